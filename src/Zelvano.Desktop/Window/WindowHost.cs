using System.Diagnostics;
using Raylib_cs;
using Zelvano.Desktop.Drawing;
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
            stderr.WriteLine(NoDisplayMessage(problem));
            return HeadlessHost.ExitBadArguments;
        }

        GameSession? session = null;
        try
        {
            session = GameSession.Open(options, configuration, environment, log, stderr, window: true, out var code);
            if (session == null)
            {
                return code;
            }

            return session.Finish(RunWindow(session, options, configuration, environment));
        }
        catch (Exception ex)
        {
            log.Error($"zelvano: unhandled error: {ex}");
            return HeadlessHost.ExitError;
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>What the player reads when there is no display to open the window on.</summary>
    public static string NoDisplayMessage(string problem) =>
        $"""
        zelvano: cannot open the window: {problem}.
        Run the game without a window with --headless, or give it a virtual display with xvfb-run:
          xvfb-run -a -s "-screen 0 1280x720x24" zelvano ...
        """;

    private static int RunWindow(GameSession session, HostOptions options, GameConfiguration configuration, HostEnvironment environment)
    {
        var world = session.World;
        var log = world.Log;
        var (width, height) = GameSession.ScreenSize(options, configuration);
        var fullscreen = options.Windowed == null && (options.Fullscreen || configuration.GetBool(GameConfiguration.Fullscreen));

        // Raylib's own information lines would bury the game's output; its warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // No VSyncHint: the game paces itself at its target frame rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error(NoDisplayMessage("the window library could not open a window"));
            return HeadlessHost.ExitBadArguments;
        }

        RaylibAudioBackend? audio = null;
        IFrameRenderer? renderer = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
            var window = new WindowTracker(width, height, fullscreen: false);
            if (fullscreen)
            {
                window.ToggleFullscreen(byPlayer: false);
            }

            world.Application.UrlOpener = new SystemUrlOpener(log);
            world.Application.Clipboard = new RaylibClipboard();
            audio = RaylibAudioBackend.TryOpen(log);
            if (audio != null)
            {
                world.Audio.Backend = audio;
            }

            renderer = new FrameRenderer(log) { Bloom = configuration.GetBool(GameConfiguration.RenderBloom) };
            var code = session.LoadFirstScene();
            if (code != HeadlessHost.ExitOk)
            {
                return code;
            }

            using var overlay = new FrameRateOverlay(configuration.GetBool(GameConfiguration.FpsOverlay));
            var drawn = RunFrames(session, options, environment.Cancellation, renderer, overlay, audio, window);
            code = HeadlessHost.ExitOk;
            if (options.ScreenshotPath != null && !Screenshot.Save(options.ScreenshotPath, drawn, log))
            {
                code = HeadlessHost.ExitError;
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
            return HeadlessHost.ExitError;
        }
        finally
        {
            renderer?.Dispose();
            world.Audio.Backend = NullAudioBackend.Instance;
            audio?.Dispose();
            world.Application.UrlOpener = null;
            world.Application.Clipboard = new Zelvano.Engine.Platform.MemoryClipboard();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs frames until the count, a close of the window, Ctrl-C or the game's own quit; returns the frames drawn.</summary>
    private static int RunFrames(
        GameSession session, HostOptions options, CancellationToken cancellation, IFrameRenderer renderer, FrameRateOverlay overlay,
        RaylibAudioBackend? audio, WindowTracker window)
    {
        var world = session.World;
        var driver = new FrameDriver(world, session.Script);
        var scriptKeys = new ScriptKeys(session.Script);
        var feeder = new InputFeeder(world.Input, new RaylibInputDevice(), world.Application.IsMobilePlatform);
        var clock = Stopwatch.StartNew();
        var previous = clock.Elapsed;
        var firstFrameEnd = TimeSpan.Zero;
        var appliedRate = int.MinValue;
        var frames = 0;
        while (!cancellation.IsCancellationRequested && !world.Application.QuitRequested && !(options.Frames is { } limit && frames >= limit)
            && !Raylib.WindowShouldClose())
        {
            // With --dt the run is a measurement or a test: as fast as the machine draws, like the headless host.
            var rate = options.DeltaTime == null ? Math.Max(0, world.Application.TargetFrameRate) : 0;
            if (rate != appliedRate)
            {
                appliedRate = rate;
                Raylib.SetTargetFPS(rate);
            }

            feeder.Feed();
            var frame = world.Time.FrameCount + 1;
            if (feeder.WentDown(Key.F11) || scriptKeys.Pressed(frame, Key.F11))
            {
                window.ToggleFullscreen(byPlayer: true);
            }

            if (feeder.WentDown(Key.F3) || scriptKeys.Pressed(frame, Key.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            window.Observe();
            var focused = Raylib.IsWindowFocused();
            if (focused != world.Application.HasFocus)
            {
                world.NotifyFocus(focused);
            }

            var now = clock.Elapsed;
            var real = (now - previous).TotalSeconds;
            previous = now;
            driver.Step(options.DeltaTime ?? (float)real);
            audio?.Update();
            if (frames > 0)
            {
                overlay.Count(real);
            }

            renderer.Prepare(world);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            renderer.Draw(world);
            overlay.Draw();
            Raylib.EndDrawing();
            frames++;
            if (frames == 1)
            {
                firstFrameEnd = clock.Elapsed;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                world.Log.Info($"Window: the first frame was drawn {Num.RoundToInt((float)sinceStart.TotalMilliseconds).ToString(Num.Culture)} ms after the start");
            }
        }

        LogSummary(world.Log, frames, clock.Elapsed - firstFrameEnd);
        return frames;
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

        /// <summary>Notes a resize by the player (a fullscreen window's size is the monitor's, not theirs).</summary>
        public void Observe()
        {
            if (fullscreen || !Raylib.IsWindowResized())
            {
                return;
            }

            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w != windowedWidth || h != windowedHeight)
            {
                windowedWidth = w;
                windowedHeight = h;
                ChangedByPlayer = true;
            }
        }
    }

    /// <summary>The host's keys (F11, F3) pressed by the input script, so a script can drive them like a player.</summary>
    private sealed class ScriptKeys(InputScript? script)
    {
        private int next;

        public bool Pressed(int frame, Key key)
        {
            if (script == null)
            {
                return false;
            }

            var events = script.Events;
            while (next < events.Count && events[next].Frame < frame)
            {
                next++;
            }

            for (var i = next; i < events.Count && events[i].Frame == frame; i++)
            {
                if (events[i].Action == ScriptAction.Key && events[i].Key == key)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
