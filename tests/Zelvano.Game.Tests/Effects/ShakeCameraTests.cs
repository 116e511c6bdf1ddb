/*
 * Tests the camera shake alone in a small scene: a main camera at a known rest and a separate
 * object carrying the shake. Load builds both, and UntilShaking steps past the set-up so that a
 * test starts from a running shake. The tests then advance by frames or by seconds, a difference
 * that counts: the amplitude shrinks per frame, while the length runs on game time. Together they
 * pin down when a shake starts, restarts and ends, and which coordinates are put back.
 */
using System.Numerics;
using Zelvano.Engine.Physics;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

public class ShakeCameraTests
{
    private static readonly Vector3 Rest = new(1f, 2f, -5f);

    /// <summary>
    /// The optional second callback gets the camera after it is placed at the rest and before the
    /// shake is added, for tests that need more on the camera itself.
    /// </summary>
    private static EffectsWorld Load(Action<VKTShakeCamera> configure, Action<SceneObject>? camera = null) =>
        EffectsWorld.Load(scene =>
        {
            var main = EffectsWorld.MainCameraAt(scene, Rest);
            camera?.Invoke(main);
            scene.Object("Scossa").AddComponent(configure);
        });

    private static VKTShakeCamera Shake(EffectsWorld w) => w.Get<VKTShakeCamera>("Scossa");

    private static Vector3 CameraAt(EffectsWorld w) => w.MainCamera!.Transform.Position;

    /// <summary>Frames until the automatic shake has begun (the set-up waits for its delay first).</summary>
    private static void UntilShaking(EffectsWorld w)
    {
        // Ten frames at most, so a shake that never starts fails below and does not hang. A test
        // with a long delay has to wait it out by itself.
        for (var i = 0; i < 10 && !Shake(w).isShaking; i++)
        {
            w.Frames(1);
        }

        Assert.True(Shake(w).isShaking);
    }

    [Fact]
    public void TheAmplitudeShrinksByTheDecayInEveryFrameAndEachJoltStaysInsideItAroundTheRest()
    {
        using var w = Load(s =>
        {
            s.strength = new Vector3(1f, 0.5f, 0.2f);
            s.decay = 0.8f;
            s.shakeTime = 1f;
        });
        UntilShaking(w);
        var shake = Shake(w);
        // The starting values are kept beside the running ones, since strength and shakeTime are
        // used up as the shake goes on.
        Assert.Equal(new Vector3(1f, 0.5f, 0.2f), shake.strengthDefault);
        Assert.Equal(1f, shake.shakeTimeDefault);
        Assert.Equal(Rest, shake.cameraOrigin);

        var moved = 0;
        for (var n = 0; n < 10; n++)
        {
            // Read before the frame, as the jolt is bounded by the amplitude the frame starts
            // with. Afterwards X would be 0.8 and no longer 1, and a correct jolt of 0.9 would
            // look too large.
            var before = shake.strength;
            w.Frames(1);
            var at = CameraAt(w);
            Assert.InRange(at.X - Rest.X, -before.X, before.X);
            Assert.InRange(at.Y - Rest.Y, -before.Y, before.Y);
            // Depth stays exact although the strength has a Z of 0.2: the jolt moves the camera
            // sideways and up or down only.
            Assert.Equal(Rest.Z, at.Z);
            moved += at != Rest ? 1 : 0;
        }

        // Per frame, not per second: ten frames leave 0.8^10 of the start, about 11 %.
        var left = MathF.Pow(0.8f, 10f);
        Assert.Equal(1f * left, shake.strength.X, 5);
        Assert.Equal(0.5f * left, shake.strength.Y, 5);
        Assert.Equal(0.2f * left, shake.strength.Z, 5);
        // One still frame in ten is allowed, so the test does not hang on a single frame without
        // movement.
        Assert.True(moved >= 9, $"the camera moved in {moved} of 10 frames");
    }

    [Fact]
    public void StartShakeDuringAShakeRestartsItAtFullAmplitudeAndLengthAroundTheSameRest()
    {
        using var w = Load(s =>
        {
            s.strength = new Vector3(0.4f, 0.4f, 0f);
            s.decay = 0.99f;
            s.shakeTime = 0.5f;
        });
        UntilShaking(w);
        // Thirty frames at 0.99 leave about 74 % of the amplitude, 0.4 down to 0.3, so the restart
        // has something to restore.
        w.Frames(30);
        var shake = Shake(w);
        Assert.True(shake.strength.X < 0.4f && shake.shakeTime < 0.5f);

        shake.StartShake();
        // Checked with no frame in between: the call itself puts both values back.
        Assert.Equal(new Vector3(0.4f, 0.4f, 0f), shake.strength);
        Assert.Equal(0.5f, shake.shakeTime);
        w.Seconds(0.6f);
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, CameraAt(w));
        // The restart comes while the camera is off its rest. Taking its place at that moment as
        // the new rest would make it drift a little with every restart.
        Assert.Equal(Rest, shake.cameraOrigin);
    }

    [Fact]
    public void WithTheClockStoppedTheCameraJoltsOnToRestAndGoesBackOnceTimeRunsAgain()
    {
        using var w = Load(s =>
        {
            s.strength = new Vector3(0.5f, 0.5f, 0f);
            s.decay = 0.9f;
            s.shakeTime = 0.2f;
        });
        UntilShaking(w);
        // Stopped only once the shake is under way, as the test is about a running one.
        w.World.Time.TimeScale = 0f;
        w.Frames(60);
        var shake = Shake(w);

        // No time passes, so the shake never ends; the amplitude still shrinks frame by frame.
        Assert.True(shake.isShaking);
        Assert.Equal(0.2f, shake.shakeTime);
        // 0.5 × 0.9^60 is about 0.0009, so the limit leaves room for a frame or so of difference.
        Assert.True(shake.strength.X < 0.002f);
        Assert.True(Vector3.Distance(CameraAt(w), Rest) < 0.003f);

        w.World.Time.TimeScale = 1f;
        // Steps of 0.05 use up the remaining 0.2 seconds in about four frames, while the offset is
        // still above zero. A camera exactly on its rest would not end the shake, as the last test
        // here shows.
        w.Seconds(0.4f, dt: 0.05f);
        Assert.False(shake.isShaking);
        Assert.Equal(Rest, CameraAt(w));
    }

    [Fact]
    public void ACameraMovingInDepthKeepsItsDepthAndThePutBackRestoresXAndYOnly()
    {
        using var w = Load(
            s =>
            {
                s.strength = new Vector3(0.3f, 0.3f, 0f);
                s.decay = 0.99f;
                s.shakeTime = 0.3f;
            },
            camera => camera.AddComponent<Body>(b =>
            {
                // The body moves the camera along Z by itself at 4 units a second, which makes 1.6
                // in the 0.4 seconds run below. Gravity is off so that Y is left to the shake.
                b.useGravity = false;
                b.velocity = new Vector3(0f, 0f, 4f);
            }));
        UntilShaking(w);
        w.Seconds(0.4f);
        var at = CameraAt(w);
        Assert.False(Shake(w).isShaking);
        Assert.Equal(Rest.X, at.X);
        Assert.Equal(Rest.Y, at.Y);
        Assert.True(at.Z > Rest.Z + 1.5f, $"z {at.Z}");
    }

    [Fact]
    public void ARestTakenFromAnotherObjectShakesTheMainCameraAroundThatObject()
    {
        var marker = new Vector3(10f, -3f, 7f);
        // Built without Load, because the shake needs a reference to the marker made in the same
        // scene.
        using var w = EffectsWorld.Load(scene =>
        {
            EffectsWorld.MainCameraAt(scene, Rest);
            var other = scene.Object("Segno");
            other.Transform.LocalPosition = marker;
            scene.Object("Scossa").AddComponent<VKTShakeCamera>(s =>
            {
                // Only the rest comes from this object. The one being moved is still the main
                // camera.
                s.cameraObject = other.Transform;
                s.strength = new Vector3(0.2f, 0.2f, 0f);
                s.shakeTime = 0.1f;
            });
        });
        UntilShaking(w);
        w.Frames(1);
        Assert.InRange(CameraAt(w).X, marker.X - 0.2f, marker.X + 0.2f);
        w.Seconds(0.2f);

        // The main camera moved and ended on the marker's x and y, at its own depth; the marker never moved.
        Assert.Equal(new Vector3(marker.X, marker.Y, Rest.Z), CameraAt(w));
        Assert.Equal(marker, w.Find("Segno").Transform.Position);
    }

    [Fact]
    public void WithoutPlayOnAwakeTheCameraStaysStillUntilAShakeIsAskedFor()
    {
        using var w = Load(s =>
        {
            s.playOnAwake = false;
            s.strength = new Vector3(0.5f, 0.5f, 0f);
            s.shakeTime = 0.1f;
        });
        w.Seconds(1f);
        Assert.False(Shake(w).isShaking);
        Assert.Equal(Rest, CameraAt(w));

        Shake(w).StartShake();
        w.Frames(1);
        Assert.NotEqual(Rest, CameraAt(w));
    }

    [Fact]
    public void TheAutomaticShakeWaitsItsDelayAndNeverComesIfTheObjectIsSwitchedOffMeanwhile()
    {
        using var w = Load(s =>
        {
            s.delay = 0.5f;
            s.strength = new Vector3(0.5f, 0.5f, 0f);
        });
        w.Seconds(0.45f);
        Assert.False(Shake(w).isShaking);
        w.Seconds(0.1f);
        Assert.True(Shake(w).isShaking);

        // A second world, so the first shake has no part in it. Off and on again with no frame in
        // between is enough to drop the wait, and switching on does not begin a new one.
        using var off = Load(s => s.delay = 0.5f);
        off.Seconds(0.2f);
        off.Find("Scossa").SetActive(false);
        off.Find("Scossa").SetActive(true);
        off.Seconds(1f);
        Assert.False(Shake(off).isShaking);
    }

    [Fact]
    public void ACameraSittingExactlyOnTheRestWhenTheTimeRunsOutStaysShakingUntilItLeavesThere()
    {
        // The strength is left at its default, and the camera is still on its rest when the 0.1
        // seconds have run out. The shake ends only on finding the camera away from there.
        using var w = Load(s => s.shakeTime = 0.1f);
        UntilShaking(w);
        w.Seconds(0.3f);
        Assert.True(Shake(w).isShaking);

        // Moving the camera by hand gives the next frame something to put back: X and Y return to
        // the rest, and the 3 added in depth stay.
        w.MainCamera!.Transform.Position = Rest + new Vector3(0.5f, 0.5f, 3f);
        w.Frames(1);
        Assert.False(Shake(w).isShaking);
        Assert.Equal(new Vector3(Rest.X, Rest.Y, Rest.Z + 3f), CameraAt(w));
    }
}
