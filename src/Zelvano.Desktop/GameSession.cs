using Zelvano.Desktop.Services;
using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Game;
using Zelvano.Game.Online;

namespace Zelvano.Desktop;

/// <summary>
/// What a headless run and a window run share: the input script, the log file, the settings store, the world with
/// the game's scenes, the first scene, and the dump at the end. Disposing it saves the store and closes the files.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly HostOptions options;
    private readonly ISettingsStore store;
    private readonly FileLogSink? fileSink;
    private readonly OnlineServices online;
    private RunRecorder? recorder;
    private RunUploads? uploads;
    private RunRecord? replayed;

    private GameSession(HostOptions options, World world, ISettingsStore store, FileLogSink? fileSink, InputScript? script, string scene, OnlineServices online)
    {
        this.options = options;
        World = world;
        this.store = store;
        this.fileSink = fileSink;
        Script = script;
        Scene = scene;
        this.online = online;
    }

    /// <summary>The record being played back, or null for a run of the player's.</summary>
    public RunRecord? Replay { get; private set; }

    /// <summary>Steps to run: the command line's, or a replay's whole record.</summary>
    public int? Frames => Replay?.Summary.Frames ?? options.Frames;

    /// <summary>Seconds a step for a run with a fixed step: the command line's; a replay without a window takes its record's.</summary>
    public float? DeltaTime(bool window) => options.DeltaTime ?? (Replay != null && (!window || Replay.Step != FrameDriver.StepSeconds) ? Replay.Step : null);

    /// <summary>The addresses the online screens use this run.</summary>
    public ServiceAddresses Addresses => online.Addresses;

    /// <summary>The services started inside the game, or null when the configuration names a server (or asked for none).</summary>
    public EmbeddedServices? Embedded => online.Embedded;

    public World World { get; }

    public InputScript? Script { get; }

    /// <summary>The scene the run starts on.</summary>
    public string Scene { get; }

    /// <summary>
    /// Prepares a run; on a bad script, log path or scene name writes why to <paramref name="stderr"/> and returns
    /// null with exit code 2. Errors of the store or the world itself escape to the caller.
    /// </summary>
    public static GameSession? Open(
        HostOptions options, GameConfiguration configuration, HostEnvironment environment, Log log, TextWriter stderr, bool window, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);
        exitCode = ExitCodes.BadArguments;

        RunRecord? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = RunRecord.Load(options.ReplayPath);
            }
            catch (RunRecordException ex)
            {
                stderr.WriteLine($"zelvano: {ex.Message}");
                return null;
            }

            if (replay.GameVersion != GameVersion.Current)
            {
                stderr.WriteLine($"zelvano: '{options.ReplayPath}' was recorded by another version of the game ({Clip(replay.GameVersion)}; this is {GameVersion.Current})");
                return null;
            }
        }

        RunRecord? ghost = null;
        if (options.GhostPath != null)
        {
            try
            {
                ghost = RunRecord.Load(options.GhostPath);
            }
            catch (RunRecordException ex)
            {
                stderr.WriteLine($"zelvano: {ex.Message}");
                return null;
            }

            if (ghost.GameVersion != GameVersion.Current)
            {
                stderr.WriteLine($"zelvano: '{options.GhostPath}' was recorded by another version of the game ({Clip(ghost.GameVersion)}; this is {GameVersion.Current}): it gives no ghost");
                return null;
            }
        }

        InputScript? script = replay != null ? InputScript.FromEvents(options.ReplayPath!, replay.Events) : null;
        if (options.InputPath != null)
        {
            try
            {
                script = InputScript.Load(options.InputPath);
            }
            catch (ScriptException ex)
            {
                stderr.WriteLine(ex.Message);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"zelvano: cannot read the input script '{options.InputPath}': {ex.Message}");
                return null;
            }
        }

        FileLogSink? fileSink = null;
        var logPath = options.LogPath ?? configuration.GetPath(GameConfiguration.LogPath);
        if (logPath != null)
        {
            try
            {
                fileSink = new FileLogSink(logPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"zelvano: cannot write the log file '{logPath}': {ex.Message}");
                return null;
            }

            // The configuration was read before the file existed: its lines belong in the file too. The window's
            // audio device opens beside this and may write meanwhile: the copy and the sink's start are one step,
            // so no line is missed or written twice.
            log.AddSinkWithPast(fileSink);
        }

        var phases = StartupPhases.Current;
        phases.End("log and input script");
        ISettingsStore? store = null;
        World? world = null;
        OnlineServices? online = null;
        try
        {
            // A replay plays on the settings its record read, and never touches the player's store.
            var storePath = replay != null ? null : StorePath(options, configuration, window);
            store = storePath != null ? environment.OpenSettings(storePath, log) : new MemorySettingsStore();
            RunRecords? records = null;
            RunHistory? history = null;
            if (storePath != null)
            {
                records = new RunRecords(RunRecords.FolderFor(storePath), log);
                history = new RunHistory(new RunHistoryFile(RunHistoryFile.PathFor(storePath), log));
                store = records.ClearedWith(store, history.Clear);
            }

            replay?.RestoreSettings(store);

            if (configuration.GetPath(GameConfiguration.SettingsJournal) is { } journal)
            {
                store = SettingsJournal.Open(store, journal);
            }

            phases.End("store");
            var seed = replay?.Seed ?? ghost?.Seed ?? options.Seed ?? Random.Shared.Next();
            var (width, height) = replay != null ? (replay.ScreenWidth, replay.ScreenHeight) : ScreenSize(options, configuration);
            world = new World(new WorldOptions
            {
                Seed = seed,
                Settings = store,
                History = history,
                Log = log,

                // Worker threads would make a fixed-step run depend on the machine's timing.
                BackgroundLoading = options.DeltaTime == null && replay == null,
                ScreenWidth = width,
                ScreenHeight = height,
            });
            world.Application.Platform = configuration.GetPlatform() ?? (window ? DesktopPlatform() : RuntimePlatform.Headless);
            if (replay?.PlayedOn is { } platform)
            {
                world.Application.Platform = platform;
            }

            // A race against a recorded run needs a record of this very build; the player's best runs are the records folder's.
            world.Ghosts.GameVersion = GameVersion.Current;
            world.Ghosts.BestRuns = records;

            // The start menu's demo may play the player's best run, when this version recorded it.
            if (records != null)
            {
                world.Application.BestRecord = stage => records.Best(stage, GameVersion.Current);
            }

            // The desktop's rewarded offer is a short break inside the game: nothing goes over the network.
            world.Application.Rewards.Provider = new Zelvano.Engine.Platform.LocalBreakProvider();
            phases.End("world");

            // The window starts the services inside the game only when it first needs them (an online screen, an upload).
            online = OnlineServices.Open(configuration, environment, storePath, world, window, startLater: window);
            phases.End("services");

            // The player's bindings; a damaged or clashing set gives the game's own, said once.
            var controls = ControlBindings.Parse(name => configuration.GetString(ControlBindings.ConfigurationKey(name)), out var problem);
            if (problem != null)
            {
                log.Error($"Configuration: the controls cannot be used ({problem}); the game's own controls apply");
            }

            controls.ApplyTo(world.Input.Map);
            GameScenes.Register(world.Scenes);
            if (ghost != null)
            {
                world.Ghosts.Arm(ghost, "'" + options.GhostPath + "'");
            }
            phases.End("scene list");

            var scene = replay?.Scene ?? ghost?.Scene ?? options.Scene ?? (world.Scenes.Count > 0 ? world.Scenes.NameOf(0) : null);
            if (scene == null || world.Scenes.IndexOf(scene) < 0)
            {
                stderr.WriteLine($"zelvano: unknown scene '{scene}' (the scenes: {SceneList(world)})");
                online.Dispose();
                world.Dispose();
                store.Dispose();
                CloseLogFile(log, fileSink);
                return null;
            }

            log.Info($"Seed: {seed.ToString(Num.Culture)}");
            log.Info(online.Description);
            exitCode = ExitCodes.Ok;
            var session = new GameSession(options, world, store, fileSink, script, scene, online) { Replay = replay };
            session.StartRecording(records, window);
            if (storePath != null && replay == null)
            {
                session.StartUploads(RunUploads.FileFor(storePath));
            }
            return session;
        }
        catch
        {
            online?.Dispose();
            world?.Dispose();
            store?.Dispose();
            CloseLogFile(log, fileSink);
            throw;
        }
    }

    /// <summary>The window's size for this run: <c>--windowed</c>, else the configuration's.</summary>
    public static (int Width, int Height) ScreenSize(HostOptions options, GameConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(configuration);
        return options.Windowed ?? (configuration.GetInt(GameConfiguration.WindowWidth), configuration.GetInt(GameConfiguration.WindowHeight));
    }

    public static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>
    /// The window's first frame is on the screen: the start-up's phases are logged.
    /// </summary>
    public void FirstFrameDrawn() => World.Log.Info(StartupPhases.Current.Describe());

    /// <summary>Loads the first scene; a failure is logged and gives exit code 1.</summary>
    public int LoadFirstScene()
    {
        try
        {
            if (Replay != null)
            {
                new FrameDriver(World).ApplyHeld(Replay.Held);
                foreach (var (key, value) in Replay.Handed)
                {
                    World.Scenes.Hand(key, value);
                }
            }

            World.Scenes.LoadImmediate(Scene);
            StartupPhases.Current.End("scene build");
            return ExitCodes.Ok;
        }
        catch (Exception ex)
        {
            World.Log.Error($"zelvano: unhandled error: {ex}");
            return ExitCodes.Error;
        }
    }

    /// <summary>
    /// Ends the run in progress (its record is kept), compares a replay with its record, then writes the dump if
    /// one was asked for (after a failure too: it shows where the run stood); returns the exit code.
    /// </summary>
    public int Finish(int code)
    {
        recorder?.Finish();
        if (code == ExitCodes.Ok && Replay != null)
        {
            code = CompareReplay();
        }

        if (options.DumpPath == null)
        {
            return code;
        }

        try
        {
            DumpWriter.Write(World, options.DumpPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"zelvano: cannot write the dump '{options.DumpPath}': {ex.Message}");
            return ExitCodes.Error;
        }

        return code;
    }

    /// <summary>The runs waiting for the verified boards, or null when this session submits none.</summary>
    public RunUploads? Uploads => uploads;

    public void Dispose()
    {
        uploads?.Dispose();
        recorder?.Dispose();
        online.Dispose();
        World.Dispose();
        store.Dispose();
        CloseLogFile(World.Log, fileSink);
    }

    private void StartRecording(RunRecords? records, bool window)
    {
        var step = DeltaTime(window) ?? FrameDriver.StepSeconds;
        if (Replay != null)
        {
            // The replay's own record of the run it played: its summary is what is compared.
            recorder = new RunRecorder(World, GameRecords.RecorderOptions(GameVersion.Current, step, r => replayed ??= r));
            return;
        }

        if (records == null && options.RecordPath == null)
        {
            return;
        }

        var history = records != null;
        recorder = new RunRecorder(World, GameRecords.RecorderOptions(GameVersion.Current, step, record =>
        {
            // A practice run is the player's alone: it is kept in the history, never among the stage's records.
            var practice = GameRecords.IsPractice(record);
            if (history)
            {
                World.History.Add(GameRecords.HistoryEntry(record, DateTime.UtcNow));
            }

            if (!practice)
            {
                records?.Save(record);
            }

            if (options.RecordPath != null)
            {
                try
                {
                    record.Save(options.RecordPath);
                    World.Log.Info($"Record: {record.Scene}, {record.Summary.Frames.ToString(Num.Culture)} frames, {record.Events.Count.ToString(Num.Culture)} events, written to '{options.RecordPath}'");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    World.Log.Error($"zelvano: cannot write the record '{options.RecordPath}': {ex.Message}");
                }
            }
        }));
    }

    /// <summary>
    /// A game over of the player's own runs goes to the verified boards: the record of the run up to that frame's
    /// end, under the player's name (without a name nothing is sent).
    /// </summary>
    private void StartUploads(string queuePath)
    {
        if (recorder == null)
        {
            return;
        }

        uploads = new RunUploads(World, queuePath, World.Log);
        RunSubmissions.Of(World).Submit = heard => recorder.Snapshot(record =>
        {
            // Only a run that is over counts (the screen may also open while a scene starts), and never a practice.
            var name = World.Settings.GetString(Zelvano.Game.Keys.SettingsKeys.NomeGiocatore).Trim();
            if (name.Length > 0 && record.Summary.Ended == RunRecorder.EndedGameOver && !GameRecords.IsPractice(record))
            {
                uploads.Submit(record, name, heard);
            }
        });
    }

    private int CompareReplay()
    {
        var recorded = Replay!.Summary;
        var difference = replayed == null
            ? "the replay ended before its run began"
            : recorded.FirstDifference(replayed.Summary);
        if (difference == null)
        {
            World.Log.Info($"Replay: matches its record ({recorded.Frames.ToString(Num.Culture)} frames, score {Num.G(recorded.Score)}, ended {recorded.Ended})");
            return ExitCodes.Ok;
        }

        World.Log.Error($"Replay: differs from its record: {difference}");
        return ExitCodes.Error;
    }

    private static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;

    /// <summary>Detaches the log file before closing it: whatever is logged afterwards still reaches stderr.</summary>
    private static void CloseLogFile(Log log, FileLogSink? sink)
    {
        if (sink != null)
        {
            log.RemoveSink(sink);
            sink.Dispose();
        }
    }

    /// <summary>The store's file, or null for a store in memory.</summary>
    private static string? StorePath(HostOptions options, GameConfiguration configuration, bool window)
    {
        if (options.SettingsPath != null)
        {
            return options.SettingsPath;
        }

        // A headless run without --settings never touches the player's progress; the window plays on it.
        return window ? configuration.GetPath(GameConfiguration.SettingsPath) ?? SettingsPaths.DefaultFile() : null;
    }

    private static string SceneList(World world)
    {
        var names = new string[world.Scenes.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = world.Scenes.NameOf(i);
        }

        return string.Join(", ", names);
    }
}
