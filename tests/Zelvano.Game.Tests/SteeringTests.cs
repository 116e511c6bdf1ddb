/*
 * Drives the ship by touch, axis and tilt and checks the steering value, the ship's bank, the
 * rig's roll and the camera after a known number of frames. Started loads a run and steps one
 * frame, so start-up is over before a test sets state or input. The controller's rotateDirection,
 * between -1 and 1, links the parts: input moves it, the ship banks by -30 degrees times its
 * value, and the rig rolls at up to 50 degrees a second.
 */
using System.Numerics;

namespace Zelvano.Game.Tests;

public class SteeringTests
{
    /// <summary>
    /// Expected values are rates per second times this step, so 10 a second is 0.1 a frame and 3 a
    /// second is 0.03. Changing it changes the numbers in the tests.
    /// </summary>
    private const float Dt = 1f / 100f;

    private static RunFixture Started(Action<VKTGameController>? configure = null)
    {
        var run = RunFixture.Load(configure);
        run.Frames(1, Dt);
        return run;
    }

    [Fact]
    public void Touch_reversal_runs_at_10_per_second_until_the_sign_flips_then_at_3()
    {
        var run = Started();
        var c = run.Controller;
        // Starting at -0.45 makes the steps straddle 0, from -0.05 to 0.05, so the test can tell
        // which rate the crossing step uses.
        c.rotateDirection = -0.45f;
        run.World.Input.PointerDown(1000f, 300f);

        var seen = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            run.Frames(1, Dt);
            seen.Add(c.rotateDirection);
        }

        // 0.1 a frame while below 0 (the step that crosses 0 is the last fast one), then 0.03.
        Assert.Equal(new[] { -0.35f, -0.25f, -0.15f, -0.05f, 0.05f, 0.08f, 0.11f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_left_touch_reverses_a_right_turn_with_the_touch_sensitivity()
    {
        // The reversal step is scaled by the sensitivity: 10 × 0.01 × 2 = 0.2, which takes 0.5
        // down to 0.3.
        var run = Started(c => c.touchSensitivity = 2f);
        run.Controller.rotateDirection = 0.5f;
        run.World.Input.PointerDown(100f, 300f);
        run.Frames(1, Dt);

        Assert.Equal(0.3f, run.Controller.rotateDirection, 4);
    }

    /// <summary>
    /// From rest there is no turn to reverse, so one frame gives the slow step of 0.03. The screen
    /// is 1280 wide, which makes 640 the exact middle.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.03f)]
    [InlineData(100f, -0.03f)]
    [InlineData(640f, 0f)]
    public void A_touch_steers_towards_its_half_of_the_screen_and_the_middle_steers_nowhere(float x, float expected)
    {
        var run = Started();
        run.Controller.rotateDirection = 0f;
        run.World.Input.PointerDown(x, 300f);
        run.Frames(1, Dt);

        Assert.Equal(expected, run.Controller.rotateDirection, 5);
    }

    [Fact]
    public void Without_input_steering_decays_by_0_7_a_frame_and_the_bank_goes_back_to_level()
    {
        var run = Started();
        var c = run.Controller;
        c.rotateDirection = 1f;
        run.Frames(1, Dt);
        Assert.Equal(0.7f, c.rotateDirection, 5);
        Assert.Equal(-0.7f * 30f, Signed(run.Ship.Transform.LocalEulerAngles.Z), 3);

        // 0.7 to the power of 60 is about 5e-10, far below the tolerance.
        run.Frames(60, Dt);
        Assert.True(MathF.Abs(c.rotateDirection) < 1e-6f);
        Assert.Equal(0f, Signed(run.Ship.Transform.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void Once_an_axis_is_seen_touch_no_longer_steers_even_after_the_axis_returns_to_0()
    {
        // With this set to 1 the axis value is taken whole in one frame, where the smoothed axis
        // would reach only 0.03.
        var run = Started(c => c.VariabileRotazioneNavicella = 1);
        run.World.Input.SetAxis("Horizontal", 1f);
        run.Frames(1, Dt);
        Assert.True(run.Controller.usingGamepad);
        Assert.Equal(1f, run.Controller.rotateDirection);

        run.World.Input.SetAxis("Horizontal", 0f);
        run.World.Input.PointerDown(1000f, 300f);
        // If touch still steered, ten frames at 0.03 would have brought the value to 0.3.
        run.Frames(10, Dt);

        Assert.True(run.Controller.usingGamepad);
        Assert.Equal(0f, run.Controller.rotateDirection);
    }

    [Fact]
    public void The_smoothed_axis_steers_unless_stiff_steering_is_stored()
    {
        var run = Started();
        run.World.Input.SetAxis("Horizontal", 1f);
        run.Frames(1, Dt);

        Assert.False(run.Controller.stiffKeyboardInput);
        Assert.Equal(0.03f, run.Controller.rotateDirection, 4);
    }

    [Fact]
    public void Steering_is_clamped_to_one_and_rolls_the_rig_at_the_roll_speed()
    {
        var run = Started(c => c.tiltControls = true);
        var c = run.Controller;
        // Set again after the first frame, because start-up decides tiltControls from the platform
        // and the stored setting.
        c.tiltControls = true;
        run.World.Input.SetTilt(5f);
        var before = run.Rig.Transform.EulerAngles.Z;
        run.Frames(1, Dt);

        // 5 g × 80 × dt = 4, clamped to 1: 50 degrees a second.
        Assert.Equal(1f, c.rotateDirection);
        Assert.Equal(0.5f, Signed(run.Rig.Transform.EulerAngles.Z - before), 3);
        Assert.Equal(-30f, Signed(run.Ship.Transform.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void Steering_right_moves_the_ship_right_on_the_level_camera()
    {
        var run = Started();
        // A second without input lets the view settle, so the shift measured next comes from the
        // steering.
        run.Frames(100, Dt);
        var camera = run.Camera;
        var x0 = camera.WorldToScreenPoint(run.Ship.Transform.Position, 1280, 720).X;

        run.World.Input.SetAxis("Horizontal", 1f);
        run.Frames(50, Dt);
        var x1 = camera.WorldToScreenPoint(run.Ship.Transform.Position, 1280, 720).X;

        Assert.True(x1 > x0 + 20f, $"the ship went from x {x0} to {x1}");
    }

    [Fact]
    public void The_level_camera_keeps_a_roll_of_one_degree_whatever_the_rig_does()
    {
        var run = Started();
        run.World.Input.SetAxis("Horizontal", -1f);
        // 1.2 seconds at up to 50 degrees a second can roll the rig by at most 60 degrees, so
        // passing 30 proves a real roll while the camera holds its own.
        run.Frames(120, Dt);

        Assert.True(MathF.Abs(Signed(run.Rig.Transform.EulerAngles.Z)) > 30f);
        var camera = run.Camera.Transform.EulerAngles;
        Assert.Equal(1f, camera.Z, 3);
        Assert.Equal(0f, Signed(camera.X), 3);
    }

    [Fact]
    public void The_rig_eases_to_the_target_speed_and_the_tube_and_its_texture_follow()
    {
        var run = Started();
        run.Seconds(3f, Dt);
        var c = run.Controller;

        Assert.InRange(c.moveSpeed, 10f, 11f);
        var before = run.Rig.Transform.Position.Z;
        run.Frames(1, Dt);
        var z = run.Rig.Transform.Position.Z;

        // The distance is read before the rig moves in its frame.
        Assert.Equal(before, c.distance);
        Assert.Equal(z, c.tubeObject!.Transform.Position.Z, 3);
        var offset = c.tubeObject.GetComponent<Zelvano.Engine.Rendering.MeshRenderer>()!.material.mainTextureOffset.Y;
        // The texture scrolls by the position after the move, unlike the distance: at z = 25 the
        // offset is -6.
        Assert.Equal(-2f * z * 0.12f, offset, 3);
        Assert.Equal(MathF.Ceiling(c.distance).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Label("HUD/Distance").text);
    }

    // Euler angles come back in [0, 360).
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
