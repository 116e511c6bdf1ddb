/*
 * Checks the career values that a run keeps in the world's settings: objectives, shields taken,
 * medals, best scores and the last level. Started loads a RunFixture and runs one frame; a test
 * then sets the controller's fields or ends the run with Kill, advances time, and reads the
 * settings back. The run writes these values during its frames, so a change shows up in the
 * settings only after at least one more frame.
 */
using System.Numerics;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests;

public class CareerTests
{
    /// <summary>
    /// Use before to seed stored settings that the run has to count on from, and configure to set
    /// controller fields.
    /// </summary>
    private static RunFixture Started(Action<VKTGameController>? configure = null, Action<World>? before = null)
    {
        var run = RunFixture.Load(configure, before: before);
        run.Frames(1);
        return run;
    }

    /// <summary>
    /// A result of -1 means the key was never written, which tells an unmet objective apart from a
    /// stored 0.
    /// </summary>
    private static int Stored(RunFixture run, string key) => run.World.Settings.GetInt(key, -1);

    [Theory]
    [InlineData(7500f, false)]
    [InlineData(7500.5f, true)]
    public void The_distance_objective_needs_more_than_7500(float z, bool met)
    {
        var run = Started();
        run.Controller.Pause(false);
        // The distance must still equal z after three frames. Any forward movement from 7500 would
        // cross the strict limit and spoil the unmet case.
        run.Rig.Transform.Position = new Vector3(0f, 0f, z);
        run.Frames(3);

        Assert.Equal(z, run.Controller.distance);
        Assert.Equal(met ? 1 : -1, Stored(run, SettingsKeys.ObDistanza));
    }

    [Theory]
    [InlineData(5000f, false)]
    [InlineData(5000.5f, true)]
    public void The_score_objective_needs_more_than_5000(float score, bool met)
    {
        var run = Started();
        run.Controller.score = score;
        run.Frames(1);

        Assert.Equal(met ? 1 : -1, Stored(run, SettingsKeys.ObPunti));
    }

    [Fact]
    public void The_level_objective_needs_index_10_at_the_start_of_a_frame()
    {
        var run = Started(c => c.levelUpCount = 0);
        var c = run.Controller;
        c.currentLevel = 9;
        run.Frames(1);
        // Two level-ups between frames take the index from 9 to 11, so no frame starts at 10 and
        // nothing is stored. The objective tests for exactly 10, not for 10 or more.
        c.LevelUp();
        c.LevelUp();
        run.Frames(3);
        Assert.Equal(11, c.currentLevel);
        Assert.Equal(-1, Stored(run, SettingsKeys.ObLivello));

        c.currentLevel = 10;
        run.Frames(1);
        Assert.Equal(1, Stored(run, SettingsKeys.ObLivello));
    }

    [Fact]
    public void Every_shield_taken_counts_in_the_career_and_is_stored_every_frame()
    {
        var run = Started(before: w => w.Settings.SetInt(SettingsKeys.ScudiPredi, 4));
        var controller = run.World.FindWithTag("GameController")!;
        controller.Send("ActivateShield", 5f);
        controller.Send("ActivateShield", 5f);
        run.Frames(1);

        Assert.Equal(6, Stored(run, SettingsKeys.ScudiPredi));
        // The second shield sets the duration to 5 again instead of adding up to 10. One decimal
        // of precision leaves room for a small countdown during the frame.
        Assert.Equal(5f, run.Player.shieldDuration, 1);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 300f)]
    public void A_game_over_at_level_index_5_gives_exactly_one_medal_at_any_frame_rate(float dt)
    {
        var run = Started(before: w => w.Settings.SetInt(SettingsKeys.Medaglie, 2));
        run.Controller.currentLevel = 5;
        run.Kill();
        // Two seconds are about 120 frames at the first rate and 600 at the second, so a medal
        // given per frame would overshoot 3 by far.
        run.Seconds(2f, dt);

        Assert.Equal(3, run.Controller.medaglia);
        Assert.Equal(3, Stored(run, SettingsKeys.Medaglie));
        Assert.Equal("Medaglie Ottenute: 3", run.Label("UI/GameOver/Medals").text);
    }

    [Fact]
    public void A_game_over_at_level_index_4_gives_no_medal_and_no_medal_line()
    {
        var run = Started();
        run.Controller.currentLevel = 4;
        run.Kill();
        run.Seconds(2f);

        Assert.Equal(0, run.Controller.medaglia);
        // The key stays unwritten, not stored as 0, while the level reached is stored even without
        // a medal.
        Assert.Equal(-1, Stored(run, SettingsKeys.Medaglie));
        Assert.Equal(string.Empty, run.Label("UI/GameOver/Medals").text);
        Assert.Equal(4, Stored(run, SettingsKeys.LivelloCorrente));
    }

    [Fact]
    public void A_second_game_over_in_the_scene_gives_no_second_medal()
    {
        var run = Started();
        run.Controller.currentLevel = 6;
        run.Kill();
        run.Seconds(2f);
        // Both game overs are at index 6, high enough for a medal, so only the first award can be
        // what blocks the second.
        run.Controller.Continue();
        run.Seconds(1f);
        run.Kill();
        run.Seconds(2f);

        Assert.Equal(1, Stored(run, SettingsKeys.Medaglie));
    }

    [Fact]
    public void A_run_that_ended_low_then_continued_and_ended_high_earns_its_medal()
    {
        var run = Started();
        // The first game over is below index 5 and earns nothing. It must not use up the scene's
        // one medal, which is spent by an award and not by a game over.
        run.Controller.currentLevel = 3;
        run.Kill();
        run.Seconds(2f);
        run.Controller.Continue();
        run.Controller.currentLevel = 7;
        run.Kill();
        run.Seconds(2f);

        Assert.Equal(1, Stored(run, SettingsKeys.Medaglie));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_over_the_run_stores_the_scenes_best_its_level_and_in_multiplayer_its_score(bool multiplayer)
    {
        // A stored best of 300 lies below the 420 scored, so the run has to replace it.
        var run = Started(c => c.SeStaiInMultiGiocatore = multiplayer, w => w.Settings.SetFloat("Level1HighScore", 300f));
        run.Controller.currentLevel = 2;
        run.Controller.ChangeScore(420);
        run.Kill();
        run.Frames(1);

        // The new best is raised the moment the run ends, so the total carries it from the first frame over.
        Assert.Equal(420f, run.World.Settings.GetFloat(SettingsKeys.RecordTotale, -1f));
        Assert.Equal(420f, run.World.Settings.GetFloat("Level1HighScore", -1f));
        Assert.Equal(2, Stored(run, SettingsKeys.LivelloCorrente));
        // The score goes to this key only in multiplayer; otherwise it stays unwritten and reads
        // -1.
        Assert.Equal(multiplayer ? 420f : -1f, run.World.Settings.GetFloat(SettingsKeys.Punti, -1f));

        // Many more frames pass in the game-over state; a total that added the best again on each
        // one would have grown past 420.
        run.Seconds(2f);
        Assert.Equal(420f, run.World.Settings.GetFloat(SettingsKeys.RecordTotale, -1f));
    }
}
