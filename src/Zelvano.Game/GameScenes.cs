using Zelvano.Engine.Scene;

namespace Zelvano.Game;

/// <summary>Registers the game's scenes in build order.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
    }
}
