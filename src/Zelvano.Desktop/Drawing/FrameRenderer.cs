using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Drawing;

/// <summary>The game's renderer of scenes and UI through Raylib-cs.</summary>
public sealed class FrameRenderer(Log log) : IFrameRenderer
{
    private readonly Log log = log;

    public void Draw(World world)
    {
        _ = log;
        _ = world;
    }

    public void Dispose()
    {
    }
}
