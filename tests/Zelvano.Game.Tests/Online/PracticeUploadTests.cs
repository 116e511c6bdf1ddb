/*
 * Plays a multiplayer run to its end, opens the leaderboard and looks at which score was uploaded.
 * The stored best is 7 and the run scores 4321, so the number in the upload address tells which
 * one was sent. A counting handler answers in place of the board and keeps the requested paths.
 */
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Tests.Online;

/// <summary>What the board is sent after a multiplayer run: a practice run's score never.</summary>
public class PracticeUploadTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(true, "7")]
    [InlineData(false, "4321")]
    public void After_a_multiplayer_run_the_board_gets_its_score_unless_it_was_practice(bool practice, string sent)
    {
        var store = new MemorySettingsStore();
        store.SetString(SettingsKeys.NomeGiocatore, "Anna");
        store.SetFloat(SettingsKeys.Punti, 7f);
        // Level 6 has been reached, so the practice start at level 3 below lies within the
        // player's progress.
        store.SetInt(SettingsKeys.ReachedLevel(RunScene.LevelMulti), 6);
        using var world = new World(new WorldOptions { Seed = 2, ThrowOnCallbackError = true, Settings = store });
        world.Application.UseConfiguration(new Dictionary<string, string> { ["leaderboard.url"] = "http://board.test/lb/" });
        var handler = CountingHandler.Text("Anna|7\n");
        world.Http.Handler = handler;
        GameScenes.Register(world.Scenes);
        if (practice)
        {
            // Has to be handed over before the scene loads, because the controller is already
            // expected to know it is a practice run after the first step.
            world.Scenes.Hand(HandedKeys.PracticeLevel, 3);
        }

        world.Scenes.LoadImmediate(RunScene.LevelMulti);
        world.Step(Dt);
        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        Assert.Equal(practice, controller.practice);
        controller.score = 4321f;
        world.FindWithTag("Player")!.Send(nameof(VKTPlayer.Die));
        // 180 steps of 1/60 s give the run three seconds of game time to finish after the death,
        // before the scene changes.
        for (var i = 0; i < 180; i++)
        {
            world.Step(Dt);
        }

        world.Scenes.Load(MenuScenes.Leaderboard);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Uploads finish in real time, not game time, so the loop steps the world and sleeps
        // briefly until two are seen. After 20 seconds it gives up and the count below fails.
        while (handler.Paths.Count(p => p.Contains("/add/", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < deadline)
        {
            world.Step(Dt);
            Thread.Sleep(2);
        }

        var uploads = handler.Paths.Where(p => p.Contains("/add/", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, uploads.Count);
        Assert.Contains(uploads, p => p.EndsWith("/Anna/" + sent, StringComparison.Ordinal));
        // Matters for the practice row alone; in the other row 4321 is the score that should be
        // there.
        Assert.DoesNotContain(uploads, p => practice && p.Contains("4321", StringComparison.Ordinal));
    }
}
