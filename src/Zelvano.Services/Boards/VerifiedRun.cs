namespace Zelvano.Services.Boards;

/// <summary>A run the game's own replay confirmed, as a board keeps it (the record's bytes are kept beside it).</summary>
internal sealed record VerifiedRun(
    string Id,
    string Stage,
    string Name,
    string NameKey,
    string TokenHash,
    float Score,
    float Distance,
    string Level,
    int Continues,
    int Frames,
    int Seed,
    bool Daily,
    DateTimeOffset Date);

/// <summary>What a worker's replay of a record reached.</summary>
internal sealed record VerifiedSummary(string Stage, int Seed, float Score, float Distance, string Level, int Continues, int Frames);

internal enum BoardPeriod
{
    All,
    Week,
    Day,
}

/// <summary>One line of a board: a name's best run there and its rank (equal scores share one).</summary>
internal sealed record RankedEntry(int Rank, VerifiedRun Run);

/// <summary>
/// Every verified run and what hides or owns them, in memory, and the boards computed from them: the best run per
/// name, highest score first, the earlier run first among equal scores, ranks shared by equal scores (1, 2, 2, 4).
/// Both stores keep one of these in step with what they hold.
/// </summary>
internal sealed class VerifiedBoards
{
    private readonly Dictionary<string, VerifiedRun> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<VerifiedRun>> byStage = new(StringComparer.Ordinal);
    private readonly HashSet<string> hidden = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> owners = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, BoardPeriod, bool, long), RankedEntry[]> cache = new();
    private readonly Lock gate = new();

    public void Add(VerifiedRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (gate)
        {
            if (!byId.TryAdd(run.Id, run))
            {
                return;
            }

            if (!byStage.TryGetValue(run.Stage, out var runs))
            {
                byStage[run.Stage] = runs = [];
            }

            runs.Add(run);
            owners.TryAdd(run.NameKey, run.TokenHash);
            cache.Clear();
        }
    }

    public void Hide(string id)
    {
        lock (gate)
        {
            if (hidden.Add(id))
            {
                cache.Clear();
            }
        }
    }

    /// <summary>The run, unless it is unknown or hidden.</summary>
    public VerifiedRun? Find(string id)
    {
        lock (gate)
        {
            return byId.TryGetValue(id, out var run) && !hidden.Contains(id) ? run : null;
        }
    }

    /// <summary>Whether a run of this id was ever stored (hidden or not).</summary>
    public bool Contains(string id)
    {
        lock (gate)
        {
            return byId.ContainsKey(id);
        }
    }

    /// <summary>The token hash that owns the name, or null while no verified run carries it.</summary>
    public string? Owner(string nameKey)
    {
        lock (gate)
        {
            return owners.GetValueOrDefault(nameKey);
        }
    }

    public IReadOnlyList<string> Stages()
    {
        lock (gate)
        {
            return [.. byStage.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>The board of a stage for a period that holds <paramref name="now"/>; <paramref name="daily"/> keeps the daily tube's runs.</summary>
    public RankedEntry[] Board(string stage, BoardPeriod period, bool daily, DateTimeOffset now)
    {
        var from = PeriodStart(period, now);
        lock (gate)
        {
            var key = (stage, period, daily, from.UtcTicks);
            if (cache.TryGetValue(key, out var ranked))
            {
                return ranked;
            }

            var best = new Dictionary<string, VerifiedRun>(StringComparer.Ordinal);
            foreach (var run in byStage.GetValueOrDefault(stage) ?? [])
            {
                if (hidden.Contains(run.Id) || run.Date < from || (daily && !run.Daily))
                {
                    continue;
                }

                if (!best.TryGetValue(run.NameKey, out var held) || Before(run, held))
                {
                    best[run.NameKey] = run;
                }
            }

            var sorted = best.Values.ToList();
            sorted.Sort(static (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0);
            ranked = new RankedEntry[sorted.Count];
            for (var i = 0; i < sorted.Count; i++)
            {
                var rank = i > 0 && sorted[i].Score == sorted[i - 1].Score ? ranked[i - 1].Rank : i + 1;
                ranked[i] = new RankedEntry(rank, sorted[i]);
            }

            if (cache.Count > 1024)
            {
                cache.Clear();
            }

            cache[key] = ranked;
            return ranked;
        }
    }

    /// <summary>The player's entry (the first one their token owns) with up to <paramref name="count"/> entries above and below it.</summary>
    public static (RankedEntry[] Window, RankedEntry? Me) Around(RankedEntry[] ranked, string tokenHash, int count)
    {
        ArgumentNullException.ThrowIfNull(ranked);
        var mine = Array.FindIndex(ranked, e => e.Run.TokenHash == tokenHash);
        return mine < 0 ? ([], null) : (ranked[Math.Max(0, mine - count)..Math.Min(ranked.Length, mine + count + 1)], ranked[mine]);
    }

    /// <summary>The first moment of the period that holds <paramref name="now"/>: the ISO week from Monday 00:00 UTC, today from 00:00 UTC.</summary>
    public static DateTimeOffset PeriodStart(BoardPeriod period, DateTimeOffset now)
    {
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return period switch
        {
            BoardPeriod.Day => today,
            BoardPeriod.Week => today.AddDays(-(((int)today.DayOfWeek + 6) % 7)),
            _ => DateTimeOffset.MinValue,
        };
    }

    /// <summary>Whether <paramref name="a"/> stands above <paramref name="b"/>: a higher score, else the earlier run.</summary>
    private static bool Before(VerifiedRun a, VerifiedRun b) =>
        a.Score != b.Score ? a.Score > b.Score
        : a.Date != b.Date ? a.Date < b.Date
        : string.CompareOrdinal(a.Id, b.Id) < 0;
}
