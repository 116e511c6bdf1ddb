/*
 * Checks that a value handed to the scene manager stays out of reach while the current scene
 * lasts, is readable in the next one shown, and is gone after another load. Reads pass -1 as the
 * fallback for a missing value.
 */
namespace Zelvano.Engine.Tests.Scene;

public class HandOverTests
{
    [Fact]
    public void What_a_scene_is_handed_reaches_the_next_scene_shown_and_no_later_one()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Scenes.Register("A", s => s.Object("a"));
        world.Scenes.Register("B", s => s.Object("b"));
        world.Scenes.LoadImmediate("A");
        Assert.Equal(-1, world.Scenes.GetHanded("level", -1));

        world.Scenes.Hand("level", 4);
        // A is still showing, so the read falls back to -1.
        Assert.Equal(-1, world.Scenes.GetHanded("level", -1));
        world.Scenes.Load("B");
        world.Step(1f / 60f);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        Assert.Equal(4, world.Scenes.GetHanded("level", -1));

        // A restart of the same scene is handed nothing unless it is handed again.
        world.Scenes.Load("B");
        world.Step(1f / 60f);
        Assert.Empty(world.Scenes.Handed);
    }
}
