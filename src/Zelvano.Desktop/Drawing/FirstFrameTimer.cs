using Zelvano.Engine;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Splits the first frame into its start-up phases (the game's first step, the GPU copies and atlases made for it,
/// its drawing); from the second frame on it only passes the calls through.
/// </summary>
internal sealed class FirstFrameTimer(IFrameRenderer inner, StartupPhases phases) : IFrameRenderer
{
    private int calls;

    public void Prepare(World world)
    {
        if (calls == 0)
        {
            phases.End("first step");
            inner.Prepare(world);
            phases.End("first frame's fonts, meshes and textures");
            calls = 1;
            return;
        }

        inner.Prepare(world);
    }

    public void Draw(World world)
    {
        inner.Draw(world);
        if (calls == 1)
        {
            phases.End("first draw");
            calls = 2;
        }
    }

    public void Dispose() => inner.Dispose();
}
