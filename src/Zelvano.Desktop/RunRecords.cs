using System.Security.Cryptography;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop;

/// <summary>The version a record names: the game's version and a hash of the code that plays a run.</summary>
public static class GameVersion
{
    private static readonly Lazy<string> Value = new(Compute);

    /// <summary>"1.0.0+3f9a0c12d4e5": another build of the engine or the game is another version.</summary>
    public static string Current => Value.Value;

    private static string Compute()
    {
        var game = typeof(Zelvano.Game.GameScenes).Assembly;
        var engine = typeof(World).Assembly;

        // Each module's id changes with its code (the build is deterministic, so the same code keeps it).
        var ids = Encoding.ASCII.GetBytes(engine.ManifestModule.ModuleVersionId.ToString("N") + game.ManifestModule.ModuleVersionId.ToString("N"));
        var hash = Convert.ToHexStringLower(SHA256.HashData(ids))[..12];
        var version = game.GetName().Version?.ToString(3) ?? "0.0.0";
        return $"{version}+{hash}";
    }
}

/// <summary>
/// The records folder beside the player's store ("records" beside "settings.db", "a.records" beside "a.db"): the
/// last <see cref="Recent"/> runs and the best run of each stage. Writing never costs a run: a full or read-only
/// folder, or another game writing the same folder, costs one log line.
/// </summary>
public sealed class RunRecords : IBestRuns
{
    public const int Recent = 20;
    public const string Extension = ".run";
    private const string RecentPrefix = "run-";
    private const string BestPrefix = "best-";
    private const string DamagedSuffix = ".damaged-";

    private readonly Log log;
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    public RunRecords(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = folder;
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>The records folder that belongs to the store at <paramref name="storePath"/>.</summary>
    public static string FolderFor(string storePath)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        var full = Path.GetFullPath(storePath);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var name = Path.GetFileNameWithoutExtension(full);
        return Path.Combine(dir, name == "settings" ? "records" : name + ".records");
    }

    /// <summary>Keeps the record among the recent ones, and as its stage's best when it scores more.</summary>
    public void Save(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", Num.Culture);
            var unique = Environment.ProcessId.ToString(Num.Culture) + "-" + Guid.NewGuid().ToString("N")[..6];
            record.Save(Path.Combine(Folder, $"{RecentPrefix}{stamp}-{SafeName(record.Scene)}-{unique}{Extension}"));
            Prune();

            var best = Path.Combine(Folder, BestPrefix + SafeName(record.Scene) + Extension);
            if (!File.Exists(best) || BestScore(best) < record.Summary.Score)
            {
                record.Save(best);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Records: the run's record could not be kept in '{Folder}': {ex.Message}");
        }
    }

    /// <summary>
    /// The stage's best run when <paramref name="gameVersion"/> recorded it (another version plays it otherwise), else
    /// null; a damaged file is set aside with one log line (see <see cref="Best(string)"/>).
    /// </summary>
    public RunRecord? Best(string scene, string gameVersion)
    {
        var record = Best(scene);
        return record != null && record.GameVersion == gameVersion && record.Scene == scene ? record : null;
    }

    /// <summary>
    /// The best run kept for <paramref name="scene"/>, of whatever version, or null; a file that cannot be read as a
    /// record is moved aside (beside it, named ".damaged-" and the time) with one log line, so the next best run
    /// takes its place.
    /// </summary>
    public RunRecord? Best(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var path = Path.Combine(Folder, BestPrefix + SafeName(scene) + Extension);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return RunRecord.Load(path);
        }
        catch (RunRecordException ex)
        {
            SetAside(path, ex.Message);
            return null;
        }
    }

    /// <summary>Removes every record (the player asked to delete everything).</summary>
    public void Clear()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                File.Delete(file);
            }

            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension + DamagedSuffix + "*"))
            {
                File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Records: '{Folder}' could not be cleared: {ex.Message}");
        }
    }

    /// <summary>A store that also clears the records (and whatever else <paramref name="alsoClear"/> clears) when everything is deleted.</summary>
    public ISettingsStore ClearedWith(ISettingsStore store, Action? alsoClear = null) => new ClearingStore(store, this, alsoClear);

    private void SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", Num.Culture);
        var aside = path + DamagedSuffix + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + DamagedSuffix + stamp + "-" + n.ToString(Num.Culture);
        }

        try
        {
            File.Move(path, aside);
            log.Error($"Records: {why}; it has been moved to '{aside}' and gives no ghost");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left where it is, it is found again at every look: said once.
            if (refused.Add(path))
            {
                log.Error($"Records: {why}; it gives no ghost, and could not be moved aside: {ex.Message}");
            }
        }
    }

    private void Prune()
    {
        var recent = Directory.EnumerateFiles(Folder, RecentPrefix + "*" + Extension).Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < recent.Count - Recent; i++)
        {
            try
            {
                File.Delete(recent[i]);
            }
            catch (IOException)
            {
                // Another game pruning the same folder got there first.
            }
        }
    }

    private static float BestScore(string path)
    {
        try
        {
            return RunRecord.Load(path).Summary.Score;
        }
        catch (RunRecordException)
        {
            return float.NegativeInfinity;
        }
    }

    private static string SafeName(string scene) =>
        new(scene.Select(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(64).ToArray());

    private sealed class ClearingStore(ISettingsStore inner, RunRecords records, Action? alsoClear) : ISettingsStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public void SetFloat(string key, float value) => inner.SetFloat(key, value);

        public void SetString(string key, string value) => inner.SetString(key, value);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteAll()
        {
            inner.DeleteAll();
            records.Clear();
            alsoClear?.Invoke();
        }

        public void Commit() => inner.Commit();

        public IReadOnlyDictionary<string, SettingValue> Snapshot() => inner.Snapshot();

        public void Dispose() => inner.Dispose();
    }
}
