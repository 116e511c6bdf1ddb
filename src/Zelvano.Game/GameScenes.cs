using Zelvano.Engine.Scene;
using Zelvano.Game.Content;
using Zelvano.Game.Content.Exploration;
using Zelvano.Game.Content.Gallery;
using Zelvano.Game.Content.Menu;
using Zelvano.Game.Content.Run;

namespace Zelvano.Game;

/// <summary>Registers the game's scenes in build order.</summary>
public static class GameScenes
{
    /// <summary>
    /// The random-scene button's list, in build order: the start menu (index 0, never drawn) and the scenes right
    /// after it that a random pick may reach. Only finished, always-open scenes belong here.
    /// </summary>
    public static readonly IReadOnlyList<string> RandomPicks = [MenuScenes.StartMenu, RunScene.Level1, MenuScenes.Exploration];

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);

        // Index 0 opens the game; the scenes a random pick may reach follow it.
        scenes.Register(MenuScenes.StartMenu, StartMenuScene.Build);
        scenes.Register(RunScene.Level1, RunScene.BuildLevel1);
        scenes.Register(MenuScenes.Exploration, ExplorationScene.Build);

        // Stages that the stage selector unlocks, then the multiplayer run that the online menu starts.
        scenes.Register(RunScene.Level2, RunScene.BuildLevel2);
        scenes.Register(RunScene.Level3, RunScene.BuildLevel3);
        scenes.Register(RunScene.LevelMulti, RunScene.BuildLevelMulti);

        // The screens around the run.
        scenes.Register(MenuScenes.Statistics, OtherScenes.BuildStatistics);
        scenes.Register(MenuScenes.ShipColours, OtherScenes.BuildShipColours);
        scenes.Register(MenuScenes.Loading, OtherScenes.BuildLoading);
        scenes.Register(MenuScenes.Leaderboard, Content.Online.LeaderboardScene.Build);
        scenes.Register(MenuScenes.Chat, Content.Online.ChatScene.Build);

        // The developers' scenes: the renderer's gallery and the host's sample.
        scenes.Register(GalleryScene.Name, GalleryScene.Build);
        scenes.Register(SampleScene.Name, SampleScene.Build);
    }
}
