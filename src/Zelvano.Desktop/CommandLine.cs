using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop;

/// <summary>The flags of one run, as given on the command line.</summary>
public sealed class HostOptions
{
    /// <summary>The scene to start with; null for the first of the build order.</summary>
    public string? Scene { get; set; }

    /// <summary>Frames to run; null runs until Ctrl-C.</summary>
    public int? Frames { get; set; }

    /// <summary>Seconds a frame; null for the real clock.</summary>
    public float? DeltaTime { get; set; }

    /// <summary>The random seed; null picks one (and the log tells which).</summary>
    public int? Seed { get; set; }

    public string? InputPath { get; set; }

    public string? SettingsPath { get; set; }

    public string? LogPath { get; set; }

    public string? DumpPath { get; set; }

    public bool Headless { get; set; }

    /// <summary>Where to write a PNG of the last frame the window drew; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The window's size for this run (<c>--windowed WxH</c>), not fullscreen; null keeps the configured one.</summary>
    public (int Width, int Height)? Windowed { get; set; }

    /// <summary>Start in fullscreen for this run.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Also writes the record of the run to this file (the last run's, when a session plays several).</summary>
    public string? RecordPath { get; set; }

    /// <summary>Plays this record back instead of a run of the player's.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Races this record: its scene on its seed, with its run as the ghost.</summary>
    public string? GhostPath { get; set; }

    public bool Help { get; set; }

    /// <summary><c>--verify-worker</c>: checks run records from standard input for the services (see <see cref="VerifyWorker"/>).</summary>
    public bool VerifyWorker { get; set; }

    /// <summary>The <c>--set</c> overrides in the order given (a later one for the same key wins).</summary>
    public List<(string Key, string Value)> Settings { get; } = new();

    /// <summary>The flags exactly as given, to repeat them in advice about another way to run.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];
}

/// <summary>Reads the flags of <c>zelvano</c>; any flag it does not know is an error.</summary>
public static class CommandLine
{
    /// <summary>The largest window side <c>--windowed</c> accepts, in pixels.</summary>
    public const int MaxWindowSide = 16384;

    public const string Usage =
        """
        Usage: zelvano [--scene NAME] [--frames N] [--dt SECONDS] [--seed N] [--input FILE] [--settings PATH]
                       [--log PATH] [--dump PATH] [--headless] [--screenshot PATH] [--windowed WxH] [--fullscreen]
                       [--set KEY=VALUE]... [--record FILE] [--replay FILE] [--ghost FILE]
               zelvano --verify-worker

          --scene NAME      the scene to start with (default: the first of the build order)
          --frames N        frames to run (default: until Ctrl-C)
          --dt SECONDS      a fixed frame time, run as fast as possible; without it frames follow the real clock
          --seed N          the random seed (default: a new one, written to the log)
          --input FILE      a script of input events, one "FRAME ACTION ARGS" a line
          --settings PATH   the settings store file (default: the player's; with --headless, in memory only)
          --log PATH        write the log's entries to a file
          --dump PATH       write the world's state as JSON at exit
          --headless        run without a window, drawing or sound
          --screenshot PATH write a PNG of the last frame drawn (the window only)
          --windowed WxH    open the window at this size, not fullscreen (for this run)
          --fullscreen      open the window fullscreen (for this run); F11 toggles it
          --set KEY=VALUE   override a configuration key
          --record FILE     also write the run's record to FILE
          --replay FILE     play a record back (in the window, or as fast as it goes with --headless), compare
                            its summary and exit 0 when it matches, 1 when it does not
          --ghost FILE      race a record: its scene on its seed, its run shown as a ghost
          --verify-worker   check run records for the services' verified boards: length-prefixed records on
                            standard input, one JSON answer a line on standard output (no other flag)
          --help            show this text
        """;

    /// <summary>Reads <paramref name="args"/>; on a bad command line returns false with a message for the user.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new HostOptions { Arguments = [.. args] };
        error = string.Empty;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag == "-h")
            {
                options.Help = true;
                continue;
            }

            if (!flag.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{flag}'";
                return false;
            }

            // Only --set may repeat: a second --frames is more likely a mistake than a wish.
            if (flag != "--set" && IsKnown(flag) && !seen.Add(flag))
            {
                error = $"{flag} is given twice";
                return false;
            }

            switch (flag)
            {
                case "--headless":
                    options.Headless = true;
                    continue;
                case "--fullscreen":
                    options.Fullscreen = true;
                    continue;
                case "--help":
                    options.Help = true;
                    continue;
                case "--verify-worker":
                    options.VerifyWorker = true;
                    continue;
                case "--scene" or "--frames" or "--dt" or "--seed" or "--input" or "--settings" or "--log" or "--dump" or "--set"
                    or "--screenshot" or "--windowed" or "--record" or "--replay" or "--ghost":
                    break;
                default:
                    error = $"unknown flag '{flag}'";
                    return false;
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{flag} needs a value";
                return false;
            }

            var value = args[++i];
            if (!Apply(options, flag, value, out error))
            {
                return false;
            }
        }

        // The worker takes nothing but records on its input.
        if (options.VerifyWorker && args.Count != 1)
        {
            error = "--verify-worker takes no other flag";
            return false;
        }

        // A replay plays the record's own scene, seed, input and length.
        if (options.ReplayPath != null
            && (options.Scene ?? options.InputPath ?? options.RecordPath ?? (options.Seed ?? options.Frames)?.ToString(Num.Culture)) != null)
        {
            error = "--replay takes its scene, seed, input and frames from the record: it excludes --scene, --seed, --input, --frames and --record";
            return false;
        }

        // A race is on the record's own track.
        if (options.GhostPath != null && (options.ReplayPath ?? options.Scene ?? options.Seed?.ToString(Num.Culture)) != null)
        {
            error = "--ghost takes its scene and seed from the record: it excludes --replay, --scene and --seed";
            return false;
        }

        if (options.Fullscreen && options.Windowed != null)
        {
            error = "--windowed and --fullscreen exclude each other";
            return false;
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return false;
        }

        return true;
    }

    private static bool IsKnown(string flag) => flag is "--headless" or "--help" or "--scene" or "--frames" or "--dt" or "--seed"
        or "--input" or "--settings" or "--log" or "--dump" or "--screenshot" or "--windowed" or "--fullscreen" or "--record" or "--replay" or "--ghost" or "--verify-worker";

    /// <summary>Reads "1280x720": two whole numbers from 1 to <see cref="MaxWindowSide"/> joined by an x.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, Num.Culture, out width)
            && int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, Num.Culture, out height)
            && width is >= 1 and <= MaxWindowSide
            && height is >= 1 and <= MaxWindowSide;
    }

    private static bool Apply(HostOptions options, string flag, string value, out string error)
    {
        error = string.Empty;
        switch (flag)
        {
            case "--scene":
                options.Scene = value;
                return true;
            case "--frames":
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, Num.Culture, out var frames))
                {
                    error = $"--frames expects a whole number from 0, not '{value}'";
                    return false;
                }

                options.Frames = frames;
                return true;
            case "--dt":
                if (!Num.TryParseFloat(value, out var dt) || !float.IsFinite(dt) || dt <= 0f)
                {
                    error = $"--dt expects a number of seconds above 0, not '{value}'";
                    return false;
                }

                options.DeltaTime = dt;
                return true;
            case "--seed":
                if (!Num.TryParseInt(value, out var seed))
                {
                    error = $"--seed expects a whole number, not '{value}'";
                    return false;
                }

                options.Seed = seed;
                return true;
            case "--input":
                options.InputPath = value;
                return true;
            case "--settings":
                options.SettingsPath = value;
                return true;
            case "--log":
                options.LogPath = value;
                return true;
            case "--dump":
                options.DumpPath = value;
                return true;
            case "--screenshot":
                options.ScreenshotPath = value;
                return true;
            case "--record":
                options.RecordPath = value;
                return true;
            case "--replay":
                options.ReplayPath = value;
                return true;
            case "--ghost":
                options.GhostPath = value;
                return true;
            case "--windowed":
                if (!TryParseSize(value, out var width, out var height))
                {
                    error = $"--windowed expects WIDTHxHEIGHT in pixels (like 1280x720), not '{value}'";
                    return false;
                }

                options.Windowed = (width, height);
                return true;
            default:
                var eq = value.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    error = $"--set expects KEY=VALUE, not '{value}'";
                    return false;
                }

                options.Settings.Add((value[..eq], value[(eq + 1)..]));
                return true;
        }
    }
}
