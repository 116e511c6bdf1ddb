/*
 * Tests the verified leaderboards at two levels. The first class fills an in-memory VerifiedBoards
 * with made-up runs and reads back ranks, periods and windows, and it also checks the helpers for
 * names, tokens and the daily seed. The second puts one scenario through IVerifiedStore on SQLite
 * and on Redis, then opens a second store on the same data to see what survived. Both build their
 * runs with VerifiedBoardsTests.Run and pass fixed instants instead of reading the clock, so
 * period limits do not depend on when the tests run.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zelvano.Services.Boards;
using Zelvano.Services.Storage.Redis;
using Zelvano.Services.Storage.Sqlite;

namespace Zelvano.Services.Tests;

/// <summary>The verified boards' rankings, periods, names and the daily seed, without a replay.</summary>
public sealed class VerifiedBoardsTests
{
    // Sunday 2026-12-27, a second before the ISO week and the UTC day change.
    private static readonly DateTimeOffset SundayNight = new(2026, 12, 27, 23, 59, 59, TimeSpan.Zero);

    /// <summary>
    /// Shared by both test classes, which xUnit may run in parallel, hence the interlocked
    /// increment in Run.
    /// </summary>
    private static int serial;

    /// <summary>
    /// The id is "r" plus 21 digits, so it is unique within the process. Without a token the run
    /// gets "t-" plus the name's key, so spellings with the same key count as one player. Tests
    /// that write such a token out, like "t-anna", rely on the key of a plain ASCII name being its
    /// lower-case form.
    /// </summary>
    internal static VerifiedRun Run(string name, float score, DateTimeOffset at, string? token = null, bool daily = false, string stage = "Level1") =>
        new(
            "r" + Interlocked.Increment(ref serial).ToString("D21", System.Globalization.CultureInfo.InvariantCulture),
            stage, name, PlayerIdentity.Key(name), token ?? "t-" + PlayerIdentity.Key(name), score, score * 2, "1", 0, 3000, 7, daily, at);

    [Fact]
    public void Equal_scores_share_a_rank_the_earlier_run_first_and_each_name_keeps_its_best()
    {
        // Anna's three runs (900, 300, 950) must collapse to the 950 one, shown with that run's
        // spelling. Carlo and Bea both have 500 and share rank 2, Carlo first because his run is a
        // minute older although it was added later. Dino then gets rank 4, not 3.
        var boards = new VerifiedBoards();
        var t = SundayNight.AddHours(-5);
        boards.Add(Run("Bea", 500, t.AddMinutes(2)));
        boards.Add(Run("Anna", 900, t));
        boards.Add(Run("Carlo", 500, t.AddMinutes(1)));
        boards.Add(Run("anna", 300, t.AddMinutes(3), token: "t-anna"));
        boards.Add(Run("Dino", 100, t));
        boards.Add(Run("ANNA", 950, t.AddMinutes(4), token: "t-anna"));

        var ranked = boards.Board("Level1", BoardPeriod.All, daily: false, SundayNight);
        Assert.Equal(
            [(1, "ANNA", 950f), (2, "Carlo", 500f), (2, "Bea", 500f), (4, "Dino", 100f)],
            ranked.Select(e => (e.Rank, e.Run.Name, e.Run.Score)));
        Assert.Empty(boards.Board("Level2", BoardPeriod.All, daily: false, SundayNight));
    }

    /// <summary>
    /// The middle value is the expected rank, with 0 for a player who is not on the board. "tie"
    /// stands fourth but has rank 3, shared with p02. p10 has p00 to p09 and "tie" ahead of it,
    /// eleven entries, so its rank is 12.
    /// </summary>
    public static TheoryData<string, int, string[]> AroundCases => new()
    {
        // 20 players p00 (best) … p19, and "tie" level with p02 but later; the window is up to 5 above and 5 below,
        // clipped at the ends.
        { "p00", 1, ["p00", "p01", "p02", "tie", "p03", "p04"] },
        { "tie", 3, ["p00", "p01", "p02", "tie", "p03", "p04", "p05", "p06", "p07"] },
        { "p10", 12, ["p05", "p06", "p07", "p08", "p09", "p10", "p11", "p12", "p13", "p14", "p15"] },
        { "p19", 21, ["p14", "p15", "p16", "p17", "p18", "p19"] },
        { "nobody", 0, [] },
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public void Around_me_is_clipped_at_the_first_and_the_last_and_counts_ties(string me, int rank, string[] window)
    {
        var boards = new VerifiedBoards();
        for (var i = 0; i < 20; i++)
        {
            // Scores fall by 10 per player, so p02 gets 980, the score "tie" repeats below at a
            // later time.
            boards.Add(Run($"p{i:D2}", 1000 - (i * 10), SundayNight.AddHours(-1)));
        }

        boards.Add(Run("tie", 980, SundayNight.AddMinutes(-1)));
        var ranked = boards.Board("Level1", BoardPeriod.All, daily: false, SundayNight);
        var (entries, mine) = VerifiedBoards.Around(ranked, "t-" + me, BoardsEndpoints.AroundCount);
        Assert.Equal(window, entries.Select(e => e.Run.Name));
        Assert.Equal(rank, mine?.Rank ?? 0);
    }

    [Fact]
    public void Ranks_with_ties_around_a_hidden_entry_close_up()
    {
        var boards = new VerifiedBoards();
        // A is the older of two runs with 10 points. Hiding it leaves B alone at rank 1, and C
        // moves from 3 to 2, which shows that ranks are counted without hidden entries.
        var first = Run("A", 10, SundayNight.AddHours(-3));
        boards.Add(first);
        boards.Add(Run("B", 10, SundayNight.AddHours(-2)));
        boards.Add(Run("C", 5, SundayNight.AddHours(-1)));
        Assert.Equal([1, 1, 3], boards.Board("Level1", BoardPeriod.All, false, SundayNight).Select(e => e.Rank));
        boards.Hide(first.Id);
        Assert.Equal([("B", 1), ("C", 2)], boards.Board("Level1", BoardPeriod.All, false, SundayNight).Select(e => (e.Run.Name, e.Rank)));
        Assert.Null(boards.Find(first.Id));
        // A hidden run can no longer be found, but its id still counts as known.
        Assert.True(boards.Contains(first.Id));
    }

    [Fact]
    public void The_week_and_the_day_begin_at_midnight_UTC_the_week_on_Monday()
    {
        var boards = new VerifiedBoards();
        // The last millisecond of the Sunday before. It has the highest score, so if it leaked
        // into the week it would head that list.
        boards.Add(Run("LastWeek", 30, new DateTimeOffset(2026, 12, 20, 23, 59, 59, 999, TimeSpan.Zero)));
        boards.Add(Run("Monday", 20, new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero)));
        boards.Add(Run("Sunday", 10, SundayNight));

        // Asks the same boards with a different "now" each time, so only the period's limits can
        // change the result.
        string[] Names(BoardPeriod period, DateTimeOffset now) => [.. boards.Board("Level1", period, false, now).Select(e => e.Run.Name)];

        Assert.Equal(["LastWeek", "Monday", "Sunday"], Names(BoardPeriod.All, SundayNight));
        Assert.Equal(["Monday", "Sunday"], Names(BoardPeriod.Week, SundayNight));
        // 23:59:59.999 is still Sunday.
        Assert.Equal(["Sunday"], Names(BoardPeriod.Day, SundayNight.AddSeconds(0.999)));

        // One second later: a new day and a new week, same all-time board.
        var monday = SundayNight.AddSeconds(1);
        Assert.Empty(Names(BoardPeriod.Day, monday));
        Assert.Empty(Names(BoardPeriod.Week, monday));
        Assert.Equal(3, Names(BoardPeriod.All, monday).Length);

        // A clock in another offset means the same instant.
        Assert.Equal(["Sunday"], Names(BoardPeriod.Day, SundayNight.ToOffset(TimeSpan.FromHours(5))));
    }

    [Fact]
    public void The_daily_board_keeps_only_runs_on_the_days_seed()
    {
        var boards = new VerifiedBoards();
        boards.Add(Run("Daily", 10, SundayNight, daily: true));
        boards.Add(Run("Free", 50, SundayNight));
        Assert.Equal(["Daily"], boards.Board("Level1", BoardPeriod.Day, daily: true, SundayNight).Select(e => e.Run.Name));
        // Without the daily filter, runs on the daily seed are listed too, ranked by score with
        // the rest.
        Assert.Equal(["Free", "Daily"], boards.Board("Level1", BoardPeriod.Day, daily: false, SundayNight).Select(e => e.Run.Name));
    }

    [Fact]
    public void The_daily_seed_is_the_documented_formula()
    {
        // Computed once from the formula (SHA-256 of "zelvano-daily:2026-12-26:Level1", first four bytes).
        Assert.Equal(50552448, DailySeed.Of(new DateOnly(2026, 12, 26), "Level1"));
        Assert.Equal(1719358028, DailySeed.Of(new DateOnly(2027, 1, 1), "LevelMulti"));
        // The stage is part of the hashed text, so two stages differ on the same date.
        Assert.NotEqual(DailySeed.Of(new DateOnly(2026, 12, 26), "Level2"), DailySeed.Of(new DateOnly(2026, 12, 26), "Level1"));
    }

    /// <summary>
    /// Null means the header is refused. The first script case decodes to exactly 20 characters (8
    /// + 3 + 9) and passes, while the alert one has 25 and fails on length, not on its markup.
    /// White space at the ends is trimmed, even a line feed, but a control character inside is
    /// refused. "%C3" is the first half of a two-byte UTF-8 sequence, and a raw space must come
    /// encoded.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Anna", "Anna" },
        { "%20Anna%20", "Anna" },
        { "Jos%C3%A9", "José" },
        { "%3Cscript%3Ex()%3C%2Fscript%3E", "<script>x()</script>" },
        { "%3Cscript%3Ealert(1)%3C%2Fscript%3E", null },
        { "12345678901234567890", "12345678901234567890" },
        { "123456789012345678901", null },
        { "%F0%9F%90%A2%F0%9F%90%A2", "🐢🐢" },
        { "", null },
        { "%20%20", null },
        { "Anna%0A", "Anna" },
        { "An%0Ana", null },
        { "An%00na", null },
        { "Anna%E2%80%AE", null },
        { "%C3", null },
        { "%zz", null },
        { "%", null },
        { "An na", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_percent_decoded_UTF8_of_1_to_20_characters(string header, string? name) =>
        Assert.Equal(name, PlayerIdentity.Name(header));

    /// <summary>
    /// Covers letter case, full-width letters, ß against SS, the fi ligature, and é as one
    /// character or as e plus a combining accent. Changing case alone would not make all these
    /// pairs equal.
    /// </summary>
    [Theory]
    [InlineData("Anna", "ANNA")]
    [InlineData("Anna", "Ａｎｎａ")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("ﬁore", "FIORE")]
    [InlineData("Café", "Cafe\u0301")]
    public void Names_that_read_alike_are_one_name(string a, string b) => Assert.Equal(PlayerIdentity.Key(a), PlayerIdentity.Key(b));

    /// <summary>
    /// The letters alone make 26 + 16 = 42 characters, one short. "-" and "_" complete a valid 43,
    /// "+" has the length but is outside the base64url alphabet, and "==" makes 44.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP-", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP_", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP+", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOP==", false)]
    [InlineData("", false)]
    public void A_token_is_43_characters_of_base64url_and_kept_only_as_its_hash(string token, bool valid)
    {
        var hash = PlayerIdentity.TokenHash(token);
        Assert.Equal(valid, hash != null);
        if (hash != null)
        {
            Assert.Matches("^[0-9a-f]{64}$", hash);
            Assert.DoesNotContain(token, hash, StringComparison.Ordinal);
        }
    }
}

/// <summary>The verified runs' two stores: what is stored, refused, hidden, and found again after a restart.</summary>
public sealed class VerifiedStoreTests
{
    private static readonly DateTimeOffset At = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The theory is skippable so that a case can be reported as skipped at run time rather than as
    /// failed.
    /// </summary>
    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Redis)]
    public async Task Runs_names_and_hiding_are_stored_atomically_and_survive_a_restart(Backend backend)
    {
        await using var stores = await Stores.Open(backend);
        var store = stores.Open();
        var anna = VerifiedBoardsTests.Run("Anna", 100, At, token: "tok-a");
        Assert.Equal(StoreOutcome.Added, (await store.Add(anna, [1, 2, 3])).Outcome);

        // The same record again gives the stored run back; the name is the first token's.
        var again = await store.Add(anna with { Name = "Other", Date = At.AddHours(1) }, [1, 2, 3]);
        // The second call keeps the id and the bytes but changes name and date. Getting "Anna" and
        // the first date back shows that nothing was overwritten.
        Assert.Equal((StoreOutcome.Existing, "Anna", At), (again.Outcome, again.Run.Name, again.Run.Date));
        // Same name key, another token and a higher score: the name's owner decides, not the
        // score. The missing record afterwards shows that the refused run left nothing behind.
        var thief = VerifiedBoardsTests.Run("ANNA", 900, At, token: "tok-b");
        Assert.Equal(StoreOutcome.NameTaken, (await store.Add(thief, [9])).Outcome);
        Assert.Null(await store.Record(thief.Id));
        var better = VerifiedBoardsTests.Run("anna", 200, At.AddMinutes(1), token: "tok-a");
        Assert.Equal(StoreOutcome.Added, (await store.Add(better, [4, 5])).Outcome);

        // Hide tells by its result whether the id was found. With the 200 run hidden, the board
        // must fall back to Anna's 100.
        Assert.True(await store.Hide(better.Id));
        Assert.False(await store.Hide("nothing-of-that-id-123"));

        // Another instance (Redis) or the service started again on its file (SQLite) sees the same.
        var other = stores.Reopen();
        // The first SQLite store's file is closed by now; its memory still answers.
        foreach (var s in backend == Backend.Redis ? [store, other] : new[] { other })
        {
            var current = await s.Current();
            Assert.Equal([("Anna", 100f)], current.Board("Level1", BoardPeriod.All, false, At.AddHours(2)).Select(e => (e.Run.Name, e.Run.Score)));
            Assert.Null(current.Find(better.Id));
            // Hiding a run does not free the name, so the other token is still refused below.
            Assert.Equal("tok-a", current.Owner(PlayerIdentity.Key("ANNA")));
            Assert.Equal([1, 2, 3], await s.Record(anna.Id));
            Assert.Equal(anna.Date, current.Find(anna.Id)!.Date);
        }

        Assert.Equal(StoreOutcome.NameTaken, (await other.Add(thief, [9])).Outcome);
    }

    /// <summary>A store of each backend on a fresh file or key prefix; <see cref="Reopen"/> is a second instance on the same data.</summary>
    private sealed class Stores : IAsyncDisposable
    {
        private readonly List<IDisposable> owned = [];
        private readonly List<IAsyncDisposable> asyncOwned = [];
        private readonly Backend backend;
        private readonly TempFolder folder = new();
        /// <summary>
        /// Stays null for SQLite, which also tells DisposeAsync that there are no keys to delete.
        /// </summary>
        private string? redis;
        /// <summary>
        /// Random for each Stores, so concurrent test runs on one Redis server do not meet, yet
        /// shared by every store this instance opens.
        /// </summary>
        private readonly string prefix = "zv-test-v2-" + Guid.NewGuid().ToString("N")[..8];

        private Stores(Backend backend) => this.backend = backend;

        /// <summary>
        /// Looks up the Redis address first, because a constructor cannot await. The instance
        /// method Open relies on it being set.
        /// </summary>
        public static async Task<Stores> Open(Backend backend)
        {
            var stores = new Stores(backend);
            if (backend == Backend.Redis)
            {
                stores.redis = await TestRedis.Address();
            }

            return stores;
        }

        /// <summary>
        /// Each call makes a new store on the same file or prefix. Whatever must be closed is
        /// recorded here, so the caller disposes only the Stores.
        /// </summary>
        public IVerifiedStore Open()
        {
            if (backend == Backend.Sqlite)
            {
                var database = new ServiceDatabase(folder.File("s.db"), fullSync: false);
                owned.Add(database);
                return new SqliteVerifiedStore(database);
            }

            var options = new ServicesOptions { Backend = StorageBackend.Redis, Redis = { Configuration = redis!, Prefix = prefix, AllowWithoutPersistence = true } };
            var connection = new RedisConnection(options, NullLogger<RedisConnection>.Instance);
            asyncOwned.Add(connection);
            return new RedisVerifiedStore(connection, options);
        }

        /// <summary>
        /// With SQLite, stores opened earlier lose their database here. With Redis they stay usable
        /// beside the new one.
        /// </summary>
        public IVerifiedStore Reopen()
        {
            if (backend == Backend.Sqlite)
            {
                // One process holds the file: the first closes before the second opens it.
                foreach (var d in owned)
                {
                    d.Dispose();
                }

                // Emptied so that DisposeAsync does not dispose the same databases again.
                owned.Clear();
            }

            return Open();
        }

        /// <summary>
        /// Databases and connections close before the keys and the folder go, since an open
        /// database file can block deleting its folder.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var d in owned)
            {
                d.Dispose();
            }

            foreach (var d in asyncOwned)
            {
                await d.DisposeAsync();
            }

            if (redis != null)
            {
                await TestRedis.DeleteKeys(redis, prefix);
            }

            folder.Dispose();
        }
    }
}
