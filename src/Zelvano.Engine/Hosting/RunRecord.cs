using System.Globalization;
using System.IO.Compression;
using System.Text;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;

namespace Zelvano.Engine.Hosting;

/// <summary>How a recorded run stood at its end; two runs that played alike agree on every field.</summary>
public sealed record RunSummary(int Frames, float Score, float Distance, string Level, int Continues, string Ended)
{
    /// <summary>The first field in which <paramref name="other"/> differs, as "score: recorded 12, replayed 10"; null when none does.</summary>
    public string? FirstDifference(RunSummary other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Frames != other.Frames ? Differs("frames", Frames.ToString(Num.Culture), other.Frames.ToString(Num.Culture))
            : !Score.Equals(other.Score) ? Differs("score", Exact(Score), Exact(other.Score))
            : !Distance.Equals(other.Distance) ? Differs("distance", Exact(Distance), Exact(other.Distance))
            : Level != other.Level ? Differs("level", Level, other.Level)
            : Continues != other.Continues ? Differs("continues", Continues.ToString(Num.Culture), other.Continues.ToString(Num.Culture))
            : Ended != other.Ended ? Differs("ended", Ended, other.Ended)
            : null;
    }

    internal static string Exact(float value) => value.ToString("R", Num.Culture);

    private static string Differs(string field, string recorded, string replayed) => $"{field}: recorded {recorded}, replayed {replayed}";
}

/// <summary>A record that cannot be read: the message is the one line that says why.</summary>
public sealed class RunRecordException(string message) : Exception(message);

/// <summary>
/// A run as a few lines of text: the game that played it, its scene, seed and step, the settings it read at its
/// start, every input that changed it (as input-script lines, frames counted from the run's first step), and its
/// summary. Reading refuses anything malformed, oversized or cut short with one line, never more work than the
/// file's size allows.
/// </summary>
public sealed class RunRecord
{
    public const int FormatVersion = 1;

    /// <summary>The first word of a record file.</summary>
    public const string Magic = "zelvano-run";

    /// <summary>Largest record read (about 50 hours of steady input).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public const int MaxLineLength = 1024;

    public const int MaxEvents = 4_000_000;

    public const int MaxSettings = 64;

    /// <summary>Longest run a record may hold, in seconds of play: replaying it never takes longer than a day's steps.</summary>
    public const double MaxSeconds = 24 * 3600;

    public required string GameVersion { get; init; }

    public required string Scene { get; init; }

    public required int Seed { get; init; }

    /// <summary>Seconds a step.</summary>
    public required float Step { get; init; }

    public string Platform { get; init; } = string.Empty;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Integer settings the run read at its start, by key, in the order written.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];

    /// <summary>The platform the run was played on; null when the record names none this build knows.</summary>
    public RuntimePlatform? PlayedOn => Enum.TryParse<RuntimePlatform>(Platform, out var platform) && Enum.IsDefined(platform) ? platform : null;

    /// <summary>Writes the settings the run read at its start into <paramref name="store"/>, as they were then.</summary>
    public void RestoreSettings(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (key, value) in Settings)
        {
            store.SetInt(key, value);
        }
    }

    /// <summary>What the scene before it handed the run (a practice's first level), by key, in the order written.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Handed { get; init; } = [];

    /// <summary>What was held when the run began (keys, buttons, axes, the pointer), set up before its first step.</summary>
    public IReadOnlyList<ScriptEvent> Held { get; init; } = [];

    public IReadOnlyList<ScriptEvent> Events { get; init; } = [];

    public required RunSummary Summary { get; init; }

    public string ToText()
    {
        var b = new StringBuilder(256 + (Events.Count * 16));
        b.Append(Magic).Append(' ').Append(FormatVersion.ToString(Num.Culture)).Append('\n');
        b.Append("game ").Append(GameVersion).Append('\n');
        b.Append("scene ").Append(Scene).Append('\n');
        b.Append("seed ").Append(Seed.ToString(Num.Culture)).Append('\n');
        b.Append("step ").Append(RunSummary.Exact(Step)).Append('\n');
        if (Platform.Length > 0)
        {
            b.Append("platform ").Append(Platform).Append('\n');
        }

        b.Append("screen ").Append(ScreenWidth.ToString(Num.Culture)).Append(' ').Append(ScreenHeight.ToString(Num.Culture)).Append('\n');
        foreach (var (key, value) in Settings)
        {
            b.Append("setting ").Append(key).Append(' ').Append(value.ToString(Num.Culture)).Append('\n');
        }

        foreach (var (key, value) in Handed)
        {
            b.Append("handed ").Append(key).Append(' ').Append(value.ToString(Num.Culture)).Append('\n');
        }

        b.Append("held ").Append(Held.Count.ToString(Num.Culture)).Append('\n');
        foreach (var e in Held)
        {
            b.Append(InputScript.Format(e with { Frame = 0 })).Append('\n');
        }

        b.Append("events ").Append(Events.Count.ToString(Num.Culture)).Append('\n');
        foreach (var e in Events)
        {
            b.Append(InputScript.Format(e)).Append('\n');
        }

        var s = Summary;
        b.Append("summary frames=").Append(s.Frames.ToString(Num.Culture))
            .Append(" score=").Append(RunSummary.Exact(s.Score))
            .Append(" distance=").Append(RunSummary.Exact(s.Distance))
            .Append(" level=").Append(s.Level)
            .Append(" continues=").Append(s.Continues.ToString(Num.Culture))
            .Append(" ended=").Append(s.Ended).Append('\n');
        b.Append("end\n");
        return b.ToString();
    }

    /// <summary>The record file's bytes, as <see cref="Save"/> writes them: its text, gzip-compressed.</summary>
    public byte[] ToFileBytes()
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(new UTF8Encoding(false).GetBytes(ToText()));
        }

        return packed.ToArray();
    }

    /// <summary>
    /// Writes the record, gzip-compressed (its text reads back with zcat), whole or not at all: to a file beside
    /// it, then moved over it.
    /// </summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = System.IO.Path.GetFullPath(path);
        var temp = full + "." + Environment.ProcessId.ToString(Num.Culture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            File.WriteAllBytes(temp, ToFileBytes());
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Reads a record file; anything wrong with it throws <see cref="RunRecordException"/>.</summary>
    public static RunRecord Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxBytes)
            {
                throw new RunRecordException($"'{path}' is not a run record: {file.Length.ToString(Num.Culture)} bytes, more than a record can be");
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordException($"cannot read the record '{path}': {ex.Message}");
        }

        return FromBytes(path, bytes);
    }

    /// <summary>Reads a record from its file's bytes, compressed or not; anything wrong with it throws <see cref="RunRecordException"/>.</summary>
    public static RunRecord FromBytes(string source, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B)
        {
            bytes = Inflate(source, bytes);
        }

        return Parse(source, bytes);
    }

    /// <summary>A compressed record's text, never more of it than a record can be.</summary>
    private static byte[] Inflate(string source, byte[] compressed)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
            using var text = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = gzip.Read(buffer)) > 0)
            {
                if (text.Length + n > MaxBytes)
                {
                    throw new RunRecordException($"'{source}' is not a run record: it unpacks to more than a record can be");
                }

                text.Write(buffer, 0, n);
            }

            return text.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RunRecordException($"'{source}' is a damaged record: its compression is broken");
        }
    }

    public static RunRecord Parse(string source, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new RunRecordException($"'{source}' is not a run record: more bytes than a record can be");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RunRecordException($"'{source}' is not a run record: it is not text");
        }

        return new Reader(source, text).Read();
    }

    private sealed class Reader(string source, string text)
    {
        private int position;
        private int lineNumber;

        public RunRecord Read()
        {
            var first = Line() ?? throw Bad("it is empty");
            if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
            {
                throw new RunRecordException($"'{source}' is not a run record");
            }

            if (first[(Magic.Length + 1)..] != FormatVersion.ToString(Num.Culture))
            {
                throw new RunRecordException($"'{source}' is a record of another format ({first[(Magic.Length + 1)..]}; this game reads {FormatVersion.ToString(Num.Culture)})");
            }

            var game = Field("game");
            var scene = Field("scene");
            var seed = Int(Field("seed"), "seed", int.MinValue);
            if (!Num.TryParseFloat(Field("step"), out var step) || !float.IsFinite(step) || step is <= 0f or > 1f)
            {
                throw Bad("its step is not a length of time from 0 to 1 s");
            }

            var platform = string.Empty;
            var line = Line() ?? throw Truncated();
            if (line.StartsWith("platform ", StringComparison.Ordinal))
            {
                platform = line["platform ".Length..];
                line = Line() ?? throw Truncated();
            }

            var screen = After(line, "screen").Split(' ');
            if (screen.Length != 2)
            {
                throw Bad("its screen needs a width and a height");
            }

            var width = Int(screen[0], "screen width", 1, 100_000);
            var height = Int(screen[1], "screen height", 1, 100_000);

            var settings = new List<KeyValuePair<string, int>>();
            line = Line() ?? throw Truncated();
            while (line.StartsWith("setting ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length != 3 || parts[1].Length == 0)
                {
                    throw Bad("a setting needs a key and a whole number");
                }

                if (settings.Count == MaxSettings)
                {
                    throw Bad($"more than {MaxSettings.ToString(Num.Culture)} settings");
                }

                settings.Add(new(parts[1], Int(parts[2], "setting", int.MinValue)));
                line = Line() ?? throw Truncated();
            }

            var handed = new List<KeyValuePair<string, int>>();
            while (line.StartsWith("handed ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length != 3 || parts[1].Length == 0)
                {
                    throw Bad("a handed value needs a key and a whole number");
                }

                if (handed.Count == MaxSettings)
                {
                    throw Bad($"more than {MaxSettings.ToString(Num.Culture)} handed values");
                }

                handed.Add(new(parts[1], Int(parts[2], "handed value", int.MinValue)));
                line = Line() ?? throw Truncated();
            }

            var held = Events(Int(After(line, "held"), "held count", 0, 1024));
            if (held.Any(static e => e.Frame != 0))
            {
                throw Bad("what is held is set up at frame 0");
            }

            var count = Int(After(Line() ?? throw Truncated(), "events"), "event count", 0, MaxEvents);
            var events = Events(count);
            var last = count > 0 ? events[^1].Frame : 0;

            var summary = Summary(Line() ?? throw Truncated());
            if (summary.Frames * (double)step > MaxSeconds)
            {
                throw Bad("its run lasts more than a day");
            }

            if (last >= summary.Frames && count > 0)
            {
                throw Bad("an event falls after its last frame");
            }

            if (Line() != "end")
            {
                throw Truncated();
            }

            if (Line() != null)
            {
                throw Bad("there is more after its end");
            }

            return new RunRecord
            {
                GameVersion = game,
                Scene = scene,
                Seed = seed,
                Step = step,
                Platform = platform,
                ScreenWidth = width,
                ScreenHeight = height,
                Settings = settings,
                Handed = handed,
                Held = held,
                Events = events,
                Summary = summary,
            };
        }

        private List<ScriptEvent> Events(int count)
        {
            var events = new List<ScriptEvent>(Math.Min(count, 4096));
            var last = 0;
            for (var i = 0; i < count; i++)
            {
                var eventLine = Line() ?? throw Truncated();
                ScriptEvent e;
                try
                {
                    e = InputScript.ParseEvent(source, lineNumber, eventLine);
                }
                catch (ScriptException ex)
                {
                    throw new RunRecordException($"'{source}' is a damaged record: {ex.Message}");
                }

                if (e.Frame < last)
                {
                    throw Bad("its events are out of order");
                }

                last = e.Frame;
                events.Add(e);
            }

            return events;
        }

        private RunSummary Summary(string line)
        {
            var words = After(line, "summary").Split(' ');
            if (words.Length != 6)
            {
                throw Bad("its summary needs frames, score, distance, level, continues and ended");
            }

            string Value(int i, string name) => words[i].StartsWith(name + "=", StringComparison.Ordinal)
                ? words[i][(name.Length + 1)..]
                : throw Bad($"its summary lacks {name}");

            float Number(int i, string name) => Num.TryParseFloat(Value(i, name), out var v) && float.IsFinite(v) ? v : throw Bad($"its summary's {name} is not a number");

            return new RunSummary(
                Int(Value(0, "frames"), "frame count", 1, int.MaxValue),
                Number(1, "score"),
                Number(2, "distance"),
                Value(3, "level"),
                Int(Value(4, "continues"), "continue count", 0),
                Value(5, "ended"));
        }

        private string Field(string name)
        {
            var line = Line() ?? throw Truncated();
            var value = After(line, name);
            if (value.Length == 0)
            {
                throw Bad($"its {name} is empty");
            }

            return value;
        }

        private string After(string line, string name) =>
            line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : throw Bad($"line {lineNumber.ToString(Num.Culture)} should give its {name}");

        private int Int(string text, string what, int min, int max = int.MaxValue) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, Num.Culture, out var v) && v >= min && v <= max
                ? v
                : throw Bad($"its {what} '{Clip(text)}' is not a whole number from {min.ToString(Num.Culture)} to {max.ToString(Num.Culture)}");

        /// <summary>The next line, without its end; null at the end of the text; a line too long to be a record's is refused.</summary>
        private string? Line()
        {
            if (position >= text.Length)
            {
                return null;
            }

            lineNumber++;
            var end = text.IndexOf('\n', position);
            if (end < 0)
            {
                // A record always ends its last line: one that does not was cut short.
                throw Truncated();
            }

            if (end - position > MaxLineLength)
            {
                throw Bad($"line {lineNumber.ToString(Num.Culture)} is {(end - position).ToString(Num.Culture)} characters long");
            }

            var line = text[position..end];
            position = end + 1;
            if (line.Contains('\r', StringComparison.Ordinal) || line.Contains('\0', StringComparison.Ordinal))
            {
                throw Bad($"line {lineNumber.ToString(Num.Culture)} holds a control character");
            }

            return line;
        }

        private RunRecordException Truncated() => new($"'{source}' is a record cut short");

        private RunRecordException Bad(string why) => new($"'{source}' is a damaged record: {why}");

        private static string Clip(string text) => text.Length > 40 ? text[..40] + "…" : text;
    }
}
