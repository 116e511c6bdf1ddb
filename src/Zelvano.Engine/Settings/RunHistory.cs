namespace Zelvano.Engine.Settings;

/// <summary>One finished run as the history keeps it. <see cref="Seconds"/> is the run's time in play.</summary>
public sealed record RunHistoryEntry(string Stage, DateTime Date, float Score, float Distance, string Level, int Continues, bool Practice, double Seconds);

/// <summary>The whole history as it is kept: the entries, oldest first, and the totals of every run ever played.</summary>
public sealed record RunHistoryData(IReadOnlyList<RunHistoryEntry> Entries, long RunsPlayed, double SecondsPlayed);

/// <summary>Where a history lives between launches: the host keeps it beside the settings store.</summary>
public interface IRunHistoryStorage
{
    /// <summary>What was kept; empty when there is nothing (or nothing readable) to load.</summary>
    RunHistoryData Load();

    void Save(RunHistoryData data);
}

/// <summary>
/// The player's run history: every finished run, the last <see cref="PerStage"/> of each stage, and the totals of
/// all runs played (which outlive the runs dropped from the list). It is not among the settings' keys: a delete-all
/// of the store clears it through <see cref="Clear"/>. Kept in memory when there is no storage.
/// </summary>
public sealed class RunHistory
{
    public const int PerStage = 200;

    private readonly IRunHistoryStorage? storage;
    private readonly List<RunHistoryEntry> entries = new();
    private long runsPlayed;
    private double secondsPlayed;
    private bool loaded;

    /// <summary>A history kept in <paramref name="storage"/>, read the first time it is asked for (not at start-up).</summary>
    public RunHistory(IRunHistoryStorage? storage = null)
    {
        this.storage = storage;
        loaded = storage == null;
    }

    public long RunsPlayed
    {
        get
        {
            Load();
            return runsPlayed;
        }
    }

    public double SecondsPlayed
    {
        get
        {
            Load();
            return secondsPlayed;
        }
    }

    /// <summary>Every run kept, oldest first.</summary>
    public IReadOnlyList<RunHistoryEntry> Entries
    {
        get
        {
            Load();
            return entries;
        }
    }

    /// <summary>Adds a finished run and keeps the history.</summary>
    public void Add(RunHistoryEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Load();
        entries.Add(entry);
        runsPlayed++;
        if (double.IsFinite(entry.Seconds) && entry.Seconds > 0)
        {
            secondsPlayed += entry.Seconds;
        }

        Prune();
        storage?.Save(Data);
    }

    /// <summary>Fills <paramref name="into"/> with the last <paramref name="count"/> runs of <paramref name="stage"/>, oldest first.</summary>
    public void Last(string stage, int count, List<RunHistoryEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Load();
        into.Clear();
        for (var i = entries.Count - 1; i >= 0 && into.Count < count; i--)
        {
            if (string.Equals(entries[i].Stage, stage, StringComparison.Ordinal))
            {
                into.Add(entries[i]);
            }
        }

        into.Reverse();
    }

    /// <summary>Forgets every run and the totals (the player deleted all progress).</summary>
    public void Clear()
    {
        loaded = true;
        entries.Clear();
        runsPlayed = 0;
        secondsPlayed = 0;
        storage?.Save(Data);
    }

    private RunHistoryData Data => new(entries.ToArray(), runsPlayed, secondsPlayed);

    private void Load()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        var data = storage!.Load();
        entries.AddRange(data.Entries);
        runsPlayed = Math.Max(data.RunsPlayed, entries.Count);
        secondsPlayed = double.IsFinite(data.SecondsPlayed) ? Math.Max(0, data.SecondsPlayed) : 0;
        Prune();
    }

    // Drops each stage's oldest runs beyond its last PerStage.
    private void Prune()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            counts[e.Stage] = counts.GetValueOrDefault(e.Stage) + 1;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var stage = entries[i].Stage;
            if (counts[stage] > PerStage)
            {
                counts[stage]--;
                entries.RemoveAt(i--);
            }
        }
    }
}
