using System.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Hosting;

/// <summary>How long a host runs and on which clock.</summary>
public sealed class FrameRunOptions
{
    /// <summary>Frames to run; null runs until cancelled or until the game asks to quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds a frame; null times frames by the real clock (capped at the target frame rate).</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Ends the run after the frame in progress (Ctrl-C).</summary>
    public CancellationToken Cancellation { get; init; }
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

    private readonly World world;
    private readonly InputScript? script;
    private int nextEvent;

    public FrameDriver(World world, InputScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.script = script;
    }

    /// <summary>Frames the world has run.</summary>
    public int FramesRun => world.Time.FrameCount + 1;

    /// <summary>Applies the events of the coming frame, then runs it for <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        ApplyEvents(world.Time.FrameCount + 1);
        world.Step(deltaTime);
    }

    /// <summary>
    /// Runs frames until the count is reached, the run is cancelled, the game asks to quit or the host closes. With
    /// a fixed frame time frames run as fast as the machine allows; on the real clock each frame is timed from the
    /// start of the one before, and the loop waits out the rest of the game's target frame rate. Both hosts run
    /// this loop: the window only adds its devices before a frame and its drawing after it.
    /// </summary>
    public void Run(FrameRunOptions options, IFrameHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = Stopwatch.StartNew();
        var previousStart = TimeSpan.Zero;
        for (var i = 0; !Finished(options, host, i); i++)
        {
            var start = clock.Elapsed;
            host?.BeforeFrame(this);
            var now = clock.Elapsed;
            var real = (now - previousStart).TotalSeconds;
            previousStart = now;
            Step(options.FixedDeltaTime ?? (float)real);
            host?.AfterFrame(this, real);

            var rate = options.FixedDeltaTime == null ? world.Application.TargetFrameRate : 0;
            if (rate > 0 && !WaitUntil(clock, start + TimeSpan.FromSeconds(1.0 / rate), options.Cancellation))
            {
                return;
            }
        }
    }

    /// <summary>True when the script presses <paramref name="key"/> in the coming frame (the host's own keys, F11 and F3).</summary>
    public bool ScriptPresses(Key key)
    {
        if (script == null)
        {
            return false;
        }

        var frame = world.Time.FrameCount + 1;
        var events = script.Events;
        for (var i = nextEvent; i < events.Count && events[i].Frame <= frame; i++)
        {
            if (events[i].Frame == frame && events[i].Action == ScriptAction.Key && events[i].Key == key)
            {
                return true;
            }
        }

        return false;
    }

    private bool Finished(FrameRunOptions options, IFrameHost? host, int framesThisRun) =>
        options.Cancellation.IsCancellationRequested
        || world.Application.QuitRequested
        || (options.Frames is { } limit && framesThisRun >= limit)
        || (host?.CloseRequested ?? false);

    /// <summary>Sleeps most of the rest of the frame and spins the last moment; false when cancelled meanwhile.</summary>
    private static bool WaitUntil(Stopwatch clock, TimeSpan due, CancellationToken cancellation)
    {
        var left = due - clock.Elapsed;
        if (left > SpinThreshold && cancellation.WaitHandle.WaitOne(left - SpinThreshold))
        {
            return false;
        }

        while (clock.Elapsed < due)
        {
            Thread.SpinWait(64);
        }

        return true;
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
