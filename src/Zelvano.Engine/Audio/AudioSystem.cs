using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Audio;

/// <summary>The audio sources of a world and the backend that plays them.</summary>
public sealed class AudioSystem
{
    private readonly World world;

    internal AudioSystem(World world) => this.world = world;

    internal void Register(Component c)
    {
    }

    internal void Unregister(Component c)
    {
    }

    internal void Update(float unscaledDt)
    {
        _ = world;
    }
}
