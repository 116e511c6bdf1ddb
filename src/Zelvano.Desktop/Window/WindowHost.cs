using System.Diagnostics;
using Raylib_cs;
using Zelvano.Desktop.Drawing;
using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop.Window;

/// <summary>
/// Runs the game in a desktop window through Raylib: the same frames as the headless host (a script of
/// <c>--input</c> still applies), with the keyboard, mouse and gamepad fed in before each frame, the scene drawn
/// after it, and sound when the machine has a device. F11 toggles fullscreen, F3 the frame-rate readout; Escape
/// belongs to the game. Closing the window ends the run like the end of <c>--frames</c>.
/// </summary>
public static class WindowHost
{
    public const string Title = "Zelvano";

    private const int MinimumWidth = 320;
    private const int MinimumHeight = 180;

    /// <summary>Raylib's own information lines would bury the game's output; its warnings still show.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private static readonly Color Background = new(8, 10, 16, 255);

    public static int Run(HostOptions options, GameConfiguration configuration, HostEnvironment environment, Log log, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(stderr);

        var problem = DisplayProbe.FindProblem(environment.GetVariable);
        if (problem != null)
        {
            stderr.WriteLine(NoDisplayMessage(problem, RerunCommand(environment, options)));
            return ExitCodes.BadArguments;
        }

        GameSession? session = null;
        RaylibAudioBackend? audio = null;
        IFrameRenderer? renderer = null;
        var windowOpen = false;
        try
        {
            // The window opens here while workers make the rest of what the first frame needs: the store, the
            // world, the services' addresses and the first scene's build on one; the audio device on another (the
            // scene waits for it: what plays on its first frame plays through it). Opening a window is
            // mostly waiting for the display and the GL driver, and nothing of the session needs it. The world
            // moves to this thread once all are done and stays on it.
            var phases = StartupPhases.Current;

            // The workers and this thread may each have something to say on it while the window opens.
            stderr = TextWriter.Synchronized(stderr);

            // Set once, before the workers start: the audio device's opening lowers it for its own warnings (the
            // window's, in those few milliseconds, are held back with them), and nothing else changes it until
            // that is done.
            Raylib.SetTraceLogLevel(TraceLevel);
            var device = Task.Run(() =>
            {
                var clock = Stopwatch.StartNew();
                var opened = RaylibAudioBackend.TryOpen(log, stderr);
                phases.Beside("audio device", clock.Elapsed);
                return opened;
            });
            var opening = Task.Run(() => OpenSession(options, configuration, environment, log, stderr, device));
            var windowClock = Stopwatch.StartNew();
            windowOpen = OpenWindow(options, configuration);
            phases.Beside("window", windowClock.Elapsed);
            audio = device.GetAwaiter().GetResult();
            if (windowOpen)
            {
                // The drawing's programs compile while the scene is still being built.
                var warmClock = Stopwatch.StartNew();
                var frames = new FrameRenderer(log) { Bloom = configuration.GetBool(GameConfiguration.RenderBloom) };
                renderer = new FirstFrameTimer(frames, phases);
                frames.Warm(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                phases.Beside("the drawing's fonts, shaders and glow targets", warmClock.Elapsed);
            }

            var (opened, code) = opening.GetAwaiter().GetResult();
            session = opened;
            phases.End("waiting for the window");
            if (session == null)
            {
                return code;
            }

            if (!windowOpen || renderer == null)
            {
                log.Error(NoDisplayMessage("the window library could not open a window", RerunCommand(environment, options)));
                return ExitCodes.BadArguments;
            }

            if (code != ExitCodes.Ok)
            {
                // The first scene failed to build: the dump, if asked for, still shows where the run stood.
                return session.Finish(code);
            }

            return session.Finish(RunWindow(session, options, configuration, environment, audio, renderer));
        }
        catch (Exception ex)
        {
            log.Error($"zelvano: unhandled error: {ex}");
            return ExitCodes.Error;
        }
        finally
        {
            renderer?.Dispose();
            if (session != null)
            {
                session.World.Audio.Backend = NullAudioBackend.Instance;
                session.World.Application.UrlOpener = null;
                session.World.Application.Clipboard = new Zelvano.Engine.Platform.MemoryClipboard();
            }

            audio?.Dispose();
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }

            session?.Dispose();
        }
    }

    /// <summary>
    /// The worker's part of the start: the session, then (once the audio device is open, or known to be missing)
    /// the first scene's build; a session that could not be opened gives its exit code and nothing else.
    /// </summary>
    private static (GameSession? Session, int Code) OpenSession(
        HostOptions options, GameConfiguration configuration, HostEnvironment environment, Log log, TextWriter stderr, Task<RaylibAudioBackend?> device)
    {
        var session = GameSession.Open(options, configuration, environment, log, stderr, window: true, out var code);
        if (session == null)
        {
            return (null, code);
        }

        try
        {
            var world = session.World;
            world.Application.UrlOpener = new SystemUrlOpener(log);
            world.Application.Clipboard = new RaylibClipboard();
            if (environment.UserConfigFile != null)
            {
                world.Application.ConfigurationWriter = new UserConfigurationWriter(environment.UserConfigFile, log);
            }

            if (device.GetAwaiter().GetResult() is { } audio)
            {
                world.Audio.Backend = audio;
            }

            StartupPhases.Current.End("waiting for the audio device");
            return (session, session.LoadFirstScene());
        }
        catch
        {
            session.World.Audio.Backend = NullAudioBackend.Instance;
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What the player reads when there is no display to open the window on: the ways round it, the second as a
    /// command to paste, which runs this same game with the same flags.
    /// </summary>
    public static string NoDisplayMessage(string problem, string command) =>
        $"""
        zelvano: cannot open the window: {problem}.
        Run the game without a window with --headless, or give it a virtual display with xvfb-run:
          xvfb-run -a -s "-screen 0 1280x720x24" {command}
        """;

    /// <summary>What stands in the advice for a secret given with <c>--set</c>: its value is never shown.</summary>
    public const string SecretPlaceholder = "<secret>";

    /// <summary>This run's program and flags as one shell command line, with the value of any secret key held back.</summary>
    public static string RerunCommand(HostEnvironment environment, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(options);
        var words = new List<string>(environment.Launcher);
        var args = options.Arguments;
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (i > 0 && args[i - 1] == "--set" && word.IndexOf('=', StringComparison.Ordinal) is > 0 and var at
                && GameConfiguration.Find(word[..at]) is { Secret: true })
            {
                word = word[..(at + 1)] + SecretPlaceholder;
            }

            words.Add(word);
        }

        return string.Join(' ', words.Select(ShellWord));
    }

    /// <summary>A word as a POSIX shell reads it back: as it is when it holds nothing the shell would act on, else in single quotes.</summary>
    private static string ShellWord(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "_-./=:,+@%".Contains(c, StringComparison.Ordinal)))
        {
            return word;
        }

        return "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }

    /// <summary>Opens the window at the run's size; false when it could not be opened.</summary>
    private static bool OpenWindow(HostOptions options, GameConfiguration configuration)
    {
        var (width, height) = GameSession.ScreenSize(options, configuration);

        // No VSyncHint: the game paces itself at its target frame rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        return Raylib.IsWindowReady();
    }

    private static int RunWindow(
        GameSession session, HostOptions options, GameConfiguration configuration, HostEnvironment environment, RaylibAudioBackend? audio, IFrameRenderer renderer)
    {
        var world = session.World;
        var log = world.Log;
        var (width, height) = GameSession.ScreenSize(options, configuration);
        var fullscreen = options.Windowed == null && (options.Fullscreen || configuration.GetBool(GameConfiguration.Fullscreen));

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
            var window = new WindowTracker(width, height, fullscreen: false);
            if (fullscreen)
            {
                window.ToggleFullscreen(byPlayer: false);
            }

            using var overlay = new FrameRateOverlay(configuration.GetBool(GameConfiguration.FpsOverlay));
            var drawn = RunFrames(session, options, environment.Cancellation, renderer, overlay, audio, window);
            var code = ExitCodes.Ok;
            if (options.ScreenshotPath != null && !Screenshot.Save(options.ScreenshotPath, drawn, log))
            {
                code = ExitCodes.Error;
            }

            if (window.ChangedByPlayer && environment.UserConfigFile != null)
            {
                UserConfigurationFile.Remember(environment.UserConfigFile, window.State, log);
            }

            return code;
        }
        catch (Exception ex)
        {
            log.Error($"zelvano: unhandled error: {ex}");
            return ExitCodes.Error;
        }
    }

    /// <summary>Runs the driver's frame loop until the count, a close of the window, Ctrl-C or the game's own quit; returns the frames drawn.</summary>
    private static int RunFrames(
        GameSession session, HostOptions options, CancellationToken cancellation, IFrameRenderer renderer, FrameRateOverlay overlay,
        RaylibAudioBackend? audio, WindowTracker window)
    {
        var world = session.World;
        var driver = new FrameDriver(world, session.Script);
        var host = new WindowFrames(world, renderer, overlay, audio, window, session.FirstFrameDrawn) { Replaying = session.Replay != null };

        // The driver paces the frames at the game's target rate (with --dt: as fast as the machine draws).
        Raylib.SetTargetFPS(0);
        driver.Run(
            new FrameRunOptions
            {
                Frames = session.Frames,
                FixedDeltaTime = session.DeltaTime(window: true),
                Cancellation = cancellation,
                Speed = session.Replay != null ? () => host.ReplaySpeed : null,
            },
            host);
        LogSummary(world.Log, host.Frames, host.SinceFirstFrame);
        if (driver.StepsRun > 0)
        {
            var each = driver.SteppingTime.TotalMilliseconds * 1000.0 / driver.StepsRun;
            world.Log.Info($"Window: {driver.StepsRun.ToString(Num.Culture)} steps of the game, {each.ToString("F1", Num.Culture)} µs each");
        }
        return host.Frames;
    }

    private static void LogSummary(Log log, int frames, TimeSpan afterFirst)
    {
        var rate = frames > 1 && afterFirst > TimeSpan.Zero ? (frames - 1) / afterFirst.TotalSeconds : 0;
        using var process = Process.GetCurrentProcess();
        var peak = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        log.Info(
            $"Window: {frames.ToString(Num.Culture)} frames, {rate.ToString("F1", Num.Culture)} fps after the first; " +
            $"peak memory {peak.ToString("F1", Num.Culture)} MiB");
    }

    /// <summary>The window's size and fullscreen state, and whether the player changed them (then they are remembered).</summary>
    private sealed class WindowTracker(int width, int height, bool fullscreen)
    {
        private int windowedWidth = width;
        private int windowedHeight = height;
        private bool fullscreen = fullscreen;

        public bool ChangedByPlayer { get; private set; }

        public WindowState State => new(windowedWidth, windowedHeight, fullscreen);

        /// <summary>
        /// Borderless fullscreen on the window's monitor: the desktop keeps its resolution, and leaving it restores
        /// the window where it was.
        /// </summary>
        public void ToggleFullscreen(bool byPlayer)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            ChangedByPlayer |= byPlayer;
        }

        /// <summary>
        /// Notes a resize by the player (a fullscreen window's size is the monitor's, not theirs); true when the
        /// window was resized since the frame before.
        /// </summary>
        public bool Observe()
        {
            if (fullscreen || !Raylib.IsWindowResized())
            {
                return false;
            }

            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w != windowedWidth || h != windowedHeight)
            {
                windowedWidth = w;
                windowedHeight = h;
                ChangedByPlayer = true;
            }

            return true;
        }
    }

    /// <summary>The window's part of a frame: its devices read before, the scene drawn after.</summary>
    private sealed class WindowFrames(
        World world, IFrameRenderer renderer, FrameRateOverlay overlay, RaylibAudioBackend? audio, WindowTracker window, Action firstFrameDrawn)
        : IFrameHost
    {
        private readonly InputFeeder feeder = new(world.Input, new RaylibInputDevice(), world.Application.IsMobilePlatform);
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private TimeSpan firstFrameEnd;

        public int Frames { get; private set; }

        public TimeSpan SinceFirstFrame => clock.Elapsed - firstFrameEnd;

        public bool CloseRequested => Raylib.WindowShouldClose();

        /// <summary>A record plays: the player's devices reach the game no more, 1, 2 and 4 choose the speed.</summary>
        public bool Replaying { get; init; }

        public int ReplaySpeed { get; private set; } = 1;

        public void BeforeFrame(FrameDriver driver)
        {
            if (Replaying)
            {
                BeforeReplayFrame(driver);
                return;
            }

            feeder.Feed();
            if (feeder.WentDown(Key.F11) || driver.ScriptPresses(Key.F11))
            {
                window.ToggleFullscreen(byPlayer: true);
                world.Log.Info(window.State.Fullscreen ? "Window: fullscreen" : "Window: in a window");
            }

            if (feeder.WentDown(Key.F3) || driver.ScriptPresses(Key.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            if (window.Observe())
            {
                world.Log.Info($"Window: resized to {Raylib.GetScreenWidth().ToString(Num.Culture)}x{Raylib.GetScreenHeight().ToString(Num.Culture)}");
            }
            var focused = Raylib.IsWindowFocused();
            if (focused != world.Application.HasFocus)
            {
                world.NotifyFocus(focused);
            }
        }

        private void BeforeReplayFrame(FrameDriver driver)
        {
            ReplaySpeed = Raylib.IsKeyPressed(KeyboardKey.One) ? 1
                : Raylib.IsKeyPressed(KeyboardKey.Two) ? 2
                : Raylib.IsKeyPressed(KeyboardKey.Four) ? 4
                : ReplaySpeed;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || driver.ScriptPresses(Key.F11))
            {
                window.ToggleFullscreen(byPlayer: true);
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            window.Observe();
        }

        public void AfterFrame(FrameDriver driver, double realSeconds)
        {
            audio?.Update();
            if (Frames > 0)
            {
                overlay.Count(realSeconds);
            }

            renderer.Prepare(world);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            renderer.Draw(world);
            overlay.Draw();
            if (Replaying)
            {
                ReplayMark.Draw(ReplaySpeed);
            }

            Raylib.EndDrawing();
            Frames++;
            if (Frames == 1)
            {
                firstFrameEnd = clock.Elapsed;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                StartupPhases.Current.End("the first picture's swap");
                world.Log.Info($"Window: the first frame was drawn {Num.RoundToInt((float)sinceStart.TotalMilliseconds).ToString(Num.Culture)} ms after the start");
                firstFrameDrawn();
            }
        }
    }
}
