using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Hosting;

/// <summary>Where the host keeps the best run of each stage.</summary>
public interface IBestRuns
{
    /// <summary>
    /// The best run recorded on <paramref name="scene"/>, or null when there is none; a damaged one is set aside by
    /// the host with one log line and gives null.
    /// </summary>
    RunRecord? Best(string scene);
}

/// <summary>
/// Runs raced against a ghost: a recorded run played again beside the player's, on its seed, so the track is the
/// same. The host says which version of the game it is (only a record of this version replays exactly) and where
/// the best runs are; a menu asks for a race with <see cref="Race"/> (any record: the stage's best, or one that
/// came from elsewhere), and the run that starts takes its record with <see cref="Take"/>.
/// </summary>
public sealed class Ghosts
{
    private readonly Log log;
    private readonly SceneManager scenes;
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private RunRecord? next;

    internal Ghosts(Log log, SceneManager scenes)
    {
        this.log = log;
        this.scenes = scenes;
    }

    /// <summary>The version records must name to be raced (the host's; empty refuses every record).</summary>
    public string GameVersion { get; set; } = string.Empty;

    /// <summary>The host's best runs; null where runs are not kept.</summary>
    public IBestRuns? BestRuns { get; set; }

    /// <summary>
    /// The best run of <paramref name="scene"/> that can be raced; null when none is kept, or when it was recorded by
    /// another version of the game (said once in the log for each version found).
    /// </summary>
    public RunRecord? Best(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var best = BestRuns?.Best(scene);
        return best != null && CanRace(best, "the best run of " + scene) ? best : null;
    }

    /// <summary>True when this version of the game replays <paramref name="record"/>; false with one log line (once for each version and source).</summary>
    public bool CanRace(RunRecord record, string source)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(source);
        if (record.GameVersion == GameVersion && scenes.IndexOf(record.Scene) >= 0)
        {
            return true;
        }

        if (refused.Add(source + "\n" + record.GameVersion + "\n" + record.Scene))
        {
            var why = record.GameVersion != GameVersion
                ? $"it was recorded by another version of the game ({Clip(record.GameVersion)}; this is {Clip(GameVersion)})"
                : $"its scene '{Clip(record.Scene)}' is not one of this game's";
            log.Info($"Ghost: {source} gives no ghost: {why}");
        }

        return false;
    }

    /// <summary>
    /// Starts a run of the record's scene on the record's seed, raced against it; false (and nothing loaded) when
    /// this version cannot replay it.
    /// </summary>
    public bool Race(RunRecord record, string source = "the record")
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!CanRace(record, source))
        {
            return false;
        }

        next = record;
        scenes.Load(record.Scene, record.Seed);
        return true;
    }

    /// <summary>
    /// Makes the next run of the record's scene a race against it, without loading anything: for a host that
    /// shows that scene first, on the record's seed. False (with its log line) when this version cannot replay it.
    /// </summary>
    public bool Arm(RunRecord record, string source = "the record")
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!CanRace(record, source))
        {
            return false;
        }

        next = record;
        return true;
    }

    /// <summary>
    /// The record a run of <paramref name="scene"/> that just began races, taken once: null for a normal run (and a
    /// race asked for another scene is dropped).
    /// </summary>
    public RunRecord? Take(string scene)
    {
        var record = next;
        next = null;
        return record != null && record.Scene == scene ? record : null;
    }

    private static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;
}
