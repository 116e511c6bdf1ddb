namespace Zelvano.Engine.Hosting;

/// <summary>What the game says about the run in progress when it ends.</summary>
public readonly record struct RunOutcome(float Score, float Distance, string Level, int Continues, bool GameOver);

/// <summary>What a <see cref="RunRecorder"/> records and how it learns about the game.</summary>
public sealed class RunRecorderOptions
{
    public required string GameVersion { get; init; }

    /// <summary>True for the scenes whose runs are recorded.</summary>
    public required Func<string, bool> IsRun { get; init; }

    /// <summary>The run's outcome, read while its scene is still whole; null when the scene has no run in it.</summary>
    public required Func<World, RunOutcome?> Outcome { get; init; }

    /// <summary>Integer settings a run reads at its start (only those the store holds are recorded).</summary>
    public IReadOnlyList<string> SettingKeys { get; init; } = [];

    /// <summary>Seconds a step in this session.</summary>
    public required float Step { get; init; }

    /// <summary>Takes each finished record.</summary>
    public required Action<RunRecord> Finished { get; init; }
}

/// <summary>
/// Records every run of a world: from the moment a run's scene is shown, every change the host or a script makes
/// to the input, with its step counted from the run's first, and what is already held when the run begins. The run ends when another scene replaces it ("left"), when the host stops ("stopped"), or in
/// either way after the game is over ("gameover"); the record then goes to <see cref="RunRecorderOptions.Finished"/>.
/// </summary>
public sealed class RunRecorder : IInputRecorder, IDisposable
{
    public const string EndedGameOver = "gameover";
    public const string EndedLeft = "left";
    public const string EndedStopped = "stopped";

    private readonly World world;
    private readonly RunRecorderOptions options;
    private readonly List<ScriptEvent> events = new();
    private readonly List<ScriptEvent> held = new();
    private readonly Action replacing;
    private readonly Action<string> showing;
    private readonly Action stepped;
    private readonly List<Action<RunRecord>> snapshots = new();
    private Started? current;

    public RunRecorder(World world, RunRecorderOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        this.world = world;
        this.options = options;
        replacing = () => Finish(EndedLeft);
        showing = Begin;
        stepped = TakeSnapshots;
        world.Scenes.Replacing += replacing;
        world.Stepped += stepped;
        world.Scenes.Showing += showing;
        world.Input.Recorder = this;
    }

    /// <summary>True while a run is being recorded.</summary>
    public bool Recording => current != null;

    /// <summary>Events recorded in the run so far.</summary>
    public int EventCount => events.Count;

    public void Record(in ScriptEvent e)
    {
        // Input the game changes itself inside a frame replays by itself.
        if (current is not { } run || world.InFrame)
        {
            return;
        }

        var recorded = e;
        if (e.Action == ScriptAction.Chars)
        {
            var text = new string(e.Text.Where(static c => !char.IsControl(c)).ToArray());
            if (text.Length == 0)
            {
                return;
            }

            recorded = e with { Text = text };
        }

        events.Add(recorded with { Line = 0, Frame = world.Time.FrameCount + 1 - run.StartFrame });
    }

    /// <summary>Ends the run in progress, if any, as <paramref name="how"/> (game over wins) and hands its record over.</summary>
    public void Finish(string how = EndedStopped)
    {
        if (current is not { } run)
        {
            return;
        }

        current = null;
        snapshots.Clear();
        var record = Build(run, how);
        events.Clear();
        if (record != null)
        {
            options.Finished(record);
        }
    }

    /// <summary>
    /// Hands <paramref name="taken"/> the record of the run so far once the frame in progress has ended (so a replay
    /// of as many frames ends where it does), and keeps recording; nothing when no run is recorded by then.
    /// </summary>
    public void Snapshot(Action<RunRecord> taken)
    {
        ArgumentNullException.ThrowIfNull(taken);
        if (current != null)
        {
            snapshots.Add(taken);
        }
    }

    private void TakeSnapshots()
    {
        if (snapshots.Count == 0)
        {
            return;
        }

        var waiting = snapshots.ToArray();
        snapshots.Clear();
        if (current is not { } run || Build(run, EndedStopped) is not { } record)
        {
            return;
        }

        foreach (var taken in waiting)
        {
            taken(record);
        }
    }

    private RunRecord? Build(Started run, string how)
    {
        var outcome = options.Outcome(world);
        var frames = world.Time.FrameCount + 1 - run.StartFrame;
        if (outcome is not { } o || frames <= 0)
        {
            return null;
        }

        return new RunRecord
        {
            GameVersion = options.GameVersion,
            Scene = run.Scene,
            Seed = run.Seed,
            Step = options.Step,
            Platform = run.Platform,
            ScreenWidth = run.Width,
            ScreenHeight = run.Height,
            Settings = run.Settings,
            Handed = run.Handed,
            Held = held.ToArray(),
            Events = events.ToArray(),
            Summary = new RunSummary(frames, o.Score, o.Distance, o.Level, o.Continues, o.GameOver ? EndedGameOver : how),
        };
    }

    public void Dispose()
    {
        world.Scenes.Replacing -= replacing;
        world.Scenes.Showing -= showing;
        world.Stepped -= stepped;
        if (world.Input.Recorder == this)
        {
            world.Input.Recorder = null;
        }
    }

    private void Begin(string scene)
    {
        if (!options.IsRun(scene))
        {
            return;
        }

        var settings = new List<KeyValuePair<string, int>>();
        foreach (var key in options.SettingKeys)
        {
            if (world.Settings.HasKey(key))
            {
                settings.Add(new(key, world.Settings.GetInt(key, 0)));
            }
        }

        // Keys that cannot stand in a record's line are left out: a replay would not read them back.
        var handed = new List<KeyValuePair<string, int>>();
        foreach (var (key, value) in world.Scenes.Handed.OrderBy(static h => h.Key, StringComparer.Ordinal))
        {
            if (key.Length > 0 && !key.Any(static c => char.IsWhiteSpace(c) || char.IsControl(c)))
            {
                handed.Add(new(key, value));
            }
        }

        var input = world.Input;
        current = new Started(
            scene, world.Randoms.RunSeed, world.Time.FrameCount + 1, world.Application.Platform.ToString(), input.ScreenWidth, input.ScreenHeight, settings, handed);
        events.Clear();

        // What is held when the run begins is set up before its first step, as held, not as just pressed.
        held.Clear();
        var snapshot = new Held(held);
        input.DescribeHeld(snapshot);
        if (!world.Application.HasFocus)
        {
            snapshot.Record(new ScriptEvent(0, 0, ScriptAction.WindowFocus, string.Empty, 0f, 0f, Input.Key.None, 0));
        }
    }

    private sealed class Held(List<ScriptEvent> events) : IInputRecorder
    {
        public void Record(in ScriptEvent e) => events.Add(e with { Line = 0, Frame = 0 });
    }

    private sealed record Started(
        string Scene, int Seed, int StartFrame, string Platform, int Width, int Height, IReadOnlyList<KeyValuePair<string, int>> Settings,
        IReadOnlyList<KeyValuePair<string, int>> Handed);
}
