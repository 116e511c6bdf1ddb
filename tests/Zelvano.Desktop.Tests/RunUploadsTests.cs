/*
 * Drives the upload queue, `RunUploads`, from submission to the service's answer without a
 * network. `Open` builds a world whose HTTP handler is a `FakeService` and a queue on a file in
 * the temporary folder; opening again on that file after disposing both plays a restart of the
 * game. `Until` and `Settle` step the world so that requests and their callbacks can proceed.
 * Retry waits follow `ManualClock`, which moves only when a test advances it, while the test
 * timeouts use real time. What was sent is read back from `FakeService.Received`, and what the
 * player is told from the callback given to `Submit`.
 */
using System.Net;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Game.Online;

namespace Zelvano.Desktop.Tests;

/// <summary>The queue of runs on their way to the verified boards, against a service that answers in memory.</summary>
public sealed class RunUploadsTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly ManualClock clock = new();

    public void Dispose() => dir.Dispose();

    private string QueueFile => dir.File("uploads.json");

    private static RunRecord Record(float score) => new()
    {
        GameVersion = "1.0.0+test",
        Scene = "Level1",
        Seed = 5,
        Step = FrameDriver.StepSeconds,
        Summary = new RunSummary(300, score, 10f, "1", 0, RunRecorder.EndedGameOver),
    };

    /// <summary>
    /// With `$$`, single braces are literal JSON and only `{{rank}}` is filled in. The same rank
    /// goes into all three periods, so a test can check any of them.
    /// </summary>
    private static string Verified(int rank) =>
        $$"""{"id":"abc","stage":"Level1","score":10,"distance":1,"level":"1","continues":0,"date":"2026-12-26T03:40:00Z","daily":false,"rank":{"all":{{rank}},"week":{{rank}},"day":{{rank}}},"record":"/v2/records/abc"}""";

    /// <summary>
    /// The address and the handler are set before the queue is created, because a queue that finds
    /// runs in its file may send them without any further call. The clock belongs to the test
    /// instance, so its time carries over a restart.
    /// </summary>
    private (World World, RunUploads Uploads) Open(FakeService service)
    {
        var world = new World(new WorldOptions { Log = new Log() });
        world.Application.UseConfiguration(new Dictionary<string, string> { [VerifiedBoards.UrlKey] = "http://boards.test/" });
        world.Http.Handler = service;
        return (world, new RunUploads(world, QueueFile, world.Log, clock));
    }

    /// <summary>
    /// Sends run in the background while their results come back through the world's steps, so the
    /// loop both steps and sleeps. The limit of 20 seconds is real time: `ManualClock` would never
    /// reach it. On a timeout the message carries the log, which usually says why.
    /// </summary>
    private static void Until(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting; the log: " + string.Join(" / ", world.Log.Entries.Select(e => e.Text)));
            world.Step(0.01f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until nothing is in flight, then a few more: whatever would be sent again has had its chance.</summary>
    private static void Settle(World world)
    {
        // Both counts must be zero: a request that has ended can still have its result waiting in
        // the main thread's queue.
        Until(world, () => world.Http.InFlight == 0 && world.MainThread.Pending == 0);
        for (var i = 0; i < 20; i++)
        {
            world.Step(0.01f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Runs_made_offline_wait_across_a_restart_and_each_goes_once_when_the_service_answers()
    {
        var offline = FakeService.Failing();
        var (world, uploads) = Open(offline);
        var heard = new List<SubmissionState>();
        uploads.Submit(Record(1), "Anna", o => heard.Add(o.State));
        Until(world, () => heard.Contains(SubmissionState.Queued));
        uploads.Submit(Record(2), "Anna", o => heard.Add(o.State));
        Settle(world);
        Assert.Equal(2, uploads.Count);
        // Two runs are queued but only one request was made. The first failure holds back the
        // whole queue, and the second submission does not break that wait, since the clock has not
        // moved.
        Assert.Single(offline.Received);
        uploads.Dispose();
        world.Dispose();

        // The game starts again with the service up: the two runs go, oldest first, each once, under their name.
        var online = FakeService.Answering(_ => (HttpStatusCode.OK, Verified(3), null));
        (world, uploads) = Open(online);
        Assert.Equal(2, uploads.Count);
        // The clock is still where it was when the service failed, so this passes only if the wait
        // after a failure ends with the process and a new queue tries at once.
        Until(world, () => uploads.Count == 0);
        Settle(world);
        Assert.Equal([1f, 2f], online.Received.Select(r => r.Score));
        Assert.All(online.Received, r => Assert.Equal("Anna", r.Name));
        Assert.All(online.Received, r => Assert.True(PlayerToken.IsValid(r.Token)));
        uploads.Dispose();
        world.Dispose();

        // Nothing is left to send after another restart.
        (world, uploads) = Open(online);
        Settle(world);
        Assert.Equal(0, uploads.Count);
        Assert.Equal(2, online.Received.Count);
        uploads.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_busy_service_is_asked_again_after_its_Retry_After_and_a_verified_run_is_never_sent_twice()
    {
        // One answer per expected request. A fourth request would find the queue empty and throw,
        // and it would already be counted in `Received`, so the final count of 3 would catch it.
        var answers = new Queue<(HttpStatusCode, string, TimeSpan?)>(
        [
            (HttpStatusCode.ServiceUnavailable, """{"error":"busy","message":"Troppe verifiche in corso."}""", TimeSpan.FromSeconds(30)),
            (HttpStatusCode.TooManyRequests, """{"error":"rate","message":"Troppi invii."}""", TimeSpan.FromSeconds(30)),
            (HttpStatusCode.OK, Verified(1), null),
        ]);
        var service = FakeService.Answering(_ => answers.Dequeue());
        var (world, uploads) = Open(service);
        var heard = new List<SubmissionOutcome>();
        uploads.Submit(Record(7), "Bruno", heard.Add);
        Settle(world);
        Assert.Single(service.Received);
        Assert.Equal(SubmissionState.Queued, heard[^1].State);

        // Before the wait the service asked for is over, nothing goes.
        clock.Advance(TimeSpan.FromSeconds(20));
        Settle(world);
        Assert.Single(service.Received);

        // 20 + 11 = 31 seconds, just past the 30 the service asked for, so the second request may
        // go.
        clock.Advance(TimeSpan.FromSeconds(11));
        Until(world, () => service.Received.Count == 2);
        // The second answer must be handled before the clock moves again. Otherwise its 30 seconds
        // could be counted from after the next advance, and the third request would never fall
        // due.
        Settle(world);
        clock.Advance(TimeSpan.FromSeconds(31));
        Until(world, () => uploads.Count == 0);
        // A long jump with nothing left to send: if the verified run were still scheduled, it
        // would go now.
        clock.Advance(TimeSpan.FromMinutes(10));
        Settle(world);
        Assert.Equal(3, service.Received.Count);
        Assert.Equal(SubmissionState.Verified, heard[^1].State);
        Assert.Equal(1, heard[^1].Answer!.RankAll);
        uploads.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_refused_run_leaves_the_queue_with_its_reason()
    {
        // A conflict is a final answer, unlike the busy replies: the run leaves the queue after
        // one request, and the error code from the body reaches the caller as `Refusal.Code`.
        var service = FakeService.Answering(_ => (HttpStatusCode.Conflict, """{"error":"name-taken","message":"Questo nome appartiene a un altro giocatore."}""", null));
        var (world, uploads) = Open(service);
        var heard = new List<SubmissionOutcome>();
        uploads.Submit(Record(7), "Carla", heard.Add);
        Until(world, () => heard.Any(h => h.State == SubmissionState.Refused));
        Settle(world);
        Assert.Equal(0, uploads.Count);
        Assert.Single(service.Received);
        Assert.Equal("name-taken", heard[^1].Refusal!.Code);
        uploads.Dispose();
        world.Dispose();
    }

    [Fact]
    public void The_queue_keeps_the_newest_hundred_runs()
    {
        var offline = FakeService.Failing();
        var (world, uploads) = Open(offline);
        // Scores 0 to 104 for a capacity of 100, so five runs have to be dropped.
        for (var i = 0; i < RunUploads.Capacity + 5; i++)
        {
            uploads.Submit(Record(i), "Dario");
        }

        Settle(world);
        Assert.Equal(RunUploads.Capacity, uploads.Count);
        uploads.Dispose();
        world.Dispose();

        var online = FakeService.Answering(_ => (HttpStatusCode.OK, Verified(1), null));
        (world, uploads) = Open(online);
        Until(world, () => uploads.Count == 0);
        Settle(world);

        // The first run was on its way when the queue filled; the next oldest made room.
        var expected = new[] { 0f }.Concat(Enumerable.Range(6, RunUploads.Capacity - 1).Select(i => (float)i));
        // Run 0 was in flight and could not be dropped, so 1 to 5 went instead. That leaves 0 and
        // then 6 to 104, which is 1 + 99 = 100 runs, sent in order of age.
        Assert.Equal(expected, online.Received.Select(r => r.Score));
        uploads.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Damage at three depths: text that is not JSON, JSON with an unreadable record, and an entry
    /// without a name. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"runs\":[{\"name\":\"Anna\",\"stage\":\"Level1\",\"record\":\"***\"}]}")]
    [InlineData("{\"runs\":[{\"stage\":\"Level1\",\"record\":\"AAAA\"}]}")]
    public void A_damaged_queue_is_set_aside_with_one_line_and_the_queue_starts_empty(string content)
    {
        File.WriteAllText(QueueFile, content);
        var (world, uploads) = Open(FakeService.Failing());
        Assert.Equal(0, uploads.Count);
        var line = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("damaged", line.Text, StringComparison.Ordinal);
        Assert.False(File.Exists(QueueFile));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "uploads.json.damaged-*"));
        // The file is moved aside with its content unchanged, so what it held can still be
        // examined.
        Assert.Equal(content, File.ReadAllText(aside));

        // The next run starts a sound queue.
        uploads.Submit(Record(1), "Anna");
        // No step comes between the submission and this check: the run must be on disk when
        // `Submit` returns, or a game closed right after it would lose the run.
        Assert.True(File.Exists(QueueFile));
        uploads.Dispose();
        world.Dispose();
        (world, uploads) = Open(FakeService.Failing());
        Assert.Equal(1, uploads.Count);
        uploads.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// A store named `settings.db` gives the plain file name; another store's name becomes a
    /// prefix, so two stores in one folder do not share a queue.
    /// </summary>
    [Fact]
    public void The_queue_file_sits_beside_the_store() =>
        Assert.Equal(
            [Path.Combine(dir.Path, "uploads.json"), Path.Combine(dir.Path, "a.uploads.json")],
            [RunUploads.FileFor(dir.File("settings.db")), RunUploads.FileFor(dir.File("a.db"))]);

    /// <summary>
    /// Only `GetUtcNow` is replaced. Timers and timestamps taken from this provider would still run
    /// on real time, so these tests work only while the queue measures its waits with `GetUtcNow`.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 12, 26, 3, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }

    /// <summary>The service, in memory: what each POST carried, and the answer the test gives it.</summary>
    private sealed class FakeService(Func<HttpRequestMessage, (HttpStatusCode Status, string Body, TimeSpan? RetryAfter)>? answer) : HttpMessageHandler
    {
        /// <summary>
        /// Guarded by its own lock, because requests can arrive on other threads while the test
        /// reads. Readers get a copy, so a later request cannot disturb their enumeration.
        /// </summary>
        private readonly List<Received> received = new();

        public IReadOnlyList<Received> Received
        {
            get
            {
                lock (received)
                {
                    return [.. received];
                }
            }
        }

        public static FakeService Failing() => new(null);

        public static FakeService Answering(Func<HttpRequestMessage, (HttpStatusCode, string, TimeSpan?)> answer) => new(answer);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var bytes = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
            // Parsing the body also checks it: bytes that do not form a record make the send fail,
            // and nothing is added to `Received`.
            var record = RunRecord.FromBytes("sent", bytes);
            lock (received)
            {
                // Recorded before the answer is chosen, so attempts that fail count too. The name
                // is unescaped because it travels percent-encoded, and `Single` fails if a header
                // is repeated.
                received.Add(new Received(
                    Uri.UnescapeDataString(request.Headers.GetValues(VerifiedBoards.NameHeader).Single()),
                    request.Headers.GetValues(VerifiedBoards.TokenHeader).Single(),
                    record.Summary.Score));
            }

            // Without an answer function the service plays a machine that refuses the connection:
            // the caller gets an exception and no status code.
            if (answer == null)
            {
                throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            }

            var (status, body, retry) = answer(request);
            var response = new HttpResponseMessage(status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            // A `TimeSpan` makes the header a number of seconds, not a date, so the wait does not
            // depend on the service's clock agreeing with the manual one.
            if (retry is { } r)
            {
                response.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(r);
            }

            return response;
        }
    }

    private sealed record Received(string Name, string Token, float Score);
}
