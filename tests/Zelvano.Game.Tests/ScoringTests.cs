/*
 * Checks how points turn into levels, speed, gap and HUD texts, and how the pause menu's controls
 * are stored and shown. Started loads a RunFixture, lets the test set controller fields and runs
 * the first frame. The tests then call the controller or send it messages, and read its fields at
 * once but its labels after further frames. Most of them set levelUpCount to 0 first, so that the
 * points towards a level start from a known count. Menu tests pause and run a frame before they
 * click.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests;

public class ScoringTests
{
    /// <summary>
    /// The fields are set before the first frame, so the start already works with them; the
    /// low-speed test relies on this.
    /// </summary>
    private static RunFixture Started(Action<VKTGameController>? configure = null)
    {
        var run = RunFixture.Load(configure);
        run.Frames(1);
        return run;
    }

    /// <summary>
    /// The filled share of the progress bar, from 0 to 1, where 1 stands for the 500 points of a
    /// level.
    /// </summary>
    private static float Bar(RunFixture run) => run.Find("HUD/Progress").GetComponent<Image>()!.fillAmount;

    /// <summary>
    /// A check raises one level at most and takes 500 from the count. 1200 leaves 700 inside
    /// ChangeScore, the next frame's check leaves 200, and 200 of 500 fills the bar to 0.4.
    /// </summary>
    [Fact]
    public void Twelve_hundred_points_at_count_0_give_one_level_at_once_and_one_at_the_next_easing_frame()
    {
        var run = Started(c => c.levelUpCount = 0);
        var c = run.Controller;
        Assert.Equal(0, c.currentLevel);

        c.ChangeScore(1200);
        Assert.Equal(1, c.currentLevel);
        Assert.Equal(700, c.levelUpCount);

        run.Frames(1);
        Assert.Equal(2, c.currentLevel);
        Assert.Equal(200, c.levelUpCount);
        Assert.Equal(0.4f, Bar(run), 5);

        // Time enough for the shown score to reach 1200, and proof that the remaining 200 bring no
        // third level.
        run.Frames(120);
        Assert.Equal(2, c.currentLevel);
        Assert.Equal("1200", run.Label("HUD/Score").text);
        Assert.Equal("1200", run.Label("HUD/Punti").text);
    }

    [Fact]
    public void The_shown_score_counts_up_quickly_and_never_down()
    {
        var run = Started(c => c.levelUpCount = 0);
        var c = run.Controller;
        c.ChangeScore(100);
        run.Frames(1);
        // After one frame the shown value has covered a part of the 100 points: it neither jumps
        // to the end nor creeps.
        Assert.InRange(c.scoreCount, 10f, 30f);

        run.Frames(120);
        Assert.Equal("100", run.Label("HUD/Score").text);

        // 100 - 150 takes both score and count to -50. The bar stops at 0, and the label stays at
        // 100 because it only counts upwards.
        c.ChangeScore(-150);
        run.Frames(30);
        Assert.Equal(-50f, c.score);
        Assert.Equal(-50, c.levelUpCount);
        Assert.Equal(0f, Bar(run));
        Assert.Equal("100", run.Label("HUD/Score").text);
    }

    /// <summary>
    /// Speed is 8 + 3 × level and the gap five times that: level 10 gives 38 and 190. The row for
    /// 11 shows that the growth goes on past level 10.
    /// </summary>
    [Theory]
    [InlineData(0, 8f, 40f)]
    [InlineData(1, 11f, 55f)]
    [InlineData(2, 14f, 70f)]
    [InlineData(4, 20f, 100f)]
    [InlineData(10, 38f, 190f)]
    [InlineData(11, 41f, 205f)]
    public void Each_level_adds_3_to_the_target_speed_and_the_gap_stays_5_times_it(int level, float speed, float gap)
    {
        var run = Started(c => c.levelUpCount = 0);
        for (var i = 0; i < level; i++)
        {
            run.Controller.LevelUp();
        }

        Assert.Equal(level, run.Controller.currentLevel);
        Assert.Equal(speed, run.Controller.targetSpeed);
        Assert.Equal(gap, run.Controller.currentGap);
        // Levels count from 0 inside and from 1 on screen, so level 4 reads "5".
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Label("HUD/Progress/Text").text);
    }

    [Fact]
    public void A_low_speed_keeps_the_minimum_gap()
    {
        var run = Started(c =>
        {
            c.levelUpCount = 0;
            c.targetSpeed = -2f;
            c.speedIncrease = 1f;
        });

        // The start itself adds speedIncrease once: -2 + 1 = -1. Five times that would be a gap of
        // -5, so the minimum of 10 applies.
        Assert.Equal(-1f, run.Controller.targetSpeed);
        Assert.Equal(10f, run.Controller.currentGap);
    }

    [Fact]
    public void A_LevelUp_message_raises_the_level_without_touching_the_count_and_names_it_on_the_banner()
    {
        var run = Started(c => c.levelUpCount = 0);
        run.Controller.ChangeScore(120);
        // The message carries a number, which must not keep LevelUp from being called. Only the
        // way through ChangeScore and the frames takes 500 from the count, so 120 stays.
        run.World.FindWithTag("GameController")!.Send("LevelUp", 7f);

        Assert.Equal(1, run.Controller.currentLevel);
        Assert.Equal(120, run.Controller.levelUpCount);
        Assert.Equal("Livello2", run.Label("LevelUp/Banner").text);
    }

    [Fact]
    public void The_view_widens_at_a_level_up_and_returns_2_seconds_after_the_first_of_two()
    {
        var run = Started(c => c.levelUpCount = 0);
        // Waits longer than the 2 seconds of a widening, so the view is at rest before the first
        // level-up.
        run.Seconds(2.5f);
        Assert.Equal(60f, run.Camera.fieldOfView);

        run.Controller.LevelUp();
        Assert.Equal(80f, run.Camera.fieldOfView);
        run.Seconds(1f);
        run.Controller.LevelUp();
        // 1.9 seconds after the first level-up the view is still wide. At 2.1 it is back, though
        // the second was only 1.1 seconds ago, so a second level-up does not prolong it.
        run.Seconds(0.9f);
        Assert.Equal(80f, run.Camera.fieldOfView);
        run.Seconds(0.2f);
        Assert.Equal(60f, run.Camera.fieldOfView);
    }

    [Fact]
    public void A_level_up_fires_the_ships_SpeedUp_trigger_and_plays_the_sound_at_pitch_1()
    {
        var run = Started(c => c.levelUpCount = 0);
        // Lets the animator settle in Idle, so that the later Boost can only come from the
        // trigger.
        run.Seconds(2f);
        // An odd pitch beforehand, so that the 1 below shows LevelUp resets it.
        run.Audio.pitch = 1.7f;
        var animator = run.Ship.GetComponent<Zelvano.Engine.Animation.Animator>()!;
        Assert.Equal("Idle", animator.CurrentStateName);

        run.Controller.LevelUp();
        run.Frames(1);

        Assert.Equal("Boost", animator.CurrentStateName);
        Assert.Equal(1f, run.Audio.pitch);
        Assert.Equal(1, run.Audio.OneShotCount);
    }

    [Fact]
    public void The_multiplier_is_kept_but_points_are_added_unscaled()
    {
        var run = Started(c => c.levelUpCount = 0);
        run.World.FindWithTag("GameController")!.Send("SetScoreMultiplier", 3f);
        run.Controller.ChangeScore(10);

        Assert.Equal(3f, run.Controller.scoreMultiplier);
        // 10 points stay 10 and do not become 30: ChangeScore does not apply the stored
        // multiplier.
        Assert.Equal(10f, run.Controller.score);
    }

    [Fact]
    public void A_score_that_follows_the_distance_does_not_raise_the_level_count()
    {
        var run = Started(c =>
        {
            c.levelUpCount = 0;
            c.puntiuqualedistanza = true;
        });
        run.Seconds(5f);

        // The score takes the distance of the frame before.
        Assert.InRange(run.Controller.distance - run.Controller.score, 0f, 0.5f);
        Assert.True(run.Controller.score > 20f);
        Assert.Equal(0, run.Controller.levelUpCount);
        Assert.Equal(0, run.Controller.currentLevel);
    }

    [Fact]
    public void Pressing_the_tilt_button_twice_returns_its_key_and_steering_to_where_they_were()
    {
        var run = Started();
        var c = run.Controller;
        var tilt = run.Find("UI/Pause/Tilt");
        // The menu must be open, and have had a frame, before its button is clicked.
        c.Pause(true);
        run.Frames(1);

        run.World.UI.Click(tilt);
        run.Frames(1);
        Assert.Equal(1, run.World.Settings.GetInt(SettingsKeys.RotazioneV));
        Assert.False(c.tiltControls);      // no accelerometer here: the choice is kept for a platform that has one
        Assert.Equal("Rotazione schermo ON", run.Label("UI/Pause/TiltLabel").text);

        run.World.UI.Click(tilt);
        run.Frames(1);
        // Read with a default of 5, so a deleted key would not pass for a stored 0.
        Assert.Equal(0, run.World.Settings.GetInt(SettingsKeys.RotazioneV, 5));
        Assert.False(c.tiltControls);
        Assert.Equal("Rotazione schermo OFF", run.Label("UI/Pause/TiltLabel").text);
        Assert.Equal(Zelvano.Engine.Rendering.Color.Red, run.Label("UI/Pause/TiltLabel").color);
    }

    [Fact]
    public void The_camera_button_toggles_camera_roll_and_its_label()
    {
        var run = Started();
        run.Controller.Pause(true);
        run.Frames(1);
        run.World.UI.Click(run.Find("UI/Pause/Roll"));
        run.Frames(1);

        Assert.True(run.Controller.rotateCamera);
        Assert.Equal(1, run.World.Settings.GetInt(SettingsKeys.RotazioneCamera));
        Assert.Equal("Rotazione camera ON", run.Label("UI/Pause/RollLabel").text);
    }

    [Fact]
    public void The_steering_style_follows_at_the_next_frame()
    {
        var run = Started();
        var c = run.Controller;
        c.ModificaTipoRotazione();
        // The store changes at once, but the controller's field still holds the old style until
        // the next frame reads it.
        Assert.False(c.stiffKeyboardInput);
        Assert.Equal(1, run.World.Settings.GetInt(SettingsKeys.StileRotazioneNavicella));

        run.Frames(1);
        Assert.True(c.stiffKeyboardInput);
        c.ModificaTipoRotazione();
        Assert.Equal(0, run.World.Settings.GetInt(SettingsKeys.StileRotazioneNavicella, 5));
    }

    [Fact]
    public void The_slider_sets_the_roll_speed_and_its_label_shows_the_value()
    {
        var run = Started();
        run.Controller.Pause(true);
        run.Frames(1);
        Assert.Equal("50", run.Label("UI/Pause/SpeedLabel").text);

        run.World.UI.Slide(run.Find("UI/Pause/Speed"), 72.5f);
        // The speed is set inside Slide, before any frame; the label follows only in the next one.
        Assert.Equal(72.5f, run.Controller.rotateSpeed);
        run.Frames(1);
        Assert.Equal("72.5", run.Label("UI/Pause/SpeedLabel").text);
        // The slider keeps the half and does not snap to whole numbers.
        Assert.Equal(72.5f, run.Find("UI/Pause/Speed").GetComponent<Slider>()!.value);
    }
}
