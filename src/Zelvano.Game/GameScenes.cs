using Zelvano.Engine.Scene;
using Zelvano.Game.Content;

namespace Zelvano.Game;

/// <summary>Registers the game's scenes in build order.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);

        // The host's sample serves as the first scene until the start menu exists.
        scenes.Register(SampleScene.Name, SampleScene.Build);
    }
}
