using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;

namespace Zelvano.Engine.Timing;

/// <summary>
/// One frame, in the order the game relies on:
/// <list type="number">
/// <item>start-up work of every component created or activated since the last frame; then the subsystems route
/// the frame's input (UI pointer and focus, taps), and start-up runs again for what that input showed;</item>
/// <item>fixed physics steps, as many as the scaled time accumulated allows (none while the time scale is 0);
/// each runs the physics-step work, then the subsystems' step (bodies move, trigger entries are reported);</item>
/// <item>per-frame work of every active component, in the order they were added;</item>
/// <item>results handed over by background work, then scheduled calls and delayed routines that fall due;</item>
/// <item>removal of the objects whose removal was requested; then a requested scene load;</item>
/// </list>
/// then the settings store writes the frame's changes in one transaction.
/// </summary>
internal sealed class FrameLoop
{
    // When a hitch leaves more physics time than this, the rest is dropped rather than run all at once.
    private const int MaxFixedStepsPerFrame = 10;

    private readonly EngineContext context;
    private readonly Lifecycle lifecycle;
    private readonly SubsystemRegistry subsystems;
    private readonly Scheduler scheduler;
    private readonly RoutineRunner routines;
    private readonly SceneManager scenes;
    private readonly Func<ISettingsStore> settings;
    private float fixedAccumulator;
    private bool inFrame;

    public FrameLoop(
        EngineContext context, Lifecycle lifecycle, SubsystemRegistry subsystems, Scheduler scheduler, RoutineRunner routines,
        SceneManager scenes, Func<ISettingsStore> settings)
    {
        this.context = context;
        this.lifecycle = lifecycle;
        this.subsystems = subsystems;
        this.scheduler = scheduler;
        this.routines = routines;
        this.scenes = scenes;
        this.settings = settings;
    }

    /// <summary>A new scene's physics steps start on its own first frame, whatever time the last scene left over.</summary>
    public void ResetFixedSteps() => fixedAccumulator = 0f;

    /// <summary>True while a frame runs.</summary>
    public bool InFrame => inFrame;

    public void Step(float unscaledDeltaTime)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        inFrame = true;
        var subs = subsystems.All;
        try
        {
            var time = context.Time;
            time.BeginFrame(unscaledDeltaTime);
            for (var i = 0; i < subs.Length; i++)
            {
                subs[i].BeginFrame(time.UnscaledDeltaTime);
            }

            // Start-up first, so a control shown last frame has its targets when this frame's click reaches it;
            // start-up again after the routing, for what a click has just shown.
            lifecycle.RunStarts();
            for (var i = 0; i < subs.Length; i++)
            {
                subs[i].RouteInput();
            }

            lifecycle.RunStarts();

            RunFixedSteps(subs);
            lifecycle.RunUpdates();

            context.MainThread.Drain(context.Log);
            scheduler.Step();
            routines.Step();
            lifecycle.RunDelayedRemovals();

            lifecycle.ProcessRemovals();
            scenes.ProcessPendingLoad();
            scenes.AdvanceBackgroundLoads();
            lifecycle.CompactLists();
        }
        finally
        {
            inFrame = false;
            CommitSettings();
            for (var i = 0; i < subs.Length; i++)
            {
                subs[i].EndFrame();
            }
        }
    }

    /// <summary>Writes the settings changed since the last commit; a failure is logged, never thrown into the frame.</summary>
    public void CommitSettings()
    {
        try
        {
            settings().Commit();
        }
        catch (Exception ex)
        {
            context.Log.Error($"The settings could not be saved: {ex.Message}");
        }
    }

    private void RunFixedSteps(ISubsystem[] subs)
    {
        var time = context.Time;
        var step = time.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        fixedAccumulator += time.DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= step)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0f;
                break;
            }

            fixedAccumulator -= step;
            steps++;
            time.EnterFixedStep();
            try
            {
                lifecycle.RunFixedUpdates();
                for (var i = 0; i < subs.Length; i++)
                {
                    subs[i].FixedStep(step);
                }
            }
            finally
            {
                time.LeaveFixedStep();
            }
        }
    }
}
