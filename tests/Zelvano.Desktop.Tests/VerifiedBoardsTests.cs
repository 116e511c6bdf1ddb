/*
 * Tests verified leaderboards end to end: runs are recorded by the game in-process, submitted over
 * HTTP to real services on a loopback port, and the answers and boards compared with the records.
 * RecordedRuns makes the records when xUnit builds the class fixture, one instance for each test
 * class that asks for it. A test then calls BoardsService.Start, which gives it a server with its
 * own folder and clock, and talks to it through Submit, Get and Names. TestRedisServer supplies
 * storage that two such servers can share. The worker tests skip HTTP and feed framed records
 * straight to the worker's input.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Services;
using Zelvano.Services.Boards;

namespace Zelvano.Desktop.Tests;

/// <summary>Runs recorded by the game once for every verified-board test.</summary>
public sealed class RecordedRuns : IDisposable
{
    /// <summary>
    /// Holds the input scripts and the record files; the bytes are read into memory at once, so
    /// nothing in it is needed after a recording.
    /// </summary>
    private readonly TempFolder dir = new();

    public RecordedRuns()
    {
        // Steering decides this run (one input less and it plays otherwise): the replay tests use it too.
        Honest = Record("Level1", 8, 4000, "30 axis Horizontal 1\n700 axis Horizontal -1\n1500 axis Horizontal 0");
        // Same stage as Honest but another seed and steering, so the two can stand on one board as
        // different runs.
        Other = Record("Level1", 9, 3000, "10 axis Horizontal -1\n900 axis Horizontal 0");
        // The one record from another stage, for checks that a name or an answer belongs to its
        // own stage.
        Level2 = Record("Level2", 5, 2500, "0 axis Horizontal 1\n800 axis Horizontal 0");

        // Dies (this seed's first walls stop a ship that does not steer), then Escape leaves for the menu: the record
        // ends there (the worker's menu is an empty scene).
        ToMenu = Record("Level1", 8, 7000, "6000 key Escape\n6001 keyup Escape");
    }

    /// <summary>The day the tests' clock starts on, and a Level1 run on that day's seed.</summary>
    public static readonly DateTimeOffset Day = new(2026, 12, 27, 23, 59, 0, TimeSpan.Zero);

    public byte[] Honest { get; }

    public byte[] Other { get; }

    public byte[] Level2 { get; }

    public byte[] ToMenu { get; }

    /// <summary>
    /// Recorded on first use and then kept, so only a test that asks for it pays for the recording.
    /// Its seed comes from Day, the same date the test clock starts on, which is what makes the
    /// services count it as the daily run.
    /// </summary>
    public byte[] Daily => daily ??= Record("Level1", DailySeed.Of(DateOnly.FromDateTime(Day.UtcDateTime), "Level1"), 2000, "5 axis Horizontal 1");

    private byte[]? daily;

    /// <summary>
    /// Undoes the gzip layer, giving the line-based text that the tampering tests edit and hand
    /// back to Pack.
    /// </summary>
    public static string Text(byte[] record)
    {
        using var gzip = new GZipStream(new MemoryStream(record), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public static byte[] Pack(string text)
    {
        using var packed = new MemoryStream();
        // The gzip stream has to be closed before the bytes are taken, because it writes its last
        // block and trailer only then. Closing it also closes the memory stream, whose ToArray
        // still works afterwards.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return packed.ToArray();
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Plays a scripted run through the game's entry point and returns the record file it wrote.
    /// The script has one event a line, starting with its frame: at a step of 1/300 s, 4000 frames
    /// are about 13 s of play, and the Escape at frame 6000 comes after 20 s.
    /// </summary>
    private byte[] Record(string scene, int seed, int frames, string script)
    {
        // A fresh name for each recording keeps the scripts and records from overwriting each
        // other in the shared folder.
        var path = dir.File($"{Guid.NewGuid():N}.run");
        var result = RunResult.Of("--headless", "--scene", scene, "--seed", seed.ToString(Num.Culture), "--frames", frames.ToString(Num.Culture),
            "--dt", "0.0033333334", "--input", dir.Write($"{Guid.NewGuid():N}.txt", script), "--record", path);
        // Called from the constructor, a failure here fails the whole fixture, with the game's
        // error output as the message.
        Assert.True(result.ExitCode == 0, result.Stderr);
        return File.ReadAllBytes(path);
    }
}

/// <summary>A clock the test moves.</summary>
public sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps still come from the base class and
    /// run in real time, so moving Now changes dates without making any delay expire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The services in-process on a free loopback port, their verification workers being the game built beside the tests.</summary>
public sealed class BoardsService : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Holds the services' database file, so it is owned here and removed with the server.
    /// </summary>
    private readonly TempFolder dir;

    /// <summary>
    /// Private because starting the server has to be awaited; Start is the way in.
    /// </summary>
    private BoardsService(WebApplication app, TestClock clock, TempFolder dir)
    {
        this.app = app;
        this.dir = dir;
        Clock = clock;
    }

    /// <summary>
    /// The same object the services resolve as their TimeProvider, so setting Now moves their day
    /// and week while they run.
    /// </summary>
    public TestClock Clock { get; }

    /// <summary>
    /// Null only until Start's initializer sets it, since the address is known once the server
    /// listens.
    /// </summary>
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Builds and starts one server. Without a redis argument it stores in a database file of its
    /// own; with one, servers given the same address and prefix share their data.
    /// </summary>
    public static async Task<BoardsService> Start(Action<VerifiedBoardsOptions>? configure = null, (string Address, string Prefix)? redis = null)
    {
        var clock = new TestClock(RecordedRuns.Day);
        var folder = new TempFolder();
        var options = new ServicesOptions { Database = { Path = folder.File("services.db") }, Boards = { Workers = 2 } };
        if (redis is { } r)
        {
            options.Backend = StorageBackend.Redis;
            options.Redis = new RedisOptions { Configuration = r.Address, Prefix = r.Prefix, AllowWithoutPersistence = true };
        }

        // Runs after the defaults above and before the services are registered, so a test can
        // override anything in Boards, such as the two workers.
        configure?.Invoke(options.Boards);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = Environments.Production });
        // Drops the builder's default configuration sources, so settings files and environment
        // variables on the machine cannot change a test.
        builder.Configuration.Sources.Clear();
        ZelvanoServices.AddServices(builder, options);
        // Registered after AddServices on purpose: when a single service is resolved, the
        // container takes the last registration, so this clock wins over an earlier one.
        builder.Services.AddSingleton<TimeProvider>(clock);
        // Port 0 lets the system choose a free port, so servers can run side by side; the real one
        // is read from app.Urls after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        ZelvanoServices.MapServices(app, options);
        await app.StartAsync();
        // The long timeout leaves room for a submission, which is answered with its verified
        // result and so waits for a worker to replay the run.
        return new BoardsService(app, clock, folder)
        {
            Http = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(120) },
        };
    }

    /// <summary>
    /// Turns 32 random bytes into URL-safe Base64 without padding: 44 characters, less the one '=',
    /// leave 43. Each call stands for a new player.
    /// </summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Posts a record as a player and returns whatever came back, refusals included, leaving the
    /// status to the caller. The response is not disposed here because some tests still read its
    /// Retry-After header.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Submit(byte[] record, string token, string name)
    {
        using var content = new ByteArrayContent(record);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v2/runs") { Content = content };
        request.Headers.Add("X-Zelvano-Token", token);
        // Header values must be ASCII, so the name is percent-encoded. This carries full-width
        // letters, and also outer spaces that a header would lose: " anna " travels as
        // "%20anna%20".
        request.Headers.Add("X-Zelvano-Name", Uri.EscapeDataString(name));
        var response = await Http.SendAsync(request);
        return (response.StatusCode, await Body(response), response);
    }

    /// <summary>
    /// Reads a path that must answer 200; any other status fails the test with the path, status and
    /// body in the message. The token is sent only when given, for questions about the player's own
    /// place.
    /// </summary>
    public async Task<JsonElement> Get(string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null)
        {
            request.Headers.Add("X-Zelvano-Token", token);
        }

        using var response = await Http.SendAsync(request);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await Body(response);
    }

    /// <summary>
    /// The names on one page of a board, in the order the services return them. It follows no
    /// cursor, so it sees only what fits on the first page.
    /// </summary>
    public async Task<string[]> Names(string stage, string query = "period=all") =>
        [.. (await Get($"/v2/boards/{stage}?{query}")).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];

    /// <summary>
    /// The order matters: the client goes first, then the server is stopped and disposed, and only
    /// then is the folder with its database file removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        dir.Dispose();
    }

    private static async Task<JsonElement> Body(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // An empty or non-object body, as after a 204, gives a default element whose GetProperty
        // throws. Clone detaches the element from its document so that it can be returned on its
        // own.
        return text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default;
    }
}

/// <summary>Records submitted to the services and replayed by the game's own worker processes.</summary>
public sealed class VerifiedBoardsServiceTests(RecordedRuns runs) : IClassFixture<RecordedRuns>
{
    /// <summary>
    /// Each row holds a description for failure messages, the key Tampered switches on, and the
    /// error code expected. The test loops over the rows itself, so one server sees every refusal
    /// and its board can be checked once at the end.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "score raised by one", "score", "mismatch" },
        { "an input removed", "input", "mismatch" },
        { "another version", "version", "version" },
        { "truncated", "truncated", "damaged" },
        { "10 MB", "huge", "oversized" },
        { "a run that never ends", "endless", "endless" },
        { "not a stage", "menu", "not-a-run" },
        { "a practice from the third level", "practice", "not-a-run" },
        { "not a record", "noise", "damaged" },
    };

    /// <summary>
    /// Builds a bad submission from the honest record, changing one thing at a time so that the
    /// refusal can be put down to it.
    /// </summary>
    private byte[] Tampered(string how)
    {
        var text = RecordedRuns.Text(runs.Honest);
        // Single throws unless exactly one line matches, so a change in the record's format shows
        // up here and not as an edit that silently did nothing.
        var summary = text.Split('\n').Single(l => l.StartsWith("summary ", StringComparison.Ordinal));
        var score = summary.Split(' ').Single(f => f.StartsWith("score=", StringComparison.Ordinal))["score=".Length..];
        // The score case alters the claim and leaves the inputs alone. The input case drops the
        // first event and lowers the count from 3 to 2, so the record stays well formed but plays
        // differently. The endless case claims 540001 frames, just over 30 minutes at 1/300 s
        // each. The last arm, used for noise, returns random bytes that are not gzip text at all.
        return how switch
        {
            "score" => RecordedRuns.Pack(text.Replace(summary, summary.Replace("score=" + score, "score=" + Num.G(float.Parse(score, Num.Culture) + 1), StringComparison.Ordinal), StringComparison.Ordinal)),
            "input" => RecordedRuns.Pack(text.Replace("events 3\n30 axis Horizontal 1\n", "events 2\n", StringComparison.Ordinal)),
            "version" => RecordedRuns.Pack(string.Join('\n', text.Split('\n').Select(l => l.StartsWith("game ", StringComparison.Ordinal) ? "game 0.9.0+0123456789ab" : l))),
            "truncated" => runs.Honest[..(runs.Honest.Length / 2)],
            "huge" => new byte[10 * 1024 * 1024],
            "endless" => RecordedRuns.Pack(text.Replace(summary, System.Text.RegularExpressions.Regex.Replace(summary, "frames=[0-9]+", "frames=540001"), StringComparison.Ordinal)),
            "menu" => RecordedRuns.Pack(text.Replace("scene Level1\n", "scene KZ_StartMenu\n", StringComparison.Ordinal)),
            "practice" => RecordedRuns.Pack(text.Replace("held ", "handed allenamento 2\nheld ", StringComparison.Ordinal)),
            _ => RandomNumberGenerator.GetBytes(3000),
        };
    }

    /// <summary>
    /// Sends every tampered record first and checks that the board is still empty, then submits the
    /// untouched one, so the refusals are known to have left nothing behind.
    /// </summary>
    [Fact]
    public async Task An_honest_run_is_verified_and_every_tampered_one_refused_with_its_reason_storing_nothing()
    {
        await using var service = await BoardsService.Start();
        var token = BoardsService.NewToken();
        // Text.Replace returns its input unchanged when it finds nothing, so this makes sure the
        // lines the input case removes are really in the record.
        Assert.Contains("events 3\n30 axis Horizontal 1\n", RecordedRuns.Text(runs.Honest), StringComparison.Ordinal);
        foreach (var (what, how, code) in Refusals.Select(r => ((string)r[0], (string)r[1], (string)r[2])))
        {
            var (status, body, _) = await service.Submit(Tampered(how), token, "Anna");
            Assert.True(status == HttpStatusCode.BadRequest && body.GetProperty("error").GetString() == code, $"{what}: {(int)status} {body}");
            Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()), what);
            if (how == "score")
            {
                Assert.StartsWith("the replay does not reach the record's summary: score: recorded", body.GetProperty("message").GetString(), StringComparison.Ordinal);
            }
        }

        Assert.Empty(await service.Names("Level1"));

        // The expected figures are read from the record itself, so the test holds whatever score
        // the game produces for this seed.
        var expected = RunRecord.FromBytes("honest", runs.Honest).Summary;
        var (ok, run, _) = await service.Submit(runs.Honest, token, "Anna");
        Assert.True(ok == HttpStatusCode.OK, run.ToString());
        Assert.Equal(22, run.GetProperty("id").GetString()!.Length);
        Assert.Equal(("Level1", expected.Score, expected.Distance, expected.Level, expected.Continues, false),
            (run.GetProperty("stage").GetString(), run.GetProperty("score").GetSingle(), run.GetProperty("distance").GetSingle(),
             run.GetProperty("level").GetString(), run.GetProperty("continues").GetInt32(), run.GetProperty("daily").GetBoolean()));
        // The only entry is first in each period; its date below is the test clock's, not the
        // machine's.
        Assert.Equal((1, 1, 1), (run.GetProperty("rank").GetProperty("all").GetInt32(), run.GetProperty("rank").GetProperty("week").GetInt32(), run.GetProperty("rank").GetProperty("day").GetInt32()));
        Assert.Equal("2026-12-27T23:59:00Z", run.GetProperty("date").GetString());

        // The same bytes again are the same run; its record is there for anyone's ghost, byte for byte.
        var (again, second, _) = await service.Submit(runs.Honest, token, "Anna");
        Assert.Equal((HttpStatusCode.OK, run.GetProperty("id").GetString()), (again, second.GetProperty("id").GetString()));
        Assert.Equal(["Anna"], await service.Names("Level1"));
        Assert.Equal(runs.Honest, await service.Http.GetByteArrayAsync(run.GetProperty("record").GetString()));

        // A run that ended by leaving for the menu is verified as far as it went.
        var toMenu = RunRecord.FromBytes("to the menu", runs.ToMenu).Summary;
        // Guards the case itself: a run that reached its 7000 requested frames would not have
        // ended by leaving for the menu.
        Assert.True(toMenu.Frames < 7000, $"the run went on to frame {toMenu.Frames}");
        var (left, leftRun, _) = await service.Submit(runs.ToMenu, BoardsService.NewToken(), "Bea");
        Assert.True(left == HttpStatusCode.OK, leftRun.ToString());
        Assert.Equal(toMenu.Distance, leftRun.GetProperty("distance").GetSingle());
    }

    /// <summary>
    /// With a single worker, the second submission can only succeed if the services have a working
    /// one again after the kill.
    /// </summary>
    [Fact]
    public async Task A_worker_over_its_CPU_time_is_killed_the_run_refused_and_the_next_one_verified()
    {
        // Half a second: the replay of the 28 minutes this record claims takes several.
        await using var service = await BoardsService.Start(b => { b.CpuSeconds = 0.5; b.Workers = 1; });
        var text = RecordedRuns.Text(runs.Honest);
        // Only the claimed length changes. 500000 frames stay below the 540001 of the endless
        // case, so it is the time spent on the replay that gets this one refused, as the message
        // check confirms.
        var longRun = RecordedRuns.Pack(System.Text.RegularExpressions.Regex.Replace(text, "summary frames=[0-9]+", "summary frames=500000"));
        var token = BoardsService.NewToken();
        var (status, body, _) = await service.Submit(longRun, token, "Slow");
        Assert.True(status == HttpStatusCode.BadRequest && body.GetProperty("error").GetString() == "endless", body.ToString());
        Assert.Equal("the replay took more than 0.5 s of CPU time", body.GetProperty("message").GetString());

        var (ok, run, _) = await service.Submit(runs.Other, token, "Slow");
        Assert.True(ok == HttpStatusCode.OK, run.ToString());
        Assert.Equal(["Slow"], await service.Names("Level1"));
    }

    [Fact]
    public async Task Past_a_full_queue_a_submission_is_answered_busy_with_Retry_After()
    {
        // One worker and a queue of one: while the long record holds the worker (1 s of CPU before it is killed;
        // its 500,000 steps take several), one more waits and any other is turned away at once.
        await using var service = await BoardsService.Start(b => { b.Workers = 1; b.Queue = 1; b.CpuSeconds = 1; });
        var longRun = RecordedRuns.Pack(System.Text.RegularExpressions.Regex.Replace(RecordedRuns.Text(runs.Honest), "summary frames=[0-9]+", "summary frames=500000"));
        // Deliberately not awaited: the request must still be running while the others arrive. Its
        // own answer is checked last.
        var holding = service.Submit(longRun, BoardsService.NewToken(), "Long");
        var others = new List<Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)>>();
        for (var i = 0; i < 3; i++)
        {
            // Spaces the requests at about 300, 600 and 900 ms, so the long record reaches the
            // worker first and the next one takes the only queue place.
            await Task.Delay(300);
            others.Add(service.Submit(runs.Other, BoardsService.NewToken(), "Other" + i.ToString(Num.Culture)));
        }

        var answers = await Task.WhenAll(others);
        var busy = answers.Where(a => a.Status == HttpStatusCode.ServiceUnavailable).ToList();
        // Asks for at least one busy answer and no exact number, since how many are turned away
        // depends on when the worker is killed.
        Assert.NotEmpty(busy);
        Assert.All(busy, a => Assert.Equal("busy", a.Body.GetProperty("error").GetString()));
        Assert.All(busy, a => Assert.NotNull(a.Response.Headers.RetryAfter));
        Assert.Equal("endless", (await holding).Body.GetProperty("error").GetString());
    }

    /// <summary>
    /// A worker that cannot start is the server's trouble and not the player's, so the honest run
    /// gets 503 with a time to retry instead of a 400 refusal.
    /// </summary>
    [Fact]
    public async Task Without_a_worker_to_start_a_submission_is_answered_busy_and_nothing_is_stored()
    {
        await using var service = await BoardsService.Start(b => b.WorkerPath = "/nowhere/zelvano.dll");
        var (status, body, response) = await service.Submit(runs.Honest, BoardsService.NewToken(), "Anna");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "busy"), (status, body.GetProperty("error").GetString()));
        Assert.NotNull(response.Headers.RetryAfter);
        Assert.Empty(await service.Names("Level1"));
    }

    /// <summary>
    /// The first verified run ties the name to its token. The rest tries that name from another
    /// token, then checks what the owner and the other player may still do.
    /// </summary>
    [Fact]
    public async Task A_name_belongs_to_the_token_of_its_first_verified_run()
    {
        await using var service = await BoardsService.Start();
        var anna = BoardsService.NewToken();
        var other = BoardsService.NewToken();
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Honest, anna, "Anna")).Status);

        // Names that differ only in case, full-width letters or outer spaces count as the same
        // name.
        foreach (var alike in new[] { "ANNA", "Ａｎｎａ", " anna " })
        {
            var (status, body, _) = await service.Submit(runs.Other, other, alike);
            Assert.True(status == HttpStatusCode.Conflict, $"{alike}: {(int)status}");
            Assert.Equal(("name-taken", "Questo nome appartiene a un altro giocatore."), (body.GetProperty("error").GetString(), body.GetProperty("message").GetString()));
        }

        // The owner may write it as they like; another name is free for the other player.
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Level2, anna, "ANNA")).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Other, other, "Bea")).Status);
        // The board shows the spelling sent with the run, here the owner's capitals.
        Assert.Equal(["ANNA"], await service.Names("Level2"));
        Assert.Equal(2, (await service.Names("Level1")).Length);

        // The token in the request decides who "me" is. Bea's page includes both players, while a
        // token without runs gets a null "me" and no entries.
        var me = await service.Get("/v2/boards/Level1?around=me&period=all", other);
        Assert.Equal("Bea", me.GetProperty("me").GetProperty("name").GetString());
        Assert.Equal(2, me.GetProperty("entries").GetArrayLength());
        var nobody = await service.Get("/v2/boards/Level1?around=me", BoardsService.NewToken());
        Assert.Equal((JsonValueKind.Null, 0), (nobody.GetProperty("me").ValueKind, nobody.GetProperty("entries").GetArrayLength()));

        // Without a token or a name nothing is checked at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Submit(runs.Other, "short", "Carlo")).Status);
        // At 21 characters the name is refused, although the token and record are fine.
        Assert.Equal(HttpStatusCode.BadRequest, (await service.Submit(runs.Other, other, new string('x', 21))).Status);
    }

    /// <summary>
    /// The clock starts at 23:59 on a Sunday, so moving it one minute crosses both a day and a week
    /// boundary.
    /// </summary>
    [Fact]
    public async Task Pages_follow_the_cursor_and_the_daily_tube_turns_at_midnight_UTC()
    {
        await using var service = await BoardsService.Start();
        var names = new[] { "Uno", "Due", "Tre" };
        var records = new[] { runs.Honest, runs.Other, runs.Daily };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await service.Submit(records[i], BoardsService.NewToken(), names[i])).Status);
        }

        var seen = new List<string>();
        string? cursor = null;
        do
        {
            // Three entries with a limit of 2 need two pages, of two and one; the second has a
            // null cursor, which ends the loop.
            var page = await service.Get("/v2/boards/Level1?period=week&limit=2" + (cursor == null ? string.Empty : "&cursor=" + cursor));
            seen.AddRange(page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!));
            cursor = page.GetProperty("next").GetString();
        }
        while (cursor != null);
        // Both sides are sorted, so this compares who was seen and not the order; the count of
        // three rules out an entry repeated or lost between pages.
        Assert.Equal((await service.Names("Level1")).Order(), seen.Order());
        Assert.Equal(3, seen.Count);

        var daily = await service.Get("/v2/daily/Level1");
        // Tre's record was made with this same seed, and so it is the day's best even though two
        // other runs share the stage.
        Assert.Equal(("2026-12-27", DailySeed.Of(new DateOnly(2026, 12, 27), "Level1"), "Tre"),
            (daily.GetProperty("date").GetString(), daily.GetProperty("seed").GetInt32(), daily.GetProperty("best").GetProperty("name").GetString()));
        Assert.Equal(["Tre"], await service.Names("Level1", "period=day&daily=true"));

        // Monday 00:00 UTC: a new day, a new week, a new tube; the all-time board keeps all three.
        service.Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
        daily = await service.Get("/v2/daily/Level1");
        // The new day has no runs, so best is null, while the old daily run keeps its mark on the
        // all-time board below.
        Assert.Equal(("2026-12-28", JsonValueKind.Null), (daily.GetProperty("date").GetString(), daily.GetProperty("best").ValueKind));
        Assert.Empty(await service.Names("Level1", "period=day"));
        Assert.Empty(await service.Names("Level1", "period=week"));
        Assert.Equal(3, (await service.Names("Level1", "period=all")).Length);
        Assert.Equal(["Tre"], await service.Names("Level1", "period=all&daily=true"));

        // One bad value for each parameter, with the limit tried on both sides of its range; each
        // must be refused and not replaced by a default.
        foreach (var bad in new[] { "period=month", "limit=0", "limit=201", "cursor=zz", "daily=yes" })
        {
            using var response = await service.Http.GetAsync("/v2/boards/Level1?" + bad);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, bad);
        }
    }

    [Fact]
    public async Task A_hidden_entry_leaves_every_read_and_only_the_admin_key_hides()
    {
        await using var service = await BoardsService.Start(b => b.AdminKey = "the-admin-key");
        var (_, run, _) = await service.Submit(runs.Honest, BoardsService.NewToken(), "Cheater");
        var id = run.GetProperty("id").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Other, BoardsService.NewToken(), "Fair")).Status);

        // Tries to hide the first run with the given key; null sends no key header at all.
        async Task<HttpStatusCode> Hide(string? key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v2/admin/hide/" + id);
            if (key != null)
            {
                request.Headers.Add("X-Zelvano-Admin", key);
            }

            using var response = await service.Http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Forbidden, await Hide(null));
        // Differs from the real key only in the case of its last letter, so the comparison must be
        // exact. The count below shows that neither refused call hid anything.
        Assert.Equal(HttpStatusCode.Forbidden, await Hide("the-admin-keY"));
        Assert.Equal(2, (await service.Names("Level1")).Length);
        Assert.Equal(HttpStatusCode.NoContent, await Hide("the-admin-key"));

        Assert.Equal(["Fair"], await service.Names("Level1"));
        Assert.Equal(["Fair"], await service.Names("Level1", "period=day"));
        // Hiding also withdraws the record's download, not only the board entry.
        using (var record = await service.Http.GetAsync("/v2/records/" + id))
        {
            Assert.Equal(HttpStatusCode.NotFound, record.StatusCode);
        }

        var page = await service.Http.GetStringAsync("/boards?stage=Level1&period=all");
        Assert.DoesNotContain("Cheater", page, StringComparison.Ordinal);
        Assert.Contains("Fair", page, StringComparison.Ordinal);
        // Sending the hidden record again under another token and name must not bring it back.
        Assert.NotEqual(HttpStatusCode.OK, (await service.Submit(runs.Honest, BoardsService.NewToken(), "Again")).Status);

        // With no admin key configured the address answers 404, not 403, so hiding is off
        // altogether.
        await using var withoutKey = await BoardsService.Start();
        using var off = await withoutKey.Http.PostAsync("/v2/admin/hide/" + id, null);
        Assert.Equal(HttpStatusCode.NotFound, off.StatusCode);
    }

    /// <summary>
    /// Each write goes through one instance and is read through the other. Their folders are
    /// separate, so agreement can come only from Redis.
    /// </summary>
    [SkippableFact]
    public async Task Two_instances_on_one_Redis_share_runs_names_and_hiding()
    {
        await using var redis = await TestRedisServer.Start();
        // A random prefix keeps this run's keys apart from others when the Redis server is shared.
        var prefix = "zv-v2-" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await BoardsService.Start(b => b.AdminKey = "k", (redis.Address, prefix));
        await using var b = await BoardsService.Start(b => b.AdminKey = "k", (redis.Address, prefix));
        var (_, run, _) = await a.Submit(runs.Honest, BoardsService.NewToken(), "Anna");
        Assert.Equal(["Anna"], await b.Names("Level1"));
        Assert.Equal(runs.Honest, await b.Http.GetByteArrayAsync(run.GetProperty("record").GetString()));
        Assert.Equal(HttpStatusCode.Conflict, (await b.Submit(runs.Other, BoardsService.NewToken(), "anna")).Status);

        // Hidden through b and then read through a, the reverse of the submission above.
        using var hide = new HttpRequestMessage(HttpMethod.Post, "/v2/admin/hide/" + run.GetProperty("id").GetString());
        hide.Headers.Add("X-Zelvano-Admin", "k");
        Assert.Equal(HttpStatusCode.NoContent, (await b.Http.SendAsync(hide)).StatusCode);
        Assert.Empty(await a.Names("Level1"));
    }

    /// <summary>
    /// Runs once for each limit, tightening only the one named, so that the refusals come from that
    /// rule.
    /// </summary>
    [Theory]
    [InlineData("token")]
    [InlineData("address")]
    public async Task Submissions_past_a_tokens_or_an_addresss_rate_are_refused_with_Retry_After(string per)
    {
        var rule = new RateLimitRule { Burst = 1, PerSecond = 1 };
        await using var service = await BoardsService.Start(b =>
        {
            if (per == "token")
            {
                b.SubmitPerToken = rule;
            }
            else
            {
                b.SubmitPerAddress = rule;
            }
        });
        var token = BoardsService.NewToken();
        var answers = new List<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)>();
        for (var i = 0; i < 5; i++)
        {
            // Three bytes are no record, so a submission that passes the limit is refused as a bad
            // request without a replay, which keeps the five close together. In the address case
            // each has a new token, leaving only the address in common.
            answers.Add(await service.Submit([1, 2, 3], per == "token" ? token : BoardsService.NewToken(), "Fast"));
        }

        // Within a second at most one more submission is let through: the others are refused, and say when to come back.
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, r => Assert.Equal("rate", r.Body.GetProperty("error").GetString()));
        // A missing Retry-After makes the comparison false, so this checks both that the header is
        // there and that it is at least a second.
        Assert.All(refused, r => Assert.True(r.Response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));

        // Checked only for the token limit, because under the address limit a new token would
        // still come from the same loopback address.
        if (per == "token")
        {
            // Another token from the same address is not held back by this one.
            Assert.Equal(HttpStatusCode.BadRequest, (await service.Submit([1, 2, 3], BoardsService.NewToken(), "Other")).Status);
        }
    }
}

/// <summary>The Redis of CI (ZELVANO_TEST_REDIS), or a redis-server of the test's own on a free loopback port.</summary>
public sealed class TestRedisServer : IAsyncDisposable
{
    /// <summary>
    /// Null when the server was named by the environment: it is not ours, and DisposeAsync leaves
    /// it running.
    /// </summary>
    private readonly Process? process;

    private TestRedisServer(string address, Process? process)
    {
        Address = address;
        this.process = process;
    }

    public string Address { get; }

    /// <summary>
    /// Uses the named server if there is one, else starts its own and returns only once it accepts
    /// connections.
    /// </summary>
    public static async Task<TestRedisServer> Start()
    {
        var named = Environment.GetEnvironmentVariable("ZELVANO_TEST_REDIS");
        if (!string.IsNullOrWhiteSpace(named))
        {
            return new TestRedisServer(named.Trim(), null);
        }

        WindowSmokeTests.Require("redis-server", "redis-server is not installed and ZELVANO_TEST_REDIS names none (.ci/run installs it)");
        // Binds port 0 to learn a free port, then lets go of it so that redis-server can listen
        // there.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "--port", port.ToString(Num.Culture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        // Output is redirected, so it has to be read: a full pipe would block the server. The
        // lines themselves are dropped.
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        var server = new TestRedisServer("127.0.0.1:" + port.ToString(Num.Culture), process);
        // Up to 200 tries, 25 ms apart, make the 5 s in the message below. A refused connection
        // only means the server is not listening yet.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var client = new System.Net.Sockets.TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return server;
            }
            catch (System.Net.Sockets.SocketException)
            {
                await Task.Delay(25);
            }
        }

        // The caller never receives this object, so the process must be ended here before
        // throwing.
        await server.DisposeAsync();
        throw new InvalidOperationException("redis-server did not listen within 5 s");
    }

    public ValueTask DisposeAsync()
    {
        if (process != null)
        {
            process.Kill();
            // Kill only asks for the end; waiting makes sure the process is gone when the test
            // goes on.
            process.WaitForExit();
            process.Dispose();
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary><c>zelvano --verify-worker</c> on its own: records framed on its input, one answer a line.</summary>
public sealed class VerifyWorkerTests(RecordedRuns runs) : IClassFixture<RecordedRuns>
{
    /// <summary>
    /// Runs the worker in-process with the bytes as its whole standard input, and returns its exit
    /// code and output lines. The empty piece after the last line break is dropped, so the line
    /// count is the number of messages.
    /// </summary>
    private static (int Code, string[] Lines) Work(byte[] input)
    {
        var stdout = new StringWriter();
        var code = Program.Run(["--verify-worker"], stdout, new StringWriter(), new HostEnvironment { StandardInput = () => new MemoryStream(input) });
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Puts a four-byte length in the machine's byte order before the record: on a little-endian
    /// machine, 1, 2, 3 becomes 3, 0, 0, 0, 1, 2, 3.
    /// </summary>
    private static byte[] Frame(byte[] record) => [.. BitConverter.GetBytes(record.Length), .. record];

    [Fact]
    public void Records_are_answered_in_order_until_the_input_ends()
    {
        var (code, lines) = Work([.. Frame(runs.Honest), .. Frame([1, 2, 3]), .. Frame(runs.Level2)]);
        Assert.Equal(0, code);
        // One line with the game's version comes before any answer, so three records give four
        // lines and the first answer is lines[1].
        Assert.Equal(4, lines.Length);
        Assert.Equal(GameVersion.Current, JsonDocument.Parse(lines[0]).RootElement.GetProperty("version").GetString());
        var first = JsonDocument.Parse(lines[1]).RootElement;
        var summary = RunRecord.FromBytes("honest", runs.Honest).Summary;
        Assert.Equal((true, "Level1", summary.Score, summary.Frames), (first.GetProperty("ok").GetBoolean(), first.GetProperty("stage").GetString(),
            first.GetProperty("score").GetSingle(), first.GetProperty("frames").GetInt32()));
        // A damaged record gets its error in its own place and does not stop the worker, which
        // goes on to the Level2 run.
        Assert.Equal("damaged", JsonDocument.Parse(lines[2]).RootElement.GetProperty("error").GetString());
        Assert.Equal("Level2", JsonDocument.Parse(lines[3]).RootElement.GetProperty("stage").GetString());
    }

    /// <summary>
    /// Tries a negative length and one of 64 MiB. Only two bytes follow, so the refusal must come
    /// from the length itself, before any attempt to read that much.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(64 * 1024 * 1024)]
    public void A_length_beyond_a_record_ends_the_worker_with_a_refusal(int length)
    {
        var (code, lines) = Work([.. BitConverter.GetBytes(length), 0, 0]);
        Assert.Equal(2, code);
        Assert.Equal("oversized", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("error").GetString());
    }

    /// <summary>
    /// Twenty bytes are the four of the length and sixteen of the record. The worker treats this as
    /// the end of its input: exit code 0, with the version line as its only output.
    /// </summary>
    [Fact]
    public void A_record_cut_inside_its_frame_ends_the_worker_without_an_answer()
    {
        var (code, lines) = Work(Frame(runs.Honest)[..20]);
        Assert.Equal((0, 1), (code, lines.Length));
    }
}
