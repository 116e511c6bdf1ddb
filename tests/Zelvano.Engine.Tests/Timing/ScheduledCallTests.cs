/*
 * Checks calls scheduled by method name on a behaviour: one-off, repeating, cancelled, held at
 * time scale zero, and refused. Target notes the scaled time of every Ping, so the list gives both
 * the number of calls and their moments. Calls run during a frame, so one that falls due between
 * two frames is made in the later one.
 */
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Timing;

public class ScheduledCallTests
{
    private sealed class Target : Behaviour
    {
        public List<double> calls = new();

        public void Ping() => calls.Add(Time.Time);

        /// <summary>
        /// Has a parameter, which makes it unsuitable for scheduling by name; if it ran all the
        /// same, the list would show it.
        /// </summary>
        public void NeedsValue(int v) => calls.Add(v);
    }

    /// <summary>
    /// No frame is stepped here, so the tests start at time 0.
    /// </summary>
    private static (World, Target) Make()
    {
        var world = TestWorld.WithScene(s => s.Object("T").AddComponent<Target>());
        return (world, world.Roots[0].GetComponent<Target>()!);
    }

    [Fact]
    public void AScheduledCallRunsOnceAfterItsDelay()
    {
        var (world, t) = Make();
        using var _ = world;
        t.Schedule(nameof(Target.Ping), 0.25f);
        Assert.True(t.IsScheduled(nameof(Target.Ping)));
        world.Frames(2, 0.1f);
        Assert.Empty(t.calls);
        // Due at 0.25, the call is made in the frame at 0.3. The four frames after it show that it
        // does not repeat.
        world.Frames(5, 0.1f);
        Assert.Single(t.calls);
        Assert.Equal(0.3, t.calls[0], 3);
        Assert.False(t.IsScheduled(nameof(Target.Ping)));
    }

    [Fact]
    public void ARepeatingCallFirstRunsAfterOnePeriodAndCanBeCancelled()
    {
        var (world, t) = Make();
        using var _ = world;
        t.ScheduleRepeating(nameof(Target.Ping), 0.5f);
        world.Frames(4, 0.1f);
        Assert.Empty(t.calls);
        world.Frames(16, 0.1f);
        // Twenty frames make 2 seconds and four periods. The times are rounded because adding up
        // 0.1 is not exact.
        Assert.Equal([0.5, 1.0, 1.5, 2.0], t.calls.Select(c => Math.Round(c, 3)));

        t.CancelScheduled(nameof(Target.Ping));
        world.Frames(10, 0.1f);
        Assert.Equal(4, t.calls.Count);
    }

    [Fact]
    public void ScheduledCallsStandStillAtTimeScaleZero()
    {
        var (world, t) = Make();
        using var _ = world;
        t.Schedule(nameof(Target.Ping), 0.1f);
        // Set after scheduling, so the delay is shown to run on scaled time even for a call
        // already waiting.
        world.Time.TimeScale = 0f;
        world.Frames(50, 0.1f);
        Assert.Empty(t.calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData(nameof(Target.NeedsValue))]
    public void AnUnknownOrUnsuitableOperationIsReportedWhenScheduled(string operation)
    {
        var (world, t) = Make();
        using var _ = world;
        t.Schedule(operation, 0.1f);
        // The mistake is logged as one error naming the operation at the moment of scheduling;
        // nothing is thrown, although this world throws on callback errors.
        Assert.Single(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error && e.Text.Contains(operation, StringComparison.Ordinal));
        world.Frames(5, 0.1f);
        Assert.Empty(t.calls);
    }
}
