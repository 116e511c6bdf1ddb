/*
 * Checks when routines resume, by stepping a world with frames of 0.1 s and reading what Waiter
 * noted. StartRoutine runs the body up to its first wait, and later steps carry it on once the
 * scaled time has passed, the operation is complete or the nested routine has ended. Make has
 * already stepped one frame, so the tests begin at time 0.1 and not at zero.
 */
using System.Collections;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public bool flag;
        /// <summary>
        /// Minus one means not resumed yet, since 0 is a valid time and a valid frame number.
        /// </summary>
        public double resumedAt = -1;
        public int resumedFrame = -1;
        public IAsyncOperation? operation;

        public IEnumerator WaitSeconds(float s)
        {
            flag = true;
            yield return new WaitSeconds(s);
            resumedAt = Time.Time;
            resumedFrame = Time.FrameCount;
        }

        public IEnumerator WaitOperation()
        {
            // The field is read when the body runs, so it must be set before the routine is
            // started.
            yield return operation;
            resumedFrame = Time.FrameCount;
        }

        public IEnumerator Outer()
        {
            // The enumerator is yielded directly, without a StartRoutine of its own, and still
            // runs as a nested routine.
            yield return Inner();
            resumedFrame = Time.FrameCount;
        }

        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
    }

    private static (World World, Waiter Waiter) Make()
    {
        var world = TestWorld.WithScene(s => s.Object("W").AddComponent<Waiter>());
        world.Step(0.1f);
        return (world, world.Roots[0].GetComponent<Waiter>()!);
    }

    [Fact]
    public void ARoutineRunsAtOnceUpToItsFirstWaitThenWaitsInScaledTime()
    {
        var (world, w) = Make();
        // Variables from a deconstruction cannot be declared with using, so this second name is
        // what disposes the world.
        using var _ = world;
        w.StartRoutine(w.WaitSeconds(1.5f));
        Assert.True(w.flag);

        world.Frames(14, 0.1f);
        Assert.Equal(-1, w.resumedAt);
        world.Step(0.1f);
        // Started at 0.1 with a wait of 1.5: fourteen frames reach 1.5 on the clock, only 1.4
        // after the start, and the fifteenth reaches 1.6.
        Assert.Equal(1.6, w.resumedAt, 3);
    }

    [Fact]
    public void ARoutineStandsStillAtTimeScaleZeroAndGoesOnInSlowMotion()
    {
        var (world, w) = Make();
        using var _ = world;
        w.StartRoutine(w.WaitSeconds(1f));
        world.Time.TimeScale = 0f;
        world.Frames(100, 0.1f);
        Assert.Equal(-1, w.resumedFrame);

        world.Time.TimeScale = 0.5f;
        // At half speed a frame adds 0.05, so 19 frames make 0.95 of the 1 second. The two frames
        // after that reach 1.05, which keeps rounding at exactly 1.0 from deciding the result.
        world.Frames(19, 0.1f);
        Assert.Equal(-1, w.resumedFrame);
        world.Frames(2, 0.1f);
        Assert.NotEqual(-1, w.resumedFrame);
    }

    [Fact]
    public void AZeroWaitStillWaitsUntilTheNextFrame()
    {
        var (world, w) = Make();
        using var _ = world;
        var frame = world.Time.FrameCount;
        w.StartRoutine(w.WaitSeconds(0f));
        Assert.Equal(-1, w.resumedFrame);
        world.Step(0.1f);
        Assert.Equal(frame + 1, w.resumedFrame);
    }

    [Fact]
    public void ARoutineWaitsForAnOperationAndForANestedRoutine()
    {
        var (world, w) = Make();
        using var _ = world;
        var op = new ManualOperation();
        w.operation = op;
        w.StartRoutine(w.WaitOperation());
        world.Frames(5, 0.1f);
        Assert.Equal(-1, w.resumedFrame);
        op.Complete();
        world.Step(0.1f);
        Assert.Equal(world.Time.FrameCount, w.resumedFrame);

        // Cleared so that the value from the first half cannot pass for a result of the second.
        w.resumedFrame = -1;
        var start = world.Time.FrameCount;
        w.StartRoutine(w.Outer());
        world.Frames(3, 0.1f);
        // The inner routine ends in its second frame and the outer one resumes in that same frame.
        Assert.Equal(start + 2, w.resumedFrame);
    }

    [Fact]
    public void StoppingThroughAHandleStopsOnlyThatRoutine()
    {
        var (world, w) = Make();
        using var _ = world;
        // Both routines write to the same fields, so the handles are what tells them apart.
        var first = w.StartRoutine(w.WaitSeconds(0.3f))!;
        var second = w.StartRoutine(w.WaitSeconds(0.3f))!;
        first.Stop();
        // Stopping a second time is allowed and changes nothing.
        first.Stop();
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        world.Frames(5, 0.1f);
        Assert.False(second.IsRunning);
        Assert.NotEqual(-1, w.resumedFrame);
        // Neither the stopped routine nor the finished one is still counted.
        Assert.Equal(0, world.RoutineCount);
    }
}
