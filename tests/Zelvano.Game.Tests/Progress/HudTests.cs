/*
 * Checks four small HUD parts: the frame rate counter, the turning circle, the gamepad pause
 * switch and the one-way removal of a HUD object. They share one scene built by Hud, and the tests
 * drive them by setting the time scale, feeding gamepad input and stepping frames of fixed length.
 * Seconds counts real time, so game time is that figure multiplied by the time scale.
 */
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.UI;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class HudTests
{
    /// <summary>Runs the pause switch's check every frame, as the scene that carries it does.</summary>
    private sealed class EveryFrame : Behaviour
    {
        /// <summary>
        /// Pausa does not poll by itself here; this call in each frame is what lets it see the
        /// button, and it needs both components on the same object.
        /// </summary>
        protected override void Update() => GetComponent<Pausa>()!.PauseGameFeature();
    }

    private static MenuFixture Hud()
    {
        var menu = MenuFixture.Load(scene =>
        {
            var ui = MenuFixture.Canvas(scene);
            var fps = scene.Object("Fps", ui);
            fps.AddComponent<Text>();
            fps.AddComponent<FPSMonitor>();
            var circle = scene.Object("Circle", ui);
            circle.AddComponent<RectTransform>();
            circle.AddComponent<LoadingCircle>();
            var pause = scene.Object("Pause");
            pause.AddComponent<Pausa>();
            pause.AddComponent<EveryFrame>();
            var hud = scene.Object("Hud", ui);
            scene.Object("Switch").AddComponent<ControlloHudDisattivato>(c => c.HudDaTogliere = hud);
        });
        return menu;
    }

    private static string Fps(MenuFixture menu) => menu.Get<Text>("UI/Fps").text;

    /// <summary>
    /// The interval is one second of game time. At half speed, 1.95 real seconds make 0.975 and
    /// show nothing yet, while 2.05 make 1.025 and bring the first reading.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, 1.05f)]
    [InlineData(0.5f, 1.95f, 2.05f)]
    public void The_counter_shows_the_real_rate_refreshed_every_interval_of_game_time(float timeScale, float before, float after)
    {
        var menu = Hud();
        menu.World.Time.TimeScale = timeScale;

        menu.Seconds(before);
        Assert.Equal(string.Empty, Fps(menu));
        menu.Seconds(after - before);
        Assert.Equal("60.00 FPS", Fps(menu));

        // The reading after a change of pace mixes both; the one after that is the new rate alone.
        menu.Seconds(2.1f / timeScale, 1f / 30f);
        Assert.Equal("30.00 FPS", Fps(menu));
    }

    [Fact]
    public void While_paused_the_circle_stands_still_and_the_frame_rate_reading_leaves_the_paused_frames_out()
    {
        var menu = Hud();
        var circle = menu.Find("UI/Circle").Transform;
        menu.Seconds(0.5f);
        var turned = circle.LocalRotation;
        var reference = menu.World.CreateObject("Reference").Transform;
        reference.LocalEulerAngles = new Vector3(0f, 0f, 100f);
        // Half a second turns the circle by 100 degrees, so 200 degrees a second. The absolute
        // value is needed because a quaternion and its negative are the same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(reference.LocalRotation, turned)), 4);

        menu.World.Time.TimeScale = 0f;
        menu.Seconds(2f);
        Assert.Equal(turned, circle.LocalRotation);
        Assert.Equal(string.Empty, Fps(menu));

        menu.World.Time.TimeScale = 1f;
        // Game time reaches 0.5 + 0.55 = 1.05 seconds, just past the interval. Had the 2 paused
        // seconds counted without their frames, the reading would be near 20.
        menu.Seconds(0.55f);
        Assert.Equal("60.00 FPS", Fps(menu));
        menu.Seconds(1f);
        Assert.Equal("60.00 FPS", Fps(menu));
    }

    [Theory]
    [InlineData(1f, true, 0f, "We are pressing StartButton and Pausing game.")]
    [InlineData(0f, true, 1f, "We are pressing StartButton and UnPausing game.")]
    [InlineData(0.5f, true, 1f, "We are pressing StartButton and UnPausing game.")]
    [InlineData(1f, false, 1f, null)]
    [InlineData(0f, false, 0f, null)]
    public void Start_released_on_the_gamepad_pauses_a_game_at_full_speed_and_resumes_any_other(float timeScale, bool released, float after, string? line)
    {
        var menu = Hud();
        menu.Frames(1);
        menu.World.Time.TimeScale = timeScale;

        menu.World.Input.PressPad(PadButton.Start);
        menu.Frames(1);
        // Pressing alone changes nothing; the switch acts on the release.
        Assert.Equal(timeScale, menu.World.Time.TimeScale);
        if (released)
        {
            menu.World.Input.ReleasePad(PadButton.Start);
        }

        menu.Frames(1);
        Assert.Equal(after, menu.World.Time.TimeScale);
        // One more frame shows that a single release toggles once and does not flip the game back.
        menu.Frames(1);
        Assert.Equal(after, menu.World.Time.TimeScale);
        Assert.Equal(line is null ? [] : [line], menu.World.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void The_hud_part_goes_only_once_the_removal_is_armed_and_stays_gone()
    {
        var menu = Hud();
        menu.Frames(1);
        var hud = menu.Find("UI/Hud");
        var removal = menu.Get<ControlloHudDisattivato>("Switch");

        // Not armed yet, so this call has no effect.
        removal.FunzioneHudDisattivato();
        Assert.True(hud.ActiveSelf);

        // DisattivaHud only arms the removal; the object is hidden by the next
        // FunzioneHudDisattivato.
        removal.DisattivaHud();
        Assert.True(hud.ActiveSelf);
        removal.FunzioneHudDisattivato();
        Assert.False(hud.ActiveSelf);

        // Arming and calling again must not act as a toggle that brings the object back.
        removal.DisattivaHud();
        removal.FunzioneHudDisattivato();
        Assert.False(hud.ActiveSelf);
    }
}
