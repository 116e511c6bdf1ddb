/*
 * Plays short runs on simulated time and checks what follows the ship's death: the wait before the
 * result screen, the stored best score, and the ways out by Submit, Cancel or Continue. Tests take
 * a loaded run that has already stepped one frame, act on it through taps, Kill or the controller,
 * and read back labels, flags and settings. LoadCount includes the fixture's own first load, so 1
 * means that nothing was reloaded. Pausing is covered too, because Cancel and a lost window focus
 * act differently once the game is over.
 */
using System.Numerics;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests;

public class GameOverTests
{
    /// <summary>
    /// The before callback receives the world, which is where a test seeds settings such as the old
    /// best; configure receives the controller. Both are handed to Load, ahead of the one frame
    /// stepped here.
    /// </summary>
    private static RunFixture Started(Action<VKTGameController>? configure = null, Action<World>? before = null)
    {
        var run = RunFixture.Load(configure, before: before);
        run.Frames(1);
        return run;
    }

    [Fact]
    public void A_score_of_850_beating_600_shows_PUNTI850_RECORD850_after_1_5_seconds_and_stores_it()
    {
        var run = Started(before: w => w.Settings.SetFloat("Level1HighScore", 600f));
        run.Controller.ChangeScore(850);
        run.Kill();

        // No frame has run since Kill, so the flag and the hidden ship must change inside that
        // call; the screen alone waits.
        Assert.True(run.Controller.isGameOver);
        Assert.False(run.Ship.ActiveSelf);
        // 1.4 seconds falls short of the 1.5 second wait and the further 0.2 makes 1.6, which
        // leaves a tenth of a second on either side for frame rounding.
        run.Seconds(1.4f);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
        Assert.True(run.Find("HUD").ActiveSelf);

        run.Seconds(0.2f);
        Assert.True(run.Find("UI/GameOver").ActiveSelf);
        Assert.False(run.Find("HUD").ActiveSelf);
        Assert.Equal("PUNTI850", run.Label("UI/GameOver/TextScore").text);
        Assert.Equal("RECORD850", run.Label("UI/GameOver/TextHighScore").text);
        Assert.Equal("850", run.Label("HUD/Record").text);
        Assert.Equal(850f, run.World.Settings.GetFloat("Level1HighScore"));
        Assert.Equal(1, run.Audio.OneShotCount);
        // The screen opens with no button focused, so a Submit at this point reaches no button and
        // restarts the run instead.
        Assert.Null(run.World.UI.SelectedWidget);
    }

    [Fact]
    public void A_score_equal_to_the_best_stores_nothing_and_shows_the_old_best()
    {
        var run = Started(before: w => w.Settings.SetFloat("Level1HighScore", 600f));
        // Equal is not better: 600 against 600 has to fail the comparison.
        run.Controller.ChangeScore(600);
        run.Kill();
        run.Seconds(2f);

        Assert.Equal("RECORD600", run.Label("UI/GameOver/TextHighScore").text);

        // A score of 0 with no stored best must not create the key, so a later HasKey still tells
        // that no best was ever set.
        var fresh = Started();
        fresh.Kill();
        fresh.Seconds(2f);
        Assert.False(fresh.World.Settings.HasKey("Level1HighScore"));
        Assert.Equal("PUNTI0", fresh.Label("UI/GameOver/TextScore").text);
    }

    [Fact]
    public void The_score_line_is_not_rounded_but_the_best_is_rounded_half_to_even()
    {
        var run = Started();
        // 12.5 lies exactly between two whole numbers: half to even gives 12, where rounding half
        // away from zero would give 13.
        run.Controller.score = 12.5f;
        run.Kill();
        run.Seconds(2f);

        Assert.Equal("PUNTI12.5", run.Label("UI/GameOver/TextScore").text);
        Assert.Equal("RECORD12", run.Label("UI/GameOver/TextHighScore").text);
    }

    [Fact]
    public void The_greeting_names_the_stored_player()
    {
        var run = Started(before: w => w.Settings.SetString(SettingsKeys.NomeGiocatore, "Marco"));
        run.Kill();
        // One frame is far less than the 1.5 second wait, so the greeting is already written while
        // its panel is still hidden.
        run.Frames(1);

        Assert.Equal("Game Over!, Marco", run.Label("UI/GameOver/Sfotto").text);
    }

    [Fact]
    public void Confirm_within_the_wait_restarts_the_scene_before_the_screen_shows()
    {
        var run = Started();
        // Kept for the NotSame check below: after the reload run.Controller gives the new scene's
        // controller.
        var first = run.Controller;
        run.Kill();
        run.Seconds(0.5f);
        run.Tap("Submit");

        Assert.Equal(2, run.World.Scenes.LoadCount);
        Assert.Equal(RunFixture.SceneName, run.World.Scenes.ActiveSceneName);
        Assert.NotSame(first, run.Controller);
        run.Frames(1);
        Assert.False(run.Controller.isGameOver);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
    }

    [Fact]
    public void Cancel_during_a_run_pauses_and_resumes_and_during_game_over_leaves_to_the_main_menu()
    {
        var run = Started();
        run.Tap("Cancel");
        Assert.True(run.Controller.isPaused);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.Find("UI/Pause").ActiveSelf);
        Assert.False(run.Find("HUD").ActiveSelf);

        // This press arrives while the time scale is 0, so reading the input must not depend on
        // scaled time passing.
        run.Tap("Cancel");
        Assert.False(run.Controller.isPaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.Find("UI/Pause").ActiveSelf);

        run.Kill();
        run.Frames(1);
        run.Tap("Cancel");
        Assert.Equal(RunFixture.MenuName, run.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_main_menu_that_is_not_in_the_build_is_logged_and_the_run_stays()
    {
        var run = Started(c => c.mainMenuLevelName = "KZ_StartMenu");
        run.Kill();
        run.Frames(1);
        run.Tap("Cancel");

        Assert.Equal(RunFixture.SceneName, run.World.Scenes.ActiveSceneName);
        Assert.Contains(run.World.Log.Entries, e => e.Text.Contains("KZ_StartMenu", StringComparison.Ordinal));
    }

    [Fact]
    public void Continue_moves_the_rig_back_four_fifths_of_the_gap_and_revives_the_ship()
    {
        var run = Started();
        // From 300 to 256 is 44 units back, which is four fifths of a gap of 55.
        run.Rig.Transform.Position = new Vector3(0f, 0f, 300f);
        run.Kill();
        run.Seconds(2f);
        // Read after the wait and compared after Continue: moving the rig back must not rewind the
        // place where sections have got to.
        var sections = run.Controller.sectionPosition;
        run.Controller.Continue();

        Assert.Equal(256f, run.Rig.Transform.Position.Z);
        Assert.True(run.Ship.ActiveSelf);
        Assert.False(run.Player.isDead);
        Assert.False(run.Controller.isGameOver);
        Assert.True(run.Find("HUD").ActiveSelf);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
        Assert.Equal(sections, run.Controller.sectionPosition);

        // And again: each game over and continue works.
        run.Frames(10);
        run.Kill();
        Assert.True(run.Controller.isGameOver);
        run.Seconds(2f);
        run.Controller.Continue();
        Assert.False(run.Controller.isGameOver);
        Assert.True(run.Ship.ActiveSelf);
    }

    [Fact]
    public void The_rig_stands_still_from_the_moment_the_ship_dies()
    {
        var run = Started();
        run.Seconds(2f);
        run.Kill();
        // Taken with no frame in between, so even one frame of drift after the death breaks the
        // exact comparison.
        var z = run.Rig.Transform.Position.Z;
        run.Seconds(3f);

        Assert.Equal(z, run.Rig.Transform.Position.Z);
    }

    /// <summary>
    /// Loads tells the cases apart: Continue keeps the loaded scene (1), while MainMenu and an
    /// unfocused Submit each load once more (2). If the press also restarted the run, the Continue
    /// row would count 2.
    /// </summary>
    [Theory]
    [InlineData("Continue", RunFixture.SceneName, 1)]
    [InlineData("MainMenu", RunFixture.MenuName, 2)]
    [InlineData(null, RunFixture.SceneName, 2)]
    public void Submit_on_a_focused_button_is_the_buttons_and_does_not_also_restart(string? focused, string scene, int loads)
    {
        var run = Started();
        run.Kill();
        run.Seconds(2f);
        if (focused != null)
        {
            // Asserted because a refused focus would otherwise turn the row into the null case
            // without notice.
            Assert.True(run.World.UI.SetSelected(run.Find("UI/GameOver/" + focused)));
        }

        run.Tap("Submit");

        Assert.Equal(scene, run.World.Scenes.ActiveSceneName);
        Assert.Equal(loads, run.World.Scenes.LoadCount);
        if (loads == 1)
        {
            Assert.False(run.Controller.isGameOver);
            Assert.True(run.Ship.ActiveSelf);
        }
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_running_run_with_its_menu()
    {
        var run = Started();
        run.World.NotifyFocus(false);

        Assert.True(run.Controller.isPaused);
        Assert.True(run.Find("UI/Pause").ActiveSelf);

        var over = Started();
        over.Kill();
        // Focus is lost after the death here, and the controller must not add a pause on top of
        // game over.
        over.World.NotifyFocus(false);
        Assert.False(over.Controller.isPaused);
    }

    [Fact]
    public void While_paused_the_rig_stays_but_the_distance_is_read_and_sections_are_still_placed()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = scene.Template("A") }]);
        run.Frames(1);
        run.Controller.Pause(true);
        var z = run.Rig.Transform.Position.Z;
        // The paused rig does not move by itself, so it is shifted by hand. The distance then has
        // to equal z + 3, which shows that it is read from the rig's position and not summed up
        // from its own movement.
        run.Rig.Transform.Position = new Vector3(0f, 0f, z + 3f);
        run.Frames(20);

        Assert.Equal(z + 3f, run.Rig.Transform.Position.Z);
        Assert.Equal(z + 3f, run.Controller.distance);
        Assert.Equal(515f, run.Controller.sectionPosition);
    }
}
