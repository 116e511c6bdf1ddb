using Zelvano.Engine.Scene;
using Zelvano.Game.Content;
using Zelvano.Game.Content.Gallery;

namespace Zelvano.Game;

/// <summary>Registers the game's scenes in build order.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);

        // The gallery opens the window until the start menu exists; the host's sample follows it.
        scenes.Register(GalleryScene.Name, GalleryScene.Build);
        scenes.Register(SampleScene.Name, SampleScene.Build);
    }
}
