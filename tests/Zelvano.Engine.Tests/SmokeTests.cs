/*
 * Steps a world without any scene once and expects its first frame to be number 0.
 */
namespace Zelvano.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void AWorldStepsAFrame()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Step(0.016f);
        Assert.Equal(0, world.Time.FrameCount);
    }
}
