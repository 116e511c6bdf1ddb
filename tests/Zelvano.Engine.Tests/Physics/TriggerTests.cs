/*
 * Runs small worlds step by step and checks what colliders report to the behaviours beside them:
 * trigger entries to Counter, pointer taps to Tapped. Each test builds its objects through Scene,
 * moves them by a Body's velocity or by writing the transform, and then steps the world, since
 * entries and taps are looked at only after steps have run. The counts are exact, so a repeated
 * report fails a test just as a missing one does.
 */
using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Sits on the trigger's own object, so other is the collider that came in; its tag shows that
    /// the right one was passed.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int entries;
        public string lastTag = string.Empty;

        protected internal override void OnTriggerEnter(Collider other)
        {
            entries++;
            lastTag = other.Tag;
        }
    }

    private sealed class Tapped : Behaviour
    {
        public int taps;

        protected internal override void OnTap() => taps++;
    }

    private static World Scene(Action<SceneBuilder> more)
    {
        return TestWorld.WithScene(s => more(s));
    }

    /// <summary>
    /// Along z the ship overlaps the gate over only 0.05 + 2 × 0.1 = 0.25 units. At speed 2000 and
    /// 1/60 s a step covers about 33 units, so the first one jumps from z = 0 clean over the gate
    /// at 10. Comparing positions after each step would miss it; the path between them has to
    /// count.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f / 60f)]
    [InlineData(60f, 1f / 300f)]
    [InlineData(2000f, 1f / 60f)]
    public void AFastColliderNeverSkipsAThinTrigger(float speed, float dt)
    {
        using var world = Scene(s =>
        {
            var gate = s.Object("Gate");
            gate.Transform.LocalPosition = new Vector3(0, 0, 10);
            gate.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 4, 0.05f); });
            gate.AddComponent<Counter>();
            var ship = s.Object("Ship");
            ship.Tag = "Player";
            ship.AddComponent<SphereCollider>(c => c.radius = 0.1f);
            ship.AddComponent<Body>(b => { b.useGravity = false; b.velocity = new Vector3(0, 0, speed); });
        });

        // About one second of steps, whatever dt is, which takes even the slow ship to about z =
        // 60, well past the gate.
        world.Frames((int)(1f / dt), dt);
        var counter = world.Find("Gate")!.GetComponent<Counter>()!;
        Assert.Equal(1, counter.entries);
        Assert.Equal("Player", counter.lastTag);
    }

    /// <summary>
    /// Neither object has a Body: the ship is moved by writing its transform, and entries must be
    /// noticed all the same.
    /// </summary>
    [Fact]
    public void AnEntryIsReportedOnceAndAgainAfterLeaving()
    {
        using var world = Scene(s =>
        {
            var zone = s.Object("Zone");
            zone.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1f; });
            zone.AddComponent<Counter>();
            var ship = s.Object("Ship");
            ship.Transform.LocalPosition = new Vector3(-5, 0, 0);
            ship.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        var ship = world.Find("Ship")!;
        var counter = world.Find("Zone")!.GetComponent<Counter>()!;

        ship.Transform.Position = Vector3.Zero;
        world.Frames(10);
        Assert.Equal(1, counter.entries);

        // Still overlapping after the move, so staying inside must not count as another entry.
        ship.Transform.Position = new Vector3(0.2f, 0, 0);
        world.Frames(10);
        Assert.Equal(1, counter.entries);

        // The box now starts at x = 4.75, outside the radius of 1. The frames in between let the
        // world see the ship outside; without them the move back would look like a stay.
        ship.Transform.Position = new Vector3(5, 0, 0);
        world.Frames(3);
        ship.Transform.Position = Vector3.Zero;
        world.Frames(3);
        Assert.Equal(2, counter.entries);

        // Switched off and on while inside: a new entry.
        var zone = world.Find("Zone")!;
        // The ship does not move here. Switching the zone off has to forget the overlap, or
        // switching it on again would report nothing.
        zone.SetActive(false);
        world.Frames(3);
        zone.SetActive(true);
        world.Frames(3);
        Assert.Equal(3, counter.entries);
    }

    [Fact]
    public void ARotatedBoxTriggerLeavesItsGapOpen()
    {
        // A wall piece turned 45° about the tube's axis: the ship passes beside it, not through its bounding box.
        using var world = Scene(s =>
        {
            var wall = s.Object("Wall");
            wall.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            wall.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(6, 0.5f, 0.5f); });
            wall.AddComponent<Counter>();
            var ship = s.Object("Ship");
            // The wall runs along the diagonal x = y, and its axis-aligned bounds reach (3 + 0.25)
            // × 0.707 ≈ 2.3 each way, so (2, -2) lies inside them. The ship's path is still 2.83
            // from the wall's middle line, far more than 0.25 + 0.2. At speed 50 it crosses z = 0
            // after a tenth of a second.
            ship.Transform.LocalPosition = new Vector3(2f, -2f, -5f);
            ship.AddComponent<SphereCollider>(c => c.radius = 0.2f);
            ship.AddComponent<Body>(b => { b.useGravity = false; b.velocity = new Vector3(0, 0, 50); });
        });
        world.Frames(30);
        Assert.Equal(0, world.Find("Wall")!.GetComponent<Counter>()!.entries);
    }

    [Fact]
    public void GravityPullsABodyAndNothingMovesWhilePaused()
    {
        using var world = Scene(s => s.Object("Ball").AddComponent<Body>());
        var ball = world.Find("Ball")!;
        world.Frames(50, 0.02f);
        // One second of fall at 9.81 is 4.905 exactly. Stepping at 0.02 s gives about 5.00 when
        // velocity is updated before position and 4.81 when after, and the range takes both.
        Assert.InRange(ball.Transform.Position.Y, -5.1f, -4.8f);
        var y = ball.Transform.Position.Y;
        world.Time.TimeScale = 0f;
        world.Frames(50, 0.02f);
        Assert.Equal(y, ball.Transform.Position.Y);
    }

    /// <summary>
    /// Near and Far lie on the same ray through the screen's centre, so only distance tells them
    /// apart. Right stands aside to show that the pointer's position is turned into a ray and not
    /// ignored.
    /// </summary>
    [Fact]
    public void APointerPressTapsTheNearestColliderUnderItThroughTheMainCamera()
    {
        using var world = Scene(s =>
        {
            var cam = s.Object("Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            var near = s.Object("Near");
            near.Transform.LocalPosition = new Vector3(0, 0, 5);
            near.AddComponent<SphereCollider>();
            near.AddComponent<Tapped>();
            var far = s.Object("Far");
            far.Transform.LocalPosition = new Vector3(0, 0, 10);
            far.AddComponent<BoxCollider>();
            far.AddComponent<Tapped>();
            var right = s.Object("Right");
            right.Transform.LocalPosition = new Vector3(3, 0, 10);
            right.AddComponent<BoxCollider>();
            right.AddComponent<Tapped>();
        });
        world.Step(TestWorld.Dt);

        // The centre of a 1280 × 720 view, the size also given to WorldToScreenPoint below.
        world.Input.PointerDown(640, 360);
        world.Step(TestWorld.Dt);
        world.Step(TestWorld.Dt); // held: no second tap
        // The release must be stepped too, so that the next PointerDown counts as a new press.
        world.Input.PointerUp();
        world.Step(TestWorld.Dt);

        var cam = world.Find("Camera")!.GetComponent<Camera>()!;
        var screen = cam.WorldToScreenPoint(new Vector3(3, 0, 10), 1280, 720);
        Assert.True(screen.X > 640);
        world.Input.PointerDown(screen.X, screen.Y);
        world.Step(TestWorld.Dt);

        // Counted only at the end: a tap repeated while held would make this 2, and a ray going
        // through Near would show up on Far.
        Assert.Equal(1, world.Find("Near")!.GetComponent<Tapped>()!.taps);
        Assert.Equal(0, world.Find("Far")!.GetComponent<Tapped>()!.taps);
        Assert.Equal(1, world.Find("Right")!.GetComponent<Tapped>()!.taps);
    }
}
