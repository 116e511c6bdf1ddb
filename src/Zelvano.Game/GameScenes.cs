using Zelvano.Engine.Scene;
using Zelvano.Game.Content;
using Zelvano.Game.Content.Gallery;
using Zelvano.Game.Content.Run;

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

        // The run's stages, then the multiplayer run that the online menu starts.
        scenes.Register(RunScene.Level1, RunScene.BuildLevel1);
        scenes.Register(RunScene.Level2, RunScene.BuildLevel2);
        scenes.Register(RunScene.Level3, RunScene.BuildLevel3);
        scenes.Register(RunScene.LevelMulti, RunScene.BuildLevelMulti);
    }
}
