/*
 * Keeps the run history as one JSON file that is read and written whole. GameSession derives the
 * path from the store's with PathFor and hands the object to RunHistory as its storage. Load turns
 * bytes into a HistoryDocument, lets Valid check it, and only then has ToData build the
 * RunHistoryData; Save goes the other way through FromData. Between calls the object holds just
 * the path and the log, so each Load reads the disk again.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop;

/// <summary>
/// The run history's file beside the player's store ("history.json" beside "settings.db", "a.history.json" beside
/// "a.db"), written whole or not at all. A file that cannot be read as a history is moved aside with one log
/// line and the history starts empty; a write that fails costs one log line, never the run.
/// </summary>
public sealed class RunHistoryFile : IRunHistoryStorage
{
    /// <summary>
    /// Save stamps this number and Valid demands exactly it, so raising it without reading the
    /// older format sends players' existing files aside on their next load.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Far beyond what 200 runs a stage take; a larger file is not a history.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Longest stage or level text accepted on load, in chars: 64 passes, 65 rejects the file.
    /// </summary>
    private const int MaxText = 64;

    private readonly Log log;

    public RunHistoryFile(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        // Made absolute once, so a later change of working directory cannot redirect a load or
        // save.
        FilePath = Path.GetFullPath(path);
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>The history file that belongs to the store at <paramref name="storePath"/>.</summary>
    public static string PathFor(string storePath)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        var full = Path.GetFullPath(storePath);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var name = Path.GetFileNameWithoutExtension(full);
        // Only the last extension is dropped and the comparison is case-sensitive: "a.b.db" gives
        // "a.b.history.json", "Settings.db" gives "Settings.history.json".
        return Path.Combine(dir, name == "settings" ? "history.json" : name + ".history.json");
    }

    public RunHistoryData Load()
    {
        var empty = new RunHistoryData([], 0, 0);
        if (!File.Exists(FilePath))
        {
            return empty;
        }

        string? problem = null;
        try
        {
            var info = new FileInfo(FilePath);
            // The size is checked before the bytes are read, so an oversized file is never pulled
            // into memory.
            if (info.Length > MaxBytes)
            {
                problem = "larger than a history can be";
            }
            else
            {
                var file = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), HistoryJson.Default.HistoryDocument);
                if (file != null && Valid(file, out problem))
                {
                    return ToData(file);
                }

                // Valid names its own problem; this one covers a file holding just the JSON
                // literal null, which deserializes to null. A file of zero bytes throws
                // JsonException instead.
                problem ??= "it is empty";
            }
        }
        catch (JsonException ex)
        {
            problem = "not a history: " + ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed read says nothing about the contents, so the file stays where it is instead
            // of being set aside.
            log.Error($"History: '{FilePath}' cannot be read ({ex.Message}); the statistics show no runs this time");
            return empty;
        }

        SetAside(problem ?? "it is empty");
        return empty;
    }

    public void Save(RunHistoryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The temporary file sits in the target's folder, so the move stays on one volume; process
        // id and random digits keep concurrent writers apart.
        var temp = FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath) ?? ".");
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(FromData(data), HistoryJson.Default.HistoryDocument));
            // Until this move the previous history is untouched, so a failed write loses only the
            // new version.
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"History: the run could not be kept in '{FilePath}': {ex.Message}");
        }
        finally
        {
            try
            {
                // After a successful move there is nothing left to delete and this does nothing;
                // it clears up after a failed write.
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for the next write's temp name to differ from.
            }
        }
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var moved = FilePath + ".damaged-" + stamp;
        // The stamp counts whole seconds, so a second damaged file within the same second gets
        // "-2", the next "-3".
        for (var n = 2; File.Exists(moved); n++)
        {
            moved = FilePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(FilePath, moved);
            log.Error($"History: '{FilePath}' is damaged ({reason}); moved aside to '{moved}', the history starts empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"History: '{FilePath}' is damaged ({reason}) and could not be moved aside ({ex.Message}); the history starts empty");
        }
    }

    /// <summary>
    /// One bad run rejects the whole file. ToData's null-forgiving operators rely on this check
    /// having passed.
    /// </summary>
    private static bool Valid(HistoryDocument file, out string? problem)
    {
        problem = null;
        if (file.Version != FormatVersion)
        {
            problem = $"a history of another format ({file.Version.ToString(CultureInfo.InvariantCulture)})";
            return false;
        }

        // A missing run list is refused, an empty one is fine. The totals are not compared with
        // the number of runs listed.
        if (file.RunsPlayed < 0 || !double.IsFinite(file.SecondsPlayed) || file.SecondsPlayed < 0 || file.Runs == null)
        {
            problem = "its totals are not counts";
            return false;
        }

        for (var i = 0; i < file.Runs.Count; i++)
        {
            var r = file.Runs[i];
            // An empty level is allowed but an empty stage is not; score and distance may be
            // negative, though not NaN or infinite.
            if (r == null || string.IsNullOrEmpty(r.Stage) || r.Stage.Length > MaxText || r.Level == null || r.Level.Length > MaxText
                || !float.IsFinite(r.Score) || !float.IsFinite(r.Distance) || r.Continues < 0 || !double.IsFinite(r.Seconds) || r.Seconds < 0)
            {
                problem = $"run {(i + 1).ToString(CultureInfo.InvariantCulture)} is not a run";
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// SpecifyKind only labels the date as UTC without shifting the clock time, which matches
    /// FromData writing universal time.
    /// </summary>
    private static RunHistoryData ToData(HistoryDocument file) => new(
        file.Runs!.ConvertAll(static r => new RunHistoryEntry(r!.Stage!, DateTime.SpecifyKind(r.Date, DateTimeKind.Utc), r.Score, r.Distance, r.Level!, r.Continues, r.Practice, r.Seconds)),
        file.RunsPlayed,
        file.SecondsPlayed);

    private static HistoryDocument FromData(RunHistoryData data) => new()
    {
        Version = FormatVersion,
        RunsPlayed = data.RunsPlayed,
        SecondsPlayed = data.SecondsPlayed,
        Runs = data.Entries.Select(static e => (HistoryRun?)new HistoryRun
        {
            Stage = e.Stage,
            Date = e.Date.ToUniversalTime(),
            Score = e.Score,
            Distance = e.Distance,
            Level = e.Level,
            Continues = e.Continues,
            Practice = e.Practice,
            Seconds = e.Seconds,
        }).ToList(),
    };
}

/// <summary>
/// The file's shape, with camelCase keys taken from the property names: renaming one changes the
/// format. References are nullable because JSON may omit them or hold null.
/// </summary>
internal sealed class HistoryDocument
{
    /// <summary>
    /// Stays 0 when the key is missing, which Valid refuses as another format.
    /// </summary>
    public int Version { get; set; }

    public long RunsPlayed { get; set; }

    public double SecondsPlayed { get; set; }

    public List<HistoryRun?>? Runs { get; set; }
}

internal sealed class HistoryRun
{
    public string? Stage { get; set; }

    public DateTime Date { get; set; }

    public float Score { get; set; }

    public float Distance { get; set; }

    public string? Level { get; set; }

    public int Continues { get; set; }

    public bool Practice { get; set; }

    public double Seconds { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = false)]
[JsonSerializable(typeof(HistoryDocument))]
internal sealed partial class HistoryJson : JsonSerializerContext;
