using Zelvano.Engine.Scene;
using Zelvano.Game.Glue;
using Zelvano.Game.Menu;
using Zelvano.Game.Scenes.Exploration;
using Zelvano.Game.Scenes.Gallery;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Scenes.Sample;

namespace Zelvano.Game;

/// <summary>Registers the game's scenes in build order.</summary>
public static class GameScenes
{
    /// <summary>
    /// The random-scene button's list, in build order: the start menu (index 0, never drawn) and the scenes right
    /// after it that a random pick may reach. Only finished, always-open scenes belong here.
    /// </summary>
    public static readonly IReadOnlyList<string> RandomPicks = [MenuScenes.StartMenu, RunScene.Level1, MenuScenes.Exploration];

    public static void Register(SceneManager scenes) => Register(scenes, static _ => true);

    /// <summary>
    /// Registers every scene in build order, but only those <paramref name="include"/> keeps are built: the others
    /// stay empty, so loading one ends the scene shown (a replay that checks runs plays nothing beyond them).
    /// </summary>
    public static void Register(SceneManager scenes, Func<string, bool> include)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(include);
        void Register(SceneManager scenes, string name, SceneBuild build)
        {
            if (include(name))
            {
                GameScenes.Register(scenes, name, build);
            }
            else
            {
                scenes.Register(name, static _ => { });
            }
        }

        // Index 0 opens the game; the scenes a random pick may reach follow it.
        Register(scenes, MenuScenes.StartMenu, StartMenuScene.Build);
        Register(scenes, RunScene.Level1, RunScene.BuildLevel1);
        Register(scenes, MenuScenes.Exploration, ExplorationScene.Build);

        // Stages that the stage selector unlocks, then the multiplayer run that the online menu starts.
        Register(scenes, RunScene.Level2, RunScene.BuildLevel2);
        Register(scenes, RunScene.Level3, RunScene.BuildLevel3);
        Register(scenes, RunScene.LevelMulti, RunScene.BuildLevelMulti);

        // The screens around the run.
        Register(scenes, MenuScenes.Statistics, OtherScenes.BuildStatistics);
        Register(scenes, MenuScenes.ShipColours, OtherScenes.BuildShipColours);
        Register(scenes, MenuScenes.Loading, OtherScenes.BuildLoading);
        Register(scenes, MenuScenes.Leaderboard, Scenes.Online.LeaderboardScene.Build);
        Register(scenes, MenuScenes.Chat, Scenes.Online.ChatScene.Build);

        // The developers' scenes: the renderer's gallery and the host's sample.
        Register(scenes, GalleryScene.Name, GalleryScene.Build);
        Register(scenes, SampleScene.Name, SampleScene.Build);
    }

    // Every scene carries the sound state, so no screen plays louder than the switch says, and the translator.
    private static void Register(SceneManager scenes, string name, SceneBuild build) =>
        scenes.Register(name, scene =>
        {
            build(scene);
            SoundState.AddTo(scene);
            Translator.AddTo(scene);
        });
}
