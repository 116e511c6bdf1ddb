/*
 * Checks that a follower covers a Catmull-Rom curve at an even speed, that an open path ends
 * exactly on its last point, and that a closed one wraps round. Each test builds a path from the
 * same six points, lets Follow put a follower on it in a fresh world, and then moves the follower
 * by calling Advance directly instead of stepping the world. Follow returns the world along with
 * the follower because the test has to dispose it.
 */
using System.Numerics;
using Zelvano.Engine.Animation;

namespace Zelvano.Engine.Tests.Animation;

public class PathFollowerTests
{
    // Spans from 0.3 to 12 units: a curve that a parameter-driven follower would cross at wildly different speeds.
    private static readonly Vector3[] Uneven =
    [
        new(0f, 0f, 0f),
        new(0.3f, 0.1f, 0.2f),
        new(4f, 2f, 1f),
        new(4.2f, 2.3f, 1.1f),
        new(-6f, 5f, 8f),
        new(-5f, -3f, 12f),
    ];

    private static (World World, PathFollower Follower) Follow(CatmullRomPath path, float speed, float ease = 0f)
    {
        var world = TestWorld.Create();
        var follower = world.CreateObject("Camera").AddComponent<PathFollower>(f =>
        {
            f.path = path;
            f.speed = speed;
            f.easeSeconds = ease;
            f.lookAhead = 0.5f;
        });
        // The world runs one frame before the follower is handed out, so a test's first reading of
        // the position comes after that frame.
        world.Step(TestWorld.Dt);
        return (world, follower);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSpeedAlongTheCurveStaysWithinOnePercentWhereverThePointsCrowdOrSpreadAndEvenAcrossTheSeam(bool closed)
    {
        var path = new CatmullRomPath(Uneven, closed);
        const float speed = 3f;
        const float dt = 1f / 300f;
        var (world, follower) = Follow(path, speed);
        using var _ = world;
        var previous = follower.Transform.Position;
        // At 3 units per second a step of 1/300 s covers 0.01 units. Going on for 1.3 lengths
        // takes a closed follower across the seam, while an open one leaves the loop early through
        // Finished.
        var steps = (int)(path.Length * 1.3f / speed / dt);
        var worst = 0f;
        for (var i = 0; i < steps && !follower.Finished; i++)
        {
            world.Time.TimeScale = 0f;
            follower.Advance(dt);
            var p = follower.Transform.Position;
            if (!follower.Finished)
            {
                // The finishing frame is left out because the end of the curve cuts it short. A
                // step of 0.0098 units instead of 0.01 would count here as 0.02, twice the allowed
                // error.
                worst = MathF.Max(worst, MathF.Abs((Vector3.Distance(previous, p) / dt / speed) - 1f));
            }

            previous = p;
        }

        Assert.True(worst < 0.01f, $"the speed strayed {worst:P2} from the set speed");
    }

    [Fact]
    public void AOncePathEndsOnItsLastPointAndStaysThereAndEasingLandsItThereSlowly()
    {
        var path = new CatmullRomPath(Uneven, closed: false);
        var (world, follower) = Follow(path, 4f, ease: 0.5f);
        using var _ = world;
        var frames = 0;
        var lastStep = float.MaxValue;
        var previous = follower.Transform.Position;
        // The frame cap turns a follower that never finishes into a failed assertion instead of an
        // endless loop.
        while (!follower.Finished && frames++ < 10_000)
        {
            follower.Advance(1f / 60f);
            lastStep = Vector3.Distance(previous, follower.Transform.Position);
            previous = follower.Transform.Position;
        }

        Assert.True(follower.Finished);
        Assert.Equal(Uneven[^1], follower.Transform.Position);
        // A frame at full speed covers 4/60, about 0.067 units, so the last one has to stay below
        // 0.033.
        Assert.True(lastStep < 4f / 60f * 0.5f, "the follower did not slow down before the end");
        follower.Advance(1f);
        Assert.Equal(Uneven[^1], follower.Transform.Position);
        Assert.Equal(path.Length, follower.distance);

        // It faces along the path, here along its last span.
        var forward = Vector3.Transform(Vector3.UnitZ, follower.Transform.Rotation);
        // A dot product above 0.99 leaves room for about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(forward, path.DirectionAt(path.Length)) > 0.99f);
    }

    [Fact]
    public void AClosedPathComesBackToItsFirstPointAndGoesRoundAgain()
    {
        var path = new CatmullRomPath(Uneven, closed: true);
        Assert.True(Vector3.Distance(path.PointAt(0f), Uneven[0]) < 1e-4f);
        Assert.True(Vector3.Distance(path.PointAt(path.Length), Uneven[0]) < 1e-3f);
        Assert.True(Vector3.Distance(path.PointAt(path.Length + 1f), path.PointAt(1f)) < 1e-3f);
        Assert.True(Vector3.Distance(path.PointAt(-1f), path.PointAt(path.Length - 1f)) < 1e-3f);

        // The curve passes through every control point.
        foreach (var p in Uneven)
        {
            var nearest = float.MaxValue;
            // Samples lie 0.005 apart along the curve, so one falls within 0.0025 of any point the
            // curve really passes through, well inside the 0.01 allowed.
            for (var s = 0f; s < path.Length; s += 0.005f)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(path.PointAt(s), p));
            }

            Assert.True(nearest < 0.01f, $"the curve misses {p} by {nearest}");
        }

        var (world, follower) = Follow(path, 5f);
        using var _ = world;
        // Two and a half rounds at 60 frames per second. The distance must have wrapped into a
        // single length by then, not grown to 2.5 of them.
        for (var i = 0; i < (int)(path.Length * 2.5f / 5f * 60f); i++)
        {
            follower.Advance(1f / 60f);
        }

        Assert.False(follower.Finished);
        Assert.InRange(follower.distance, 0f, path.Length);
    }
}
