/*
 * Covers what depends on the game clock: shield and slow-motion timers, the pause, delayed calls,
 * speed bursts, level-up notices and death. Tests send messages to the ship or the controller
 * object, or tap Cancel, then advance with Frames or Seconds and read the state. Seconds counts
 * real time while the timers count scaled time, so at a time scale of 0.5 a timer lasts twice as
 * long and at 0 it stands still.
 */
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Tests;

public class TimeScaleTests
{
    private static RunFixture Started(Action<VKTGameController>? configure = null)
    {
        var run = RunFixture.Load(configure);
        run.Frames(1);
        return run;
    }

    private static ParticleSystem ShieldEffect(RunFixture run) => run.Player.shieldEffect!;

    [Fact]
    public void A_shield_of_5_survives_a_fatal_touch_3_seconds_later_reading_2()
    {
        var run = Started();
        run.Ship.Send("Shield", 5f);
        run.Frames(1);
        Assert.Equal("Protezione attiva per 5 Secondi", run.Label("HUD/ShieldText").text);
        Assert.Equal(5f, ShieldEffect(run).emissionRate);

        // About 2 of the 5 seconds are left at the touch, and both the label and the emission rate
        // must show that number.
        run.Seconds(3f);
        run.Kill();

        Assert.False(run.Player.isDead);
        Assert.False(run.Controller.isGameOver);
        Assert.Equal("Protezione attiva per 2 Secondi", run.Label("HUD/ShieldText").text);
        Assert.Equal(2f, ShieldEffect(run).emissionRate);

        // The rate stays at 2 to the end; then everything clears.
        run.Seconds(1.6f);
        Assert.Equal(2f, ShieldEffect(run).emissionRate);
        // 3, 1.6 and 0.5 add up to 5.1 seconds, just past the shield's 5.
        run.Seconds(0.5f);
        Assert.Equal(0f, ShieldEffect(run).emissionRate);
        Assert.Equal(string.Empty, run.Label("HUD/ShieldText").text);
    }

    [Fact]
    public void A_fatal_touch_in_the_frame_after_the_shield_ran_out_kills()
    {
        var run = Started();
        run.Ship.Send("Shield", 0.5f);
        // Stepping to the exact frame in which the duration reaches 0 puts the touch at the
        // earliest moment without protection. A fixed wait could overshoot and miss an off-by-one
        // frame.
        while (run.Player.shieldDuration > 0f)
        {
            run.Frames(1);
        }

        run.Kill();
        Assert.True(run.Player.isDead);
        Assert.True(run.Controller.isGameOver);
    }

    [Theory]
    [InlineData(false, false, "Protezione attiva per 3 Secondi")]
    [InlineData(true, false, "Shield for: 3 Seconds")]
    [InlineData(false, true, "Escudo ativo para: 3 segundos")]
    [InlineData(true, true, "Escudo ativo para: 3 segundos")]
    public void The_countdown_speaks_Italian_English_or_Portuguese_which_wins(bool english, bool portuguese, string text)
    {
        var run = Started();
        run.Player.inglese = english;
        run.Player.portoghese = portuguese;
        // 3.2 has to read 3, which would fail if the fraction were rounded up.
        run.Ship.Send("Shield", 3.2f);
        run.Frames(1);

        Assert.Equal(text, run.Label("HUD/ShieldText").text);
    }

    [Fact]
    public void Slow_motion_of_4_holds_half_speed_for_8_real_seconds()
    {
        var run = Started();
        // The scale is checked with no frame in between, so the message itself must set it.
        run.World.FindWithTag("GameController")!.Send("ActivateSlowmotion", 4f);
        Assert.Equal(0.5f, run.World.Time.TimeScale);

        // 7.9 real seconds at half speed use 3.95 of the 4, and the next 0.2 carry the timer past
        // its end.
        run.Seconds(7.9f);
        Assert.Equal(0.5f, run.World.Time.TimeScale);
        run.Seconds(0.2f);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Dying_in_slow_motion_keeps_half_speed_so_the_screen_comes_after_3_real_seconds()
    {
        var run = Started();
        // 10 scaled seconds last 20 real ones, so slow motion can't run out during the test. The
        // screen's delay of 3 real seconds is 1.5 on the game clock.
        run.Ship.Send("Slowmotion", 10f);
        run.Frames(1);
        run.Kill();

        run.Seconds(2.9f);
        Assert.Equal(0.5f, run.World.Time.TimeScale);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
        run.Seconds(0.2f);
        Assert.True(run.Find("UI/GameOver").ActiveSelf);
    }

    [Fact]
    public void A_pause_stands_the_shield_the_scheduled_calls_and_the_routines_still()
    {
        var run = Started();
        run.Ship.Send("Shield", 5f);
        run.Frames(1);
        // The level-up widens the view to 80 and leaves its return to 60 pending, which gives the
        // pause a delayed change to hold back.
        run.Controller.LevelUp();
        run.Tap("Cancel");
        var shield = run.Player.shieldDuration;

        // Five real seconds would outlast both the shield and the wide view if either still ran.
        run.Seconds(5f);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal(shield, run.Player.shieldDuration);
        Assert.Equal(80f, run.Camera.fieldOfView);

        run.Tap("Cancel");
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Seconds(2.1f);
        Assert.Equal(60f, run.Camera.fieldOfView);
        Assert.InRange(run.Player.shieldDuration, shield - 2.2f, shield - 2f);
    }

    [Fact]
    public void A_pause_in_slow_motion_freezes_its_timer_and_after_the_pause_it_runs_out_at_full_speed()
    {
        var run = Started();
        run.Ship.Send("Slowmotion", 4f);
        // Two real seconds at half speed use about 1 of the 4, which leaves about 3.
        run.Seconds(2f);
        run.Tap("Cancel");
        var left = run.Player.slowmotionDuration;
        run.Seconds(3f);
        Assert.Equal(left, run.Player.slowmotionDuration);
        Assert.Equal(0f, run.World.Time.TimeScale);

        run.Tap("Cancel");
        Assert.Equal(1f, run.World.Time.TimeScale);
        // Resuming sets the scale to 1 and not back to 0.5, so the remaining time now passes in as
        // many real seconds. The two waits bracket its end by 0.1 on either side.
        run.Seconds(left - 0.1f);
        Assert.True(run.Player.slowmotionDuration > 0f);
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Seconds(0.2f);
        Assert.True(run.Player.slowmotionDuration <= 0f);
    }

    [Fact]
    public void A_restart_from_the_pause_menu_starts_on_a_running_clock()
    {
        var run = Started();
        run.Tap("Cancel");
        run.Controller.Restart();
        run.Frames(2);

        Assert.Equal(1f, run.World.Time.TimeScale);
        // A scale of 1 alone wouldn't prove that the new run is alive, so the rig must also move
        // forward.
        var z = run.Rig.Transform.Position.Z;
        run.Frames(30);
        Assert.True(run.Rig.Transform.Position.Z > z);
    }

    [Fact]
    public void A_speed_burst_jumps_the_speed_and_the_run_eases_it_back()
    {
        var run = Started();
        run.Seconds(5f);
        run.World.FindWithTag("GameController")!.Send("AumentaVelocita", 40f);
        Assert.InRange(run.Controller.moveSpeed, 39f, 40f);

        run.Seconds(5f);
        // The speed comes back down towards the target of 11 and, approaching from above, must not
        // drop under it.
        Assert.InRange(run.Controller.moveSpeed, 11f, 11.5f);
    }

    [Fact]
    public void The_level_label_3_reveals_the_direction_indicator_which_stays_and_5_the_teleport()
    {
        var run = Started();
        // The run starts at level 1 with label 2, so one call reaches label 3 and the two further
        // down reach 5.
        run.Controller.LevelUp();
        run.Frames(1);
        Assert.True(run.Find("HUD/Direction").ActiveSelf);
        Assert.Equal("Direzione", run.Label("HUD/Notice").text);
        Assert.False(run.Find("HUD/Teleport").ActiveSelf);

        run.Controller.LevelUp();
        run.Controller.LevelUp();
        run.Frames(1);
        Assert.True(run.Find("HUD/Direction").ActiveSelf);
        Assert.True(run.Find("HUD/Teleport").ActiveSelf);
        Assert.Equal("Teletrasporto", run.Label("HUD/Notice").text);
    }

    [Fact]
    public void A_dead_ship_leaves_its_death_effect_where_it_died()
    {
        var run = Started();
        run.Seconds(1f);
        // Taken before the kill, as the reference for where the effect must appear.
        var at = run.Ship.Transform.Position;
        run.Kill();

        var death = run.World.Roots.Single(r => r.Name == "Death");
        Assert.Equal(at, death.Transform.Position);
        // A second fatal touch on a dead ship must not leave a second effect.
        run.Kill();
        Assert.Single(run.World.Roots, r => r.Name == "Death");
    }

    [Fact]
    public void VKTPause_freezes_time_from_the_start_and_Resume_brings_back_the_scale_it_found()
    {
        // VKTPause is tested alone in a bare world. With ThrowOnCallbackError an exception inside
        // a component fails the test.
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Scenes.Register("Menu", s => s.Object("Pause").AddComponent<VKTPause>());
        world.Scenes.LoadImmediate("Menu");
        world.Step(0.1f);

        var pause = world.Find("Pause")!.GetComponent<VKTPause>()!;
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.Equal(1f, pause.prevTimeScale);
        pause.Resume();
        Assert.Equal(1f, world.Time.TimeScale);
    }
}
