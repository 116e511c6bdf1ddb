/*
 * Exercises two projectile launchers, a body that jumps on key presses and two spinning props.
 * Input goes in through the world's own pointer, key and click calls and is read by the components
 * in the next stepped frame, so a test must step after each input. The jump tests also depend on
 * how frames line up with physics steps: Truck builds the body, Press holds a key for one frame,
 * and frame lengths are picked to give no step, one step or several.
 */
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>The launcher, the side-view shooter, the jumping body and the spinning props.</summary>
public class PropsTests
{
    /// <summary>
    /// The canvas is stretched and the button measures 300 by 120 around its middle, so a tap at
    /// 640, 360 hits it and one at 100, 100 does not.
    /// </summary>
    private static Button CentredButton(SceneBuilder scene, string name)
    {
        var canvas = scene.Object("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        var o = scene.Object(name, canvas);
        o.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(300f, 120f));
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    [Fact]
    public void TheLauncherFiresAlongItsTurnedForwardAtItsSpeedWhateverItsScale()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var button = CentredButton(scene, "Spara");
            var shot = scene.Template("Proiettile");
            shot.AddComponent<Body>(b => b.useGravity = false);
            var launcher = scene.Object("Cannone");
            launcher.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            launcher.Transform.LocalRotation = Euler.FromEuler(0f, 90f, 0f);
            // A scaled launcher would fire three times too fast if its scale entered the
            // direction. Forward is +z, and a 90 degree turn about y makes it +x, so the expected
            // velocity is (20, 0, 0).
            launcher.Transform.LocalScale = new Vector3(3f, 3f, 3f);
            launcher.AddComponent<ShootDemo>(s =>
            {
                s.bottonespara = button;
                s.projectile = shot;
            });
        });
        w.Frames(1);
        Assert.True(w.World.UI.Click(w.Find("Canvas/Spara")));
        w.Frames(1);
        var shot = w.World.Roots.Single(r => r.Name == "Proiettile");
        var velocity = shot.GetComponent<Body>()!.velocity;
        Assert.True(Vector3.Distance(new Vector3(20f, 0f, 0f), velocity) < 1e-4f, $"velocity {velocity}");
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), shot.Transform.Position) < 0.1f);
        Assert.True(Euler.Angle(Euler.FromEuler(0f, 90f, 0f), shot.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Two templates with different names let a test read from the clone's name which one was
    /// chosen. The handler is bound by method name, and nameof keeps that name in step with a
    /// rename.
    /// </summary>
    private static EffectsWorld Shooter(float scaleX) =>
        EffectsWorld.Load(scene =>
        {
            var button = CentredButton(scene, "Spara");
            var right = scene.Template("Destra");
            var left = scene.Template("Sinistra");
            var me = scene.Object("Io");
            me.Transform.LocalPosition = new Vector3(3f, 1.5f, 4f);
            me.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
            var shooter = scene.Object("Tiratore").AddComponent<spara>(s =>
            {
                s.projectile = right;
                s.projectileX = left;
                s.io = me;
            });
            button.onClick.AddPersistent(shooter, nameof(spara.OnClick));
        });

    /// <summary>
    /// The left projectile appears at a scale of -1 but not at -0.5, so a negative sign alone does
    /// not count as facing left. The press misses the button, which leaves one projectile to check.
    /// </summary>
    [Theory]
    [InlineData(1f, "Destra")]
    [InlineData(-1f, "Sinistra")]
    [InlineData(-0.5f, "Destra")]
    public void EveryPointerPressPlacesAProjectileByTheShootersFacingOnThePlaneZZero(float scaleX, string expected)
    {
        using var w = Shooter(scaleX);
        w.Frames(1);
        w.World.Input.PointerDown(100f, 100f);
        w.Frames(1);
        var shot = Assert.Single(w.World.Roots, r => r.Name is "Destra" or "Sinistra");
        Assert.Equal(expected, shot.Name);
        // The shooter stands at z = 4, but the projectile keeps only its x and y and is put at z =
        // 0.
        Assert.Equal(new Vector3(3f, 1.5f, 0f), shot.Transform.Position);
        Assert.Equal(Quaternion.Identity, shot.Transform.Rotation);
    }

    [Fact]
    public void ATapOnTheShootersButtonAlsoCountsAsAPointerPressSoTwoProjectilesArePlaced()
    {
        using var w = Shooter(-1f);
        w.Frames(1);
        // The press itself places the left projectile, as the facing of -1 asks. The right one
        // comes from the button's click handler, which runs once the pointer is released on the
        // button.
        w.World.Input.PointerDown(640f, 360f);
        w.Frames(1);
        w.World.Input.PointerUp();
        w.Frames(1);
        Assert.Equal(1, w.Count("Sinistra"));
        Assert.Equal(1, w.Count("Destra"));
    }

    private static EffectsWorld Truck(bool gravity) =>
        EffectsWorld.Load(scene =>
        {
            var truck = scene.Object("Camion");
            truck.AddComponent<Body>(b => b.useGravity = gravity);
            truck.AddComponent<Jump>();
        });

    private static Vector3 Velocity(EffectsWorld w) => w.Get<Body>("Camion").velocity;

    /// <summary>
    /// The key is down for exactly one frame and is released without a further step, so what
    /// happens later comes from a remembered press, not a held key.
    /// </summary>
    private static void Press(EffectsWorld w, Key key, float dt)
    {
        w.World.Input.PressKey(key);
        w.Frames(1, dt);
        w.World.Input.ReleaseKey(key);
    }

    // Frames of 0.01 s against physics steps of 0.02 s: odd frames have no step, even frames one.
    private const float HalfStep = 0.01f;

    [Fact]
    public void AKeyPressedInAFrameWithoutAPhysicsStepIsKeptForTheNextStepAndUsedOnce()
    {
        using var w = Truck(gravity: true);
        // Two half steps complete one physics step, so the body has gained g and the press falls
        // in a frame without a step.
        w.Frames(2, HalfStep);
        var g = w.World.Physics.Gravity.Y * GameTimeStep;
        Press(w, Key.B, HalfStep);
        Assert.Equal(g, Velocity(w).Y, 4);
        w.Frames(1, HalfStep);
        // The step sets the upward speed to 7 first and then applies gravity, which gives 7 + g.
        Assert.Equal(7f + g, Velocity(w).Y, 4);

        // Used up by that step: the next one only falls.
        w.Frames(2, HalfStep);
        Assert.Equal(7f + (2f * g), Velocity(w).Y, 4);
    }

    [Fact]
    public void APressMadeWhileTheGameStandsIsDroppedAndAfterwardsAPressJumpsAgain()
    {
        using var w = Truck(gravity: false);
        w.Frames(2, HalfStep);
        w.World.Time.TimeScale = 0f;
        Press(w, Key.B, HalfStep);
        Press(w, Key.LeftControl, HalfStep);
        w.Frames(3, HalfStep);
        w.World.Time.TimeScale = 1f;
        // Four half steps hold two physics steps, enough to use up a press that had been kept.
        // Gravity is off, so any speed at all would come from a jump.
        w.Frames(4, HalfStep);
        Assert.Equal(Vector3.Zero, Velocity(w));

        Press(w, Key.B, HalfStep);
        w.Frames(1, HalfStep);
        Assert.Equal(Jump.JumpVelocity, Velocity(w));
    }

    [Fact]
    public void AFrameWithSeveralStepsSetsTheSameVelocityInEach()
    {
        using var w = Truck(gravity: true);
        w.Frames(2, HalfStep);
        // A frame of 0.06 s holds three steps. Adding up falls would end at 7 + 3g, but setting
        // the velocity anew in each step ends at 7 + g.
        Press(w, Key.B, 3f * GameTimeStep);

        // Set again before each step's fall: one step's worth of gravity, not three.
        Assert.Equal(7f + (w.World.Physics.Gravity.Y * GameTimeStep), Velocity(w).Y, 4);
    }

    [Fact]
    public void BWinsOverLeftControlAndAHopReplacesTheWholeVelocity()
    {
        using var w = Truck(gravity: false);
        w.Frames(2, HalfStep);
        w.World.Input.PressKey(Key.B);
        w.World.Input.PressKey(Key.LeftControl);
        w.Frames(2, HalfStep);
        Assert.Equal(Jump.JumpVelocity, Velocity(w));
        w.World.Input.ReleaseKey(Key.B);
        w.World.Input.ReleaseKey(Key.LeftControl);
        w.Frames(2, HalfStep);

        // The sideways speed of 5 is there to vanish: a hop added to the old velocity would keep
        // it.
        w.Get<Body>("Camion").velocity = new Vector3(5f, -1f, 0f);
        Press(w, Key.LeftControl, HalfStep);
        w.Frames(1, HalfStep);
        Assert.Equal(new Vector3(0f, 3f, 4f), Velocity(w));
    }

    /// <summary>
    /// The physics step in seconds. Gravity times this value is the speed a falling body gains per
    /// step, and the jump tests build their expectations on it.
    /// </summary>
    private const float GameTimeStep = 0.02f;

    [Theory]
    [InlineData(90f, 1f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-45f, 2f, 270f)]
    public void TheCubeSpinsAboutItsOwnYAtItsSpeedAndASliderCanStopOrReverseIt(float speed, float seconds, float expectedY)
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var cube = scene.Object("Cubo");
            // The tilt separates the cube's own y axis from the world's. The expected value
            // multiplies the spin on the right of the tilt, which is a turn about the tilted axis.
            cube.Transform.LocalRotation = Euler.FromEuler(30f, 0f, 0f);
            cube.AddComponent<RotateCube>();
        });
        w.Get<RotateCube>("Cubo").AdjustSpeed(speed);
        // Angles add up as speed times seconds: -45 × 2 = -90, the same facing as 270.
        w.Seconds(seconds, 0.01f);
        var expected = Euler.FromEuler(30f, 0f, 0f) * Euler.FromEuler(0f, expectedY, 0f);
        Assert.True(Euler.Angle(expected, w.Find("Cubo").Transform.LocalRotation) < 0.1f);
    }

    [Fact]
    public void ThePropsTurnAboutTheirOwnAxesAtTheirThreeSpeeds()
    {
        using var w = EffectsWorld.Load(scene =>
            scene.Object("Anello").AddComponent<RotateObjects>(r =>
            {
                r.speedX = 10f;
                r.speedY = 20f;
                r.speedZ = 30f;
            }));
        // A quarter second at 10, 20 and 30 degrees a second turns the ring by 2.5, 5 and 7.5
        // degrees.
        w.Frames(1, 0.25f);
        Assert.True(Euler.Angle(Euler.FromEuler(2.5f, 5f, 7.5f), w.Find("Anello").Transform.LocalRotation) < 0.01f);
        w.Frames(1, 0.25f);
        // Turns about different axes do not simply add, so two frames are the one-frame turn
        // multiplied by itself, not a single turn by 5, 10 and 15 degrees.
        var twice = Euler.FromEuler(2.5f, 5f, 7.5f) * Euler.FromEuler(2.5f, 5f, 7.5f);
        Assert.True(Euler.Angle(twice, w.Find("Anello").Transform.LocalRotation) < 0.01f);
    }
}
