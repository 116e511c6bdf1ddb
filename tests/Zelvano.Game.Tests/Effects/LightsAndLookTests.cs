/*
 * Tests a light that trails the camera, a lamp that flickers at random and a character whose
 * look-at point and weight change over time. Each test loads its own scene, and the first frame
 * runs set-up, where the flashlight finds its camera and offset and the look-at takes its starting
 * point. Later frames use chosen lengths so that expected angles and weights can be worked out by
 * hand. The flicker tests instead count lit or changed frames over long runs, because single draws
 * are random.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>The flashlight, the flickering light and the look-at.</summary>
public class LightsAndLookTests
{
    [Fact]
    public void TheFlashlightKeepsItsWorldOffsetAndTurnsAfterTheCameraWithALag()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            EffectsWorld.MainCameraAt(scene, new Vector3(0f, 1.6f, 0f));
            var torch = scene.Object("Torcia");
            torch.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0f);
            torch.AddComponent<Light>(l => l.type = LightType.Spot);
            torch.AddComponent<FlashlightFollow>(f => f.speed = 3f);
        });
        // Set-up happens in this frame: the component finds the camera and stores torch minus
        // camera, (0.3, 1.2 - 1.6, 0) = (0.3, -0.4, 0). Moving the camera before it would give
        // another offset.
        w.Frames(1, 0.1f);
        var follow = w.Get<FlashlightFollow>("Torcia");
        Assert.Same(w.Find("Main Camera"), follow.goFollow);
        AssertNear(new Vector3(0.3f, -0.4f, 0f), follow.v3Offset);

        var camera = w.MainCamera!.Transform;
        camera.Position = new Vector3(5f, 1.6f, 2f);
        camera.Rotation = Euler.FromEuler(0f, 90f, 0f);
        w.Frames(1, 0.1f);

        // The offset is not turned with the camera; the turn is caught up by 3 × 0.1 of what is left.
        var torch = w.Find("Torcia").Transform;
        AssertNear(new Vector3(5.3f, 1.2f, 2f), torch.Position);
        // Three tenths of the 90 degree turn make 27 degrees.
        Assert.Equal(27f, Euler.Angle(Quaternion.Identity, torch.Rotation), 1);
        // Each of the thirty further frames leaves 0.7 of the remaining angle, so the last 63
        // degrees shrink to about a thousandth of a degree.
        w.Seconds(3f, 0.1f);
        Assert.True(Euler.Angle(camera.Rotation, torch.Rotation) < 0.5f);
    }

    private static EffectsWorld Flicker(float speed) =>
        EffectsWorld.Load(scene =>
        {
            var lamp = scene.Object("Lampada");
            var light = lamp.AddComponent<Light>();
            lamp.AddComponent<FlickeringLights>(f =>
            {
                f.flashingLight = light;
                f.speed = speed;
            });
        });

    /// <summary>
    /// The lamp is lit when the frame's draw is not above speed. A draw from 0 to 1 never exceeds 1
    /// and never gets down to -0.01; a speed of exactly 0 would still light on a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 600)]
    [InlineData(-0.01f, 0)]
    public void AFlickerAtOneIsAlwaysLitAndBelowZeroAlwaysDark(float speed, int lit)
    {
        using var w = Flicker(speed);
        var count = 0;
        for (var i = 0; i < 600; i++)
        {
            w.Frames(1);
            count += w.Get<Light>("Lampada").Enabled ? 1 : 0;
        }

        Assert.Equal(lit, count);
    }

    [Fact]
    public void TheDefaultFlickerGoesDarkInAboutOneFrameInTwentyAndEachFrameDrawsAgain()
    {
        using var w = Flicker(0.95f);
        var dark = 0;
        for (var i = 0; i < 6000; i++)
        {
            w.Frames(1);
            var f = w.Get<FlickeringLights>("Lampada");
            // Checks the rule against the draw of the same frame, so light and number must be
            // updated together.
            Assert.Equal(f.randomNumber <= 0.95f, w.Get<Light>("Lampada").Enabled);
            dark += w.Get<Light>("Lampada").Enabled ? 0 : 1;
        }

        // One draw in twenty is expected to be dark, 300 of 6000. The range allows 80 either way,
        // more than four standard deviations.
        Assert.InRange(dark, 220, 380);
    }

    [Fact]
    public void WithReducedFlashingALampChangesAtMostSixTimesASecondSoItFlashesThreeTimesAtMost()
    {
        // At 0.5, free draws would switch the lamp in about half of the 3000 frames, so the limit
        // of sixty changes can hold only through the reduced-motion setting. One flash is two
        // changes, on and off.
        using var w = Flicker(0.5f);
        w.World.Settings.SetInt(Zelvano.Game.Keys.SettingsKeys.ReducedMotion, 1);
        var (changes, lit, was) = (0, 0, w.Get<Light>("Lampada").Enabled);
        for (var i = 0; i < 3000; i++)
        {
            w.Frames(1);
            var on = w.Get<Light>("Lampada").Enabled;
            changes += on != was ? 1 : 0;
            lit += on ? 1 : 0;
            was = on;
        }

        // Ten seconds: at most sixty changes, and still a flicker (lit about half the time).
        Assert.InRange(changes, 10, 60);
        Assert.InRange(lit, 900, 2100);
    }

    /// <summary>
    /// The head hangs 1.5 above a body at (2, 0, 3), which puts it at (2, 1.5, 3) in the world. The
    /// look-at is measured from there.
    /// </summary>
    private static EffectsWorld Character(bool withHead = true) =>
        EffectsWorld.Load(scene =>
        {
            var body = scene.Object("Viandante");
            body.Transform.LocalPosition = new Vector3(2f, 0f, 3f);
            var head = scene.Object("Testa", body);
            head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            body.AddComponent<Animator>();
            body.AddComponent<LookAt>(l =>
            {
                l.head = withHead ? head.Transform : null;
                l.lookAtHeatTime = 0.2f;
                l.lookAtCoolTime = 0.4f;
            });
        });

    [Fact]
    public void WithoutAHeadOneErrorIsLoggedAndTheCharacterNeverLooks()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var body = scene.Object("Viandante");
            body.AddComponent<Animator>();
            body.AddComponent<LookAt>();
        });
        // Three hundred frames pass, so an error logged per frame instead of once would make the
        // list longer than one entry.
        w.Seconds(1f);
        var errors = w.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal([LookAt.NoHeadError], errors);
        Assert.Equal("No head transform - LookAt disabled", LookAt.NoHeadError);
        Assert.False(w.Get<LookAt>("Viandante").Enabled);
        Assert.Equal(0f, w.Get<Animator>("Viandante").LookAtWeights.Weight);
    }

    [Fact]
    public void TheWeightRisesInTheHeatTimeAndFallsInTheCoolTimeAndTheControllerGetsItsWeights()
    {
        using var w = Character();
        var look = w.Get<LookAt>("Viandante");
        var anim = w.Get<Animator>("Viandante");
        // The weight rises by frame time over heat time: 0.05 / 0.2 = 0.25. Three more frames
        // reach 1, and the two after that show that it stops there.
        w.Frames(1, 0.05f);
        Assert.Equal(0.25f, look.lookAtWeight, 4);
        w.Frames(3, 0.05f);
        Assert.Equal(1f, look.lookAtWeight, 4);
        w.Frames(2, 0.05f);
        Assert.Equal(1f, look.lookAtWeight);
        Assert.Equal(new LookAtWeights(1f, 0.2f, 0.5f, 0.7f, 0.5f), anim.LookAtWeights);

        look.looking = false;
        // Falling uses the cool time, 0.05 / 0.4 = 0.125 a frame, so four frames take off half.
        // Four of the next six reach 0 and the others must not push it below.
        w.Frames(4, 0.05f);
        Assert.Equal(0.5f, look.lookAtWeight, 4);
        w.Frames(6, 0.05f);
        Assert.Equal(0f, look.lookAtWeight);
        Assert.Equal(0f, anim.LookAtWeights.Weight);
    }

    [Fact]
    public void TheLookedAtPointTurnsTowardsTheLevelledTargetAtAboutATurnASecond()
    {
        using var w = Character();
        w.Frames(1, 0.05f);
        var look = w.Get<LookAt>("Viandante");
        var head = new Vector3(2f, 1.5f, 3f);

        // One unit ahead of the head at set-up.
        AssertNear(head + Vector3.UnitZ, look.lookAtPosition);

        // A target to the right, high up and four units away: it is brought down to the head's height.
        look.lookAtTargetPosition = head + new Vector3(4f, 3f, 0f);
        w.Frames(1, 0.05f);
        Assert.Equal(head.Y, look.lookAtTargetPosition.Y);
        var turned = look.lookAtPosition - head;
        // The distance jumps from 1 to 4 within one frame; only the direction is limited, to 6.28
        // × 0.05 = 0.314 radians a frame.
        Assert.Equal(4f, turned.Length(), 4);
        Assert.Equal(6.28f * 0.05f, MathF.Acos(Vector3.Dot(Vector3.Normalize(turned), Vector3.UnitZ)), 4);
        AssertNear(look.lookAtPosition, w.Get<Animator>("Viandante").LookAtPosition);

        // A quarter turn takes a quarter of a second and a little more.
        w.Frames(4, 0.05f);
        // Five frames turn 1.570 radians, a hair less than the 1.5708 of a quarter turn, so the
        // sixth is needed to arrive.
        Assert.NotEqual(look.lookAtTargetPosition, look.lookAtPosition);
        w.Frames(1, 0.05f);
        AssertNear(look.lookAtTargetPosition, look.lookAtPosition);
    }

    /// <summary>
    /// Measures the distance between the points, so small rounding errors pass, and prints both
    /// points on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
