using System.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Hosting;

/// <summary>How long a host runs and on which clock.</summary>
public sealed class FrameRunOptions
{
    /// <summary>Simulation steps to run; null runs until cancelled or until the game asks to quit.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Seconds a step, one step a drawn frame, as fast as the machine goes; null steps the game at
    /// <see cref="FrameDriver.StepSeconds"/> as often as the clock has run.
    /// </summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Ends the run after the frame in progress (Ctrl-C).</summary>
    public CancellationToken Cancellation { get; init; }

    /// <summary>The clock the steps follow; null is the real one.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>How many times faster than the clock the steps run (read every drawn frame); null is 1.</summary>
    public Func<int>? Speed { get; init; }
}

/// <summary>The clock a run's steps follow: the real one, or a simulated one in tests and measurements.</summary>
public interface IFrameClock
{
    TimeSpan Elapsed { get; }

    /// <summary>Returns once <see cref="Elapsed"/> has reached <paramref name="due"/>; false when cancelled meanwhile.</summary>
    bool WaitUntil(TimeSpan due, CancellationToken cancellation);
}

/// <summary>
/// Runs a world frame by frame for a host: each frame, the script's events of that frame are applied first, then
/// the world steps. Frames are numbered as the world numbers them (the first is 0), so a script written against
/// one run replays in another.
/// </summary>
public sealed class FrameDriver
{
    // Below this much time left in a frame, sleeping would overshoot; spin instead.
    private static readonly TimeSpan SpinThreshold = TimeSpan.FromMilliseconds(2);

    /// <summary>Simulation steps a second on the clock: the game plays as at this frame rate on any machine.</summary>
    public const int StepsPerSecond = 300;

    /// <summary>Length of a simulation step on the clock.</summary>
    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>Most steps one drawn frame runs: a third of a second, the engine's hitch cap.</summary>
    public const int MaxStepsPerFrame = StepsPerSecond / 3;

    private readonly World world;
    private readonly InputScript? script;
    private int nextEvent;

    public FrameDriver(World world, InputScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.script = script;
    }

    /// <summary>Steps the drawn frame in progress runs (known when the host reads its devices).</summary>
    public int StepsThisFrame { get; private set; } = 1;

    /// <summary>Steps <see cref="Run"/> has run, and the real time they took (what the fixed step costs a host).</summary>
    public long StepsRun { get; private set; }

    public TimeSpan SteppingTime { get; private set; }

    /// <summary>Frames the world has run.</summary>
    public int FramesRun => world.Time.FrameCount + 1;

    /// <summary>
    /// Sets up input as held before the first frame, as a recorded run found it: the events apply now, and none of
    /// them counts as just pressed or released in the coming frame.
    /// </summary>
    public void ApplyHeld(IEnumerable<ScriptEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        foreach (var e in events)
        {
            Apply(e);
        }

        world.Input.EndFrame();
    }

    /// <summary>Applies the events of the coming frame, then runs it for <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        ApplyEvents(world.Time.FrameCount + 1);
        world.Step(deltaTime);
    }

    /// <summary>
    /// Runs until the count of steps is reached, the run is cancelled, the game asks to quit or the host closes. On
    /// the clock, each drawn frame runs as many steps of <see cref="StepSeconds"/> as the clock has run since the
    /// last (at most <see cref="MaxStepsPerFrame"/>: beyond it the game slows rather than jumps), waiting for the
    /// first when none is due, and the host draws after the last; what the host read before the frame applies to
    /// its first step (a press lasts one step), what is held to all. With a fixed step, one step a drawn frame as
    /// fast as the machine allows (that is how runs are measured). Both hosts run this loop: the window only adds
    /// its devices before a drawn frame and its drawing after it.
    /// </summary>
    public void Run(FrameRunOptions options, IFrameHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = options.Clock ?? new RealClock();
        var previousFrame = clock.Elapsed;

        // The game's own time on the clock: the clock's time at the run's speed.
        var lastRead = previousFrame;
        var played = TimeSpan.Zero;
        long stepsDue = 0;
        var steps = 0;
        while (!Finished(options, host, steps))
        {
            var frameStart = clock.Elapsed;
            int count;
            if (options.FixedDeltaTime != null)
            {
                count = 1;
            }
            else
            {
                var speed = Math.Clamp(options.Speed?.Invoke() ?? 1, 1, 64);
                played += (clock.Elapsed - lastRead) * speed;
                lastRead = clock.Elapsed;
                if (StepsAt(played) <= stepsDue)
                {
                    var wait = (TimeOfStep(stepsDue + 1) - played) / speed;
                    if (!clock.WaitUntil(lastRead + wait + TimeSpan.FromTicks(1), options.Cancellation))
                    {
                        return;
                    }

                    played += (clock.Elapsed - lastRead) * speed;
                    lastRead = clock.Elapsed;
                }

                var due = Math.Max(StepsAt(played), stepsDue + 1);

                // A hitch runs at most a third of a second of steps (at the run's speed); the rest is given up, and
                // the game slows.
                count = (int)Math.Min(due - stepsDue, MaxStepsPerFrame * (long)speed);
                stepsDue = due;
            }

            if (options.Frames is { } limit)
            {
                count = Math.Min(count, limit - steps);
            }

            StepsThisFrame = count;
            host?.BeforeFrame(this);
            var dt = options.FixedDeltaTime ?? StepSeconds;
            var stepping = Stopwatch.GetTimestamp();
            for (var k = 0; k < count && !world.Application.QuitRequested; k++)
            {
                Step(dt);
                steps++;
            }

            StepsRun += count;
            SteppingTime += Stopwatch.GetElapsedTime(stepping);

            var now = clock.Elapsed;
            var real = (now - previousFrame).TotalSeconds;
            previousFrame = now;
            if (options.FixedDeltaTime == null)
            {
                world.Time.ReportDrawnFrame(real);
            }

            host?.AfterFrame(this, real);

            // A game that asks for fewer drawn frames than steps gets them.
            var rate = options.FixedDeltaTime == null ? world.Application.TargetFrameRate : 0;
            if (rate is > 0 and < StepsPerSecond && options.Speed == null && !clock.WaitUntil(frameStart + TimeSpan.FromSeconds(1.0 / rate), options.Cancellation))
            {
                return;
            }
        }
    }

    /// <summary>True when the script presses <paramref name="key"/> in a step of the coming drawn frame (the host's own keys, F11 and F3).</summary>
    public bool ScriptPresses(Key key)
    {
        if (script == null)
        {
            return false;
        }

        var frame = world.Time.FrameCount + 1;
        var last = frame + StepsThisFrame - 1;
        var events = script.Events;
        for (var i = nextEvent; i < events.Count && events[i].Frame <= last; i++)
        {
            if (events[i].Frame >= frame && events[i].Action == ScriptAction.Key && events[i].Key == key)
            {
                return true;
            }
        }

        return false;
    }

    private bool Finished(FrameRunOptions options, IFrameHost? host, int stepsThisRun) =>
        options.Cancellation.IsCancellationRequested
        || world.Application.QuitRequested
        || (options.Frames is { } limit && stepsThisRun >= limit)
        || (host?.CloseRequested ?? false);

    /// <summary>Steps due after <paramref name="elapsed"/> of the clock, counted exactly in ticks.</summary>
    private static long StepsAt(TimeSpan elapsed) => elapsed.Ticks <= 0 ? 0 : (long)((Int128)elapsed.Ticks * StepsPerSecond / TimeSpan.TicksPerSecond);

    /// <summary>The clock's time at which step <paramref name="n"/> falls due (rounded up to a whole tick).</summary>
    private static TimeSpan TimeOfStep(long n) => TimeSpan.FromTicks((long)(((Int128)n * TimeSpan.TicksPerSecond + StepsPerSecond - 1) / StepsPerSecond));

    /// <summary>The real clock: sleeps most of a wait and spins the last moment.</summary>
    private sealed class RealClock : IFrameClock
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();

        public TimeSpan Elapsed => watch.Elapsed;

        public bool WaitUntil(TimeSpan due, CancellationToken cancellation)
        {
            var left = due - watch.Elapsed;
            if (left > SpinThreshold && cancellation.WaitHandle.WaitOne(left - SpinThreshold))
            {
                return false;
            }

            while (watch.Elapsed < due)
            {
                Thread.SpinWait(64);
            }

            return true;
        }
    }

    private void ApplyEvents(int frame)
    {
        if (script == null)
        {
            return;
        }

        var events = script.Events;

        // Events of frames already run (a world stepped before the driver took over) no longer apply.
        while (nextEvent < events.Count && events[nextEvent].Frame < frame)
        {
            nextEvent++;
        }

        while (nextEvent < events.Count && events[nextEvent].Frame == frame)
        {
            Apply(events[nextEvent]);
            nextEvent++;
        }
    }

    private void Apply(in ScriptEvent e)
    {
        var input = world.Input;
        switch (e.Action)
        {
            case ScriptAction.Down:
                input.PressButton(e.Text);
                break;
            case ScriptAction.Up:
                input.ReleaseButton(e.Text);
                break;
            case ScriptAction.Axis:
                input.SetAxis(e.Text, e.X);
                break;
            case ScriptAction.Key:
                input.PressKey(e.Key);
                break;
            case ScriptAction.KeyUp:
                input.ReleaseKey(e.Key);
                break;
            case ScriptAction.Press:
                input.PointerDown(e.X, e.Y);
                break;
            case ScriptAction.Move:
                input.PointerMove(e.X, e.Y);
                break;
            case ScriptAction.Release:
                input.PointerUp();
                break;
            case ScriptAction.Pad:
                input.PressPad(e.Pad);
                break;
            case ScriptAction.PadUp:
                input.ReleasePad(e.Pad);
                break;
            case ScriptAction.Tilt:
                input.SetTilt(e.X);
                break;
            case ScriptAction.PadAxis:
                input.SetPadAxis(e.Pad, e.X);
                break;
            case ScriptAction.AxisState:
                input.SetAxisState(e.Text, e.X);
                break;
            case ScriptAction.Screen:
                input.SetScreen((int)e.X, (int)e.Y);
                break;
            case ScriptAction.Chars:
                input.TypeCharacters(e.Text);
                break;
            case ScriptAction.WindowFocus:
                world.NotifyFocus(e.X != 0f);
                break;
            case ScriptAction.Type:
                ApplyToUI(e, null);
                break;
            default:
                ApplyToObject(e);
                break;
        }
    }

    private void ApplyToObject(in ScriptEvent e)
    {
        var target = HierarchyPath.Find(world, e.Text);
        if (target == null || !target.ActiveInHierarchy)
        {
            world.Log.Error($"{Where(e)}: {Word(e.Action)}: no active object at '{e.Text}'");
            return;
        }

        ApplyToUI(e, target);
    }

    private void ApplyToUI(in ScriptEvent e, SceneObject? target)
    {
        try
        {
            Act(e, target);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // A script that names the wrong kind of widget (or types with nothing focused) is the script's fault,
            // not the game's: report it and go on.
            world.Log.Error($"{Where(e)}: {Word(e.Action)} '{e.Text}': {ex.Message}");
        }
    }

    private void Act(in ScriptEvent e, SceneObject? target)
    {
        // The UI's own actions reach no device: the record takes them as the script gave them.
        world.Input.Recorder?.Record(e);
        switch (e.Action)
        {
            case ScriptAction.Type:
                world.UI.Type(e.Text);
                break;
            case ScriptAction.Click:
                world.UI.Click(target!);
                break;
            case ScriptAction.Slide:
                world.UI.Slide(target!, e.X);
                break;
            case ScriptAction.Toggle:
                world.UI.Toggle(target!);
                break;
            case ScriptAction.Focus:
                world.UI.Focus(target!);
                break;
        }
    }

    private string Where(in ScriptEvent e) => $"{script!.Source}:{e.Line.ToString(Num.Culture)}";

    private static string Word(ScriptAction action) => action.ToString().ToLowerInvariant();
}
