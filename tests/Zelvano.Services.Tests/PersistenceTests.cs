/*
 * Checks that boards and messages outlive the service that stored them, and that a service refuses
 * a database it must not use. The in-process tests start a service on a file, dispose it, then
 * open the file directly or start another service on it. The start-up and kill tests run the
 * service as a child process, to see its exit code and error line or to end it without a clean
 * stop. KillAndCount records what was acknowledged on the way and compares it with what a last
 * start serves.
 */
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;

namespace Zelvano.Services.Tests;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own TempFolder,
    /// disposed when the test ends.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task BoardsAndMessagesSurviveARestartAndTokensKeepRising()
    {
        var database = folder.File("services.db");
        long before;
        // The block ends the service before the file is read directly and before the next start,
        // which would be refused while the file is in use.
        await using (var service = await Service.Start(database: database))
        {
            await service.Add("Anna", "900");
            await service.Add("Bruno", "950");
            await service.Published("\"one\"");
            before = await service.Published("\"two\"");
        }

        // Without pooling, closing the connection closes the file too. A pooled handle would stay
        // open into the next start.
        using (var file = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            file.Open();
            using var mode = file.CreateCommand();
            // SQLite keeps WAL mode in the file itself, so a fresh connection sees what the
            // service set.
            mode.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", mode.ExecuteScalar());
        }

        await using (var service = await Service.Start(database: database))
        {
            // Best score first, although Anna was added before Bruno.
            Assert.Equal(["Bruno|950", "Anna|900"], (await service.Board()).Select(f => f[0] + "|" + f[1]));
            Assert.Equal(["\"one\"", "\"two\""], (await service.Messages()).Select(m => m.Payload));

            // Equal scores after the restart still rank behind the entries made before it.
            await service.Add("Carla", "950");
            Assert.Equal("Bruno", (await service.Board())[0][0]);
            // Strictly greater than the last token of the first run: a counter starting again from
            // its beginning would fail here.
            Assert.True(await service.Published("\"three\"") > before);
        }
    }

    [Fact]
    public async Task ABoardOverItsEntriesAtStartKeepsItsBest()
    {
        var database = folder.File("services.db");
        await using (var service = await Service.Start(database: database))
        {
            // Scores run from 1 to 1003 without ties, so it is certain which entries a smaller
            // board must drop.
            for (var i = 1; i <= 1003; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await service.Add($"p{i}", i.ToString(CultureInfo.InvariantCulture)));
            }
        }

        // The limit falls to 1000 only at this start, and no add follows, so the start itself has
        // to trim. Of 1003 entries the lowest three go (p1, p2, p3), which leaves p4 last.
        await using (var service = await Service.Start(o => o.Leaderboard.MaxEntries = 1000, database: database))
        {
            Assert.Equal("p4", (await service.Board())[^1][0]);
        }

        using var file = new SqliteConnection($"Data Source={database};Pooling=False");
        file.Open();
        using var count = file.CreateCommand();
        count.CommandText = "SELECT count(*), min(score) FROM board_entry";
        using var reader = count.ExecuteReader();
        Assert.True(reader.Read());
        // Counted in the file after the service has ended: the surplus rows are deleted, not
        // merely left out of the download.
        Assert.Equal((1000L, 4L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    [Fact]
    public async Task ASecondServiceOnTheSameFileRefusesToStart()
    {
        var database = folder.File("services.db");
        await using var first = await Service.Start(database: database);
        var error = await Assert.ThrowsAsync<ServicesStartException>(() => Service.Start(database: database));
        Assert.Contains("in use by another process", error.Message, StringComparison.Ordinal);
        // The refused start must leave the running service able to write.
        Assert.Equal(HttpStatusCode.OK, await first.Add("Anna", "1"));
    }

    [Fact]
    public async Task TheProgramRefusesABadStartWithOneLineAndExitCode2()
    {
        var inUse = folder.File("in-use.db");
        // Held until the test ends, so the child process given this path finds it taken.
        await using var holder = await Service.Start(database: inUse);
        var notOurs = folder.File("other.db");
        await File.WriteAllTextAsync(notOurs, "this is no database at all, only text long enough to be read as a header of one");
        var otherProgram = folder.File("other-program.db");
        // A valid SQLite file with a foreign table: it opens, unlike the text file above, and must
        // be refused for its content with a different message.
        using (var other = new SqliteConnection($"Data Source={otherProgram};Pooling=False"))
        {
            other.Open();
            using var create = other.CreateCommand();
            create.CommandText = "CREATE TABLE t (x)";
            create.ExecuteNonQuery();
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Each case pairs the command-line settings with the text its error line has to contain.
        // All five starts share the one 60 s limit.
        foreach (var (settings, named) in new (string[], string)[]
        {
            (["--Chat:PublishKey", "wrong-secret-value"], "Chat:PublishKey"),
            (["--Backend", "Nowhere"], "Backend"),
            (["--Database:Path", inUse], "in use by another process"),
            (["--Database:Path", notOurs], "cannot be opened"),
            (["--Database:Path", otherProgram], "is not a Zelvano services database"),
        })
        {
            var (code, errors) = await ChildService.Refused(settings, timeout.Token);
            Assert.Equal(2, code);
            // Single also fails on a stack trace or a second log line, since each would add a
            // line.
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Zelvano services cannot start: ", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
            // The first case passes a key containing this word; the error may name the setting but
            // not repeat its value.
            Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The built service runs as a child process and is killed (SIGKILL) while requests are in flight, several
    /// times over the same store: every add and publish it acknowledged before the kill must be there after it.
    /// </summary>
    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Redis)]
    public async Task AKilledServiceLosesNothingItAcknowledged(Backend backend)
    {
        var prefix = "test-" + Guid.NewGuid().ToString("N");
        var settings = await ChildService.Settings(backend, folder.File("killed.db"), prefix);
        try
        {
            await KillAndCount(settings);
        }
        finally
        {
            // The SQLite file goes with the temp folder, but Redis keys would stay behind, also
            // after a failed run, hence the finally.
            if (backend == Backend.Redis)
            {
                await TestRedis.DeleteKeys(await TestRedis.Address(), prefix);
            }
        }
    }

    private static async Task KillAndCount(List<string> settings)
    {
        // A fixed seed repeats the same write counts and scores in each run; only the moment of
        // the kill varies.
        var random = new Random(20261223);
        var acknowledgedAdds = new Dictionary<string, int>(StringComparer.Ordinal);
        var acknowledgedMessages = new HashSet<string>(StringComparer.Ordinal);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        for (var round = 0; round < 3; round++)
        {
            using var child = await ChildService.Start(settings, timeout.Token);
            var writes = random.Next(20, 60);
            var inFlight = new List<Task>();
            for (var i = 0; i < writes; i++)
            {
                // Round and index make each name unique, so no later add can change a score
                // already recorded.
                var name = $"r{round}-{i}";
                var score = random.Next(0, 100_000);
                if (await child.Service.Add(name, score.ToString(CultureInfo.InvariantCulture)) == HttpStatusCode.OK)
                {
                    // Recorded only after an OK. A write without one may or may not be stored, and
                    // the test claims nothing about it.
                    acknowledgedAdds[name] = score;
                }

                var payload = $"\"r{round}-m{i}\"";
                using var published = await child.Service.Publish(payload);
                if (published.StatusCode == HttpStatusCode.OK)
                {
                    acknowledgedMessages.Add(payload);
                }

                // Writes whose answer never comes, so that the kill lands in the middle of some.
                inFlight.Add(child.Service.Add($"lost{round}-{i}", "1"));
                inFlight.Add(child.Service.Publish($"\"lost{round}-{i}\""));
            }

            // Killed before the pending writes are awaited; waiting first would let them finish
            // and leave nothing to interrupt.
            child.Kill();
            await Task.WhenAll(inFlight.Select(async t =>
            {
                try
                {
                    await t;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or Xunit.Sdk.XunitException)
                {
                    // Cut off by the kill (a raw add still connecting when it lands has its connection reset).
                }
            }));
        }

        using var last = await ChildService.Start(settings, timeout.Token);
        // ToDictionary throws on a repeated key, so a name listed twice on the board fails the
        // test as well.
        var board = (await last.Service.Board()).ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        foreach (var (name, score) in acknowledgedAdds)
        {
            Assert.True(board.TryGetValue(name, out var onBoard) && onBoard == score, $"{name} {score} was acknowledged but is not on the board");
        }

        // A catch-up from the beginning brings every stored message, far more than one history call may.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        await using (var subscriber = await Subscription.Open(last.Service, "checker", since: 0))
        {
            // The status frame gives the newest token at the time of subscribing; the loop reads
            // messages until it meets that token.
            var newest = (await subscriber.Next("status")).GetProperty("timetoken").GetString();
            string? token = null;
            while (token != newest)
            {
                var message = await subscriber.Next("message");
                stored.Add(message.GetProperty("payload").GetRawText());
                token = message.GetProperty("timetoken").GetString();
            }
        }

        // An empty set is a subset of anything, so this makes sure that enough was acknowledged
        // for the next check to mean something.
        Assert.True(acknowledgedMessages.Count > 60, $"only {acknowledgedMessages.Count} publishes were acknowledged");
        // The stored set is the expected superset: it may also hold "lost" messages that were
        // written but never recorded here.
        Assert.Subset(stored, acknowledgedMessages);
    }
}
