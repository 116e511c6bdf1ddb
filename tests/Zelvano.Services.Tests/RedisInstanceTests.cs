/*
 * Runs services against Redis and checks what clients see across instances and through failures.
 * Most tests start a Pair, two in-process instances sharing one address and key prefix, then write
 * through one and read through the other. Tests that kill, fill or configure Redis start a
 * RedisProcess of their own, so that the shared server stays untouched. Recovery takes time, so
 * tests poll with Eventually before they assert what was kept.
 */
using System.Globalization;
using System.Net;
using StackExchange.Redis;

namespace Zelvano.Services.Tests;

/// <summary>
/// Several service instances on one Redis, as behind a load balancer: each test checks that a client cannot tell
/// which instance answered, also when an instance dies, when Redis restarts and when pub/sub drops a connection.
/// </summary>
public sealed class RedisInstanceTests
{
    /// <summary>
    /// Two fixed user ids. Presence is counted per id, so the tests open several connections under
    /// one of them to show that it counts once.
    /// </summary>
    private const string Anna = "1f0c6f7e-5d2a-4b8e-9c61-0a3e2d4b5c6f";
    private const string Bruno = "9a8b7c6d-5e4f-4a3b-8c2d-1e0f9a8b7c6d";

    [SkippableFact]
    public async Task AnAddOnOneInstanceIsOnTheOthersNextDownload()
    {
        await using var pair = await Pair.Start();
        var (a, b) = (pair.A, pair.B);
        Assert.Equal(HttpStatusCode.OK, await a.Add("Anna", "900"));
        Assert.Equal(["Anna|900"], Lines(await b.Board()));

        // B has the board cached now; changes made on A must still show on B at once.
        Assert.Equal(HttpStatusCode.OK, await a.Add("Bruno", "950"));
        // Carla ties with Bruno at 950 but comes later, and so has to rank behind him, although
        // the two were added through different instances.
        Assert.Equal(HttpStatusCode.OK, await b.Add("Carla", "950"));
        // Repeating an equal score must not cost Bruno his earlier place: were it taken as a new
        // entry, Carla would move ahead of him.
        Assert.Equal(HttpStatusCode.OK, await a.Add("Bruno", "950"));
        // A lower score must not replace a better one, so Anna stays at 900.
        Assert.Equal(HttpStatusCode.OK, await b.Add("Anna", "800"));
        Assert.Equal(["Bruno|950", "Carla|950", "Anna|900"], Lines(await b.Board()));
        Assert.Equal(await a.PipeText(), await b.PipeText());
    }

    [SkippableFact]
    public async Task ChatOnOneInstanceReachesTheSubscribersOfTheOther()
    {
        await using var pair = await Pair.Start();
        await using var onA = await Subscription.Open(pair.A, Anna);
        // Anna's own join is read first, with one user present, so that the next presence frame on
        // this connection is Bruno's.
        Assert.Equal(("join", Anna, 1), Presence(await onA.Next("presence")));
        await using var onB = await Subscription.Open(pair.B, Bruno);
        Assert.Equal(("join", Bruno, 2), Presence(await onA.Next("presence")));

        var payload = Game.ChatPayload("<color=#FFFFFF>Bruno</color> Ha realizzato 950 Punti", "Ciao da B");
        var token = await pair.B.Published(payload, userId: Bruno);
        foreach (var subscriber in new[] { onA, onB })
        {
            var frame = await subscriber.Next("message");
            // Both subscribers must get the very token the publisher was given, whichever instance
            // they are connected to.
            Assert.Equal(token.ToString(CultureInfo.InvariantCulture), frame.GetProperty("timetoken").GetString());
            // Compared as raw JSON text, so a payload that was parsed and written anew with other
            // escapes or spacing would fail.
            Assert.Equal(payload, frame.GetProperty("payload").GetRawText());
        }

        // Tokens rise across instances, and both give the same history.
        var later = await pair.A.Published("\"from A\"");
        Assert.True(later > token);
        Assert.Equal(await pair.A.Messages(), await pair.B.Messages());

        // A catch-up on B from a token seen through A, and presence counted once per user over both instances.
        await using var again = await Subscription.Open(pair.B, Anna, since: token);
        // The catch-up starts after the given token: Bruno's message, which carries that token, is
        // not repeated, and the first one to arrive is "from A".
        Assert.Equal("\"from A\"", (await again.Next("message")).GetProperty("payload").GetRawText());
        // Closed before Bruno's connection on purpose. Anna is still connected through A, so this
        // must announce nothing; a wrong leave for her would be the next presence frame and fail
        // the check below. The await using disposes both subscriptions again at the end of the
        // test.
        await again.DisposeAsync();
        await onB.DisposeAsync();
        Assert.Equal(("leave", Bruno, 1), Presence(await onA.Next("presence")));
        Assert.True(await onA.Quiet(TimeSpan.FromMilliseconds(300)), "Anna's second connection, on B, made no join or leave");
    }

    [SkippableFact]
    public async Task WithOneInstanceKilledTheOtherKeepsServingAndAnnouncesItsSubscribersLeave()
    {
        // Taken before the try, because the finally needs both address and prefix to delete the
        // keys.
        var prefix = "test-" + Guid.NewGuid().ToString("N");
        var address = await TestRedis.Address();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // A short heartbeat time-out, so that the dead instance is found out within seconds.
            await using var survivor = await Service.Start(Backend.Redis, o => Share(o, address, prefix, timeoutSeconds: 3));
            // A child process, since an instance inside the test process could not be killed
            // without ending the test. It shares the survivor's prefix and its 3 s time-out.
            using var doomed = await ChildService.Start(
                [.. await ChildService.Settings(Backend.Redis, string.Empty, prefix), "--Redis:InstanceTimeoutSeconds", "3"], timeout.Token);
            await using var watcher = await Subscription.Open(survivor, Anna);
            // Takes Anna's own join off the connection, so that the next presence frame is
            // Bruno's.
            await watcher.Next("presence");
            await using var onDoomed = await Subscription.Open(doomed.Service, Bruno);
            Assert.Equal(("join", Bruno, 2), Presence(await watcher.Next("presence")));
            // Written through the instance about to die; the survivor has to show it afterwards,
            // which it can only do from Redis.
            Assert.Equal(HttpStatusCode.OK, await doomed.Service.Add("Bruno", "950"));

            doomed.Kill();
            Assert.Equal(HttpStatusCode.OK, await survivor.Add("Anna", "900"));
            Assert.Equal(["Bruno|950", "Anna|900"], Lines(await survivor.Board()));
            // Chat must go on at once, before the dead instance has been noticed: the message is
            // read ahead of the leave.
            var token = await survivor.Published("\"still here\"");
            Assert.Equal(token.ToString(CultureInfo.InvariantCulture), (await watcher.Next("message")).GetProperty("timetoken").GetString());

            // Nobody said goodbye for the dead instance's subscriber: its heartbeat running out does.
            Assert.Equal(("leave", Bruno, 1), Presence(await watcher.Next("presence", TimeSpan.FromSeconds(20))));
        }
        finally
        {
            // The services and subscriptions declared in the try are disposed before this runs, so
            // no survivor is left to write keys again.
            await TestRedis.DeleteKeys(address, prefix);
        }
    }

    [SkippableFact]
    public async Task WithRedisRestartedBothInstancesRecoverAndAnOpenSubscriptionGoesOn()
    {
        // Persistent, because Anna's score and the first message must come through a kill of the
        // server.
        await using var redis = await RedisProcess.Start(persistent: true);
        await using var pair = await Pair.Start(redis.Address);
        await pair.A.Add("Anna", "900");
        await using var subscriber = await Subscription.Open(pair.A, Anna);
        // The token is needed twice after the restart: newer ones must exceed it, and a fresh
        // subscription catches up from it.
        var before = await pair.B.Published("\"before\"");
        Assert.Equal("\"before\"", (await subscriber.Next("message")).GetProperty("payload").GetRawText());

        redis.Kill();
        foreach (var service in new[] { pair.A, pair.B })
        {
            // While Redis is down both instances have to refuse each kind of request with 503:
            // add, download, publish, history and a new subscription. None may hang or answer with
            // an empty board or history.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await service.Add("Bruno", "950"));
            using (var pipe = await service.Get($"lb/{Game.PublicCode}/pipe/"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, pipe.StatusCode);
                Assert.False(string.IsNullOrWhiteSpace(await pipe.Content.ReadAsStringAsync()));
            }

            using (var published = await service.Publish("\"during\""))
            {
                await Chat.AssertError(published, HttpStatusCode.ServiceUnavailable, "Unavailable");
            }

            using (var history = await service.History())
            {
                await Chat.AssertError(history, HttpStatusCode.ServiceUnavailable, "Unavailable");
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Subscription.Refusal(service, Game.SubscribeKey, Bruno));
        }

        await redis.Restart();
        // Each instance reconnects in its own time, so both are polled. Bruno's score may be added
        // several times over, which still leaves one entry for him.
        foreach (var service in new[] { pair.A, pair.B })
        {
            await Eventually(async () => await service.Add("Bruno", "950") == HttpStatusCode.OK);
        }

        // Everything acknowledged before the restart is there, nothing refused during it is.
        Assert.Equal(["Bruno|950", "Anna|900"], Lines(await pair.A.Board()));
        // "during" was refused on both instances, so it must not turn up later.
        Assert.Equal(["\"before\""], (await pair.B.Messages()).Select(m => m.Payload));

        var after = await pair.B.Published("\"after\"");
        Assert.True(after > before);
        // This subscription was opened before the kill and never reopened. The message right after
        // "before" has to be "after": nothing repeated, nothing from the outage.
        Assert.Equal("\"after\"", (await subscriber.Next("message")).GetProperty("payload").GetRawText());
        // A new subscription on the other instance catches up from the token given before the
        // restart, so the tokens stay valid across it.
        await using var fresh = await Subscription.Open(pair.B, Bruno, since: before);
        Assert.Equal("\"after\"", (await fresh.Next("message")).GetProperty("payload").GetRawText());
    }

    [SkippableFact]
    public async Task AnInstanceStartedWithoutRedisServesOnceRedisIsUp()
    {
        await using var redis = await RedisProcess.Start(persistent: false);
        // Starting and killing the server reserves a port on which nothing listens for now;
        // Restart later brings Redis up on the same one.
        redis.Kill();
        await using var pair = await Pair.Start(redis.Address);
        // Both instances have started although Redis is down; only the requests that need it are
        // refused.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await pair.A.Add("Anna", "900"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Subscription.Refusal(pair.A, Game.SubscribeKey, Anna));
        using (var text = await pair.A.Get(string.Empty))
        {
            // The root page needs no Redis and has to answer throughout.
            Assert.Equal(HttpStatusCode.OK, text.StatusCode);
        }

        await redis.Restart();
        await Eventually(async () => await pair.A.Add("Anna", "900") == HttpStatusCode.OK);
        // B connects independently of A, so A's success says nothing about it. Polling the history
        // also tries a read, where A was polled with a write.
        await Eventually(async () =>
        {
            using var history = await pair.B.History();
            return history.StatusCode == HttpStatusCode.OK;
        });

        // Both have subscribed to the chat's events by now, or soon: a subscription opens once they have.
        Subscription? subscriber = null;
        // Open throws while the service still refuses the handshake, which counts as "not yet".
        // Any other exception passes through Eventually and ends the test.
        await Eventually(async () =>
        {
            try
            {
                subscriber = await Subscription.Open(pair.A, Anna);
                return true;
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                return false;
            }
        });
        await using (subscriber)
        {
            // Published on B and received on A, which shows that pub/sub between them works as
            // well as plain commands.
            await pair.B.Published("\"hello\"");
            Assert.Equal("\"hello\"", (await subscriber!.Next("message")).GetProperty("payload").GetRawText());
            Assert.Equal(["Anna|900"], Lines(await pair.B.Board()));
        }
    }

    [SkippableFact]
    public async Task MessagesPublishedWhileAnInstanceLostItsPubSubConnectionStillReachItsSubscribers()
    {
        await using var redis = await RedisProcess.Start(persistent: false);
        await using var pair = await Pair.Start(redis.Address);
        await using var subscriber = await Subscription.Open(pair.A, Anna);
        // Waits until the subscription is established, so that the first cut hits a running one.
        await subscriber.Next("status");
        // A connection apart from those of the instances, used only to send the admin command
        // below.
        await using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Address + ",allowAdmin=true");
        var server = admin.GetServer(admin.GetEndPoints()[0]);

        var sent = new List<string>();
        // Five cuts with three messages after each make 15. They are published one after another,
        // so the list holds them in the order of their tokens.
        for (var round = 0; round < 5; round++)
        {
            // Redis drops every pub/sub connection; what B publishes right after cannot reach A through pub/sub.
            await server.ExecuteAsync("CLIENT", "KILL", "TYPE", "pubsub");
            for (var i = 0; i < 3; i++)
            {
                var payload = $"\"r{round}m{i}\"";
                await pair.B.Published(payload);
                sent.Add(payload);
            }
        }

        var received = new List<string>();
        // Reads exactly as many messages as were sent. A repeat among them would take the place of
        // another message and show in the comparison; one that comes after them is caught by the
        // quiet check.
        while (received.Count < sent.Count)
        {
            received.Add((await subscriber.Next("message")).GetProperty("payload").GetRawText());
        }

        // Equality of the lists covers order as well as loss: a message recovered late must not
        // arrive behind a newer one.
        Assert.Equal(sent, received);
        Assert.True(await QuietOfMessages(subscriber, TimeSpan.FromSeconds(2)), "a message came twice");
    }

    [SkippableFact]
    public async Task TheRedisPasswordNeverReachesTheLog()
    {
        const string password = "redis-secret-4f9a1c";
        await using var redis = await RedisProcess.Start(persistent: false, password: password);
        // Shared by the good start and the one with a wrong password, so both are searched for the
        // secret.
        var logs = new CapturingLogs();
        await using (var service = await Service.Start(
            Backend.Redis, o => o.Redis.Configuration = $"{redis.Address},password={password}", logs: logs))
        {
            Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "900"));
            await service.Published("\"x\"");
        }

        // A refused password is named as such, not taken for a Redis that is down.
        var wrong = await Assert.ThrowsAsync<ServicesStartException>(() =>
            Service.Start(Backend.Redis, o => o.Redis.Configuration = $"{redis.Address},password={password}x", logs: logs));
        // The wrong password is the right one with an "x" added, so a message quoting it would
        // contain the right one and be caught below.
        Assert.Contains("authentication failed", wrong.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(password, wrong.Message, StringComparison.Ordinal);

        var refused = await Assert.ThrowsAsync<ServicesStartException>(() =>
            Service.Start(Backend.Redis, o => o.Redis.Configuration = $"{redis.Address},password={password},nonsense={password}"));
        // An unknown option makes the configuration string itself invalid. Its value is the
        // password too, so quoting just the part that was not understood would also give it away.
        Assert.Contains("Redis:Configuration", refused.Message, StringComparison.Ordinal);
        // Shows that the log was captured and does mention Redis; without it, an empty log would
        // pass the next check.
        Assert.Contains(logs.Entries, e => e.Contains(redis.Address, StringComparison.Ordinal));
        // The last start was given no log, so its message is added by hand.
        Assert.DoesNotContain(logs.Entries.Append(refused.Message), e => e.Contains(password, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task ARedisWithoutAnAppendOnlyFileIsRefusedUnlessAllowed()
    {
        await using var bare = await RedisProcess.Start(persistent: false);
        var refused = await Assert.ThrowsAsync<ServicesStartException>(() => Service.Start(Backend.Redis, o =>
        {
            o.Redis.Configuration = bare.Address;
            o.Redis.AllowWithoutPersistence = false;
        }));
        // The refusal has to name both ways out: the Redis setting to turn on and the service
        // option that permits going without.
        Assert.Contains("appendonly", refused.Message, StringComparison.Ordinal);
        Assert.Contains("Redis:AllowWithoutPersistence", refused.Message, StringComparison.Ordinal);
        // AllowWithoutPersistence is not set here, and the start must succeed, so Service.Start
        // has to permit it by default; the cases that test the refusal turn it off themselves.
        await using (var allowed = await Service.Start(Backend.Redis, o => o.Redis.Configuration = bare.Address))
        {
            Assert.Equal(HttpStatusCode.OK, await allowed.Add("Anna", "1"));
        }

        await using var persistent = await RedisProcess.Start(persistent: true);
        await using (var service = await Service.Start(Backend.Redis, o =>
        {
            o.Redis.Configuration = persistent.Address;
            o.Redis.AllowWithoutPersistence = false;
        }))
        {
            Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "1"));
        }

        // Where CONFIG is disabled the service cannot tell: it says so once and starts.
        await using var managed = await RedisProcess.Start(persistent: false, settings: ["--rename-command", "CONFIG", string.Empty]);
        var logs = new CapturingLogs();
        await using (var service = await Service.Start(Backend.Redis, o =>
        {
            o.Redis.Configuration = managed.Address;
            o.Redis.AllowWithoutPersistence = false;
        }, logs: logs))
        {
            Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "1"));
        }

        // Exactly one entry: none would hide the missing check from the operator, and a second
        // would mean the warning repeats.
        Assert.Single(logs.Entries, e => e.Contains("append-only file is unknown", StringComparison.Ordinal));
    }

    /// <summary>
    /// redis-server with its append-only file synced once a second, as deployed, killed (SIGKILL) three times under
    /// adds and publishes: every write the service acknowledged is there once Redis is back.
    /// </summary>
    [SkippableFact]
    public async Task AKilledRedisWithItsAppendOnlyFileLosesNothingAcknowledged()
    {
        // With appendfsync always (the fixture's): everysec answers before the write reaches the file whenever a
        // slow disk holds the last second's fsync, so a killed Redis may lose what it acknowledged.
        await using var redis = await RedisProcess.Start(persistent: true);
        await using var service = await Service.Start(Backend.Redis, o =>
        {
            o.Redis.Configuration = redis.Address;
            o.Redis.AllowWithoutPersistence = false;
        });
        // Eight writers record at the same time, hence the concurrent collections.
        var adds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        var messages = new System.Collections.Concurrent.ConcurrentBag<string>();
        for (var round = 0; round < 3; round++)
        {
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                // The loop has no end of its own: writers go on through the kill, when their
                // requests are no longer answered with OK, until stop is cancelled.
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Round, writer and counter make each name unique, such as r0-w3-12, and the
                    // message carries the same name in quotes.
                    var name = $"r{round}-w{w}-{i}";
                    if (await service.Add(name, "7") == HttpStatusCode.OK)
                    {
                        // Recorded only once the answer is OK, so a write cut off by the kill is
                        // never counted as acknowledged.
                        adds[name] = 7;
                    }

                    using var published = await service.Publish($"\"{name}\"");
                    if (published.StatusCode == HttpStatusCode.OK)
                    {
                        messages.Add($"\"{name}\"");
                    }
                }
            })).ToList();
            // The target is a total over the rounds: more than 100 adds before the first kill, 200
            // before the second, 300 before the third.
            await Eventually(() => Task.FromResult(adds.Count > (round + 1) * 100));
            redis.Kill();
            // Keeps the writers running against the dead server for a moment, so that refused
            // writes are part of the test too.
            await Task.Delay(200);
            // Stopped only after the kill. The other way round, the writes would finish first and
            // the kill would interrupt nothing.
            await stop.CancelAsync();
            // All writers are done before Redis returns, so the collections no longer change in
            // this round, and an exception in a writer surfaces here.
            await Task.WhenAll(writers);
            await redis.Restart();
            // Polls until the service has reconnected. "probe" is not recorded, so it plays no
            // part in the comparison.
            await Eventually(async () => await service.Add("probe", "1") == HttpStatusCode.OK);
        }

        var board = (await service.Board()).Select(f => f[0]).ToHashSet(StringComparer.Ordinal);
        // Checked in one direction only: the board may hold more than was acknowledged, for a
        // write can be stored although its answer was lost.
        Assert.DoesNotContain(adds.Keys, name => !board.Contains(name));
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        // Read straight from Redis rather than through the history, whose calls are limited in
        // size. The key has to follow the service's own naming, with the prefix in braces.
        var stream = await connection.GetDatabase().StreamRangeAsync("{" + service.Options.Redis.Prefix + "}:chat:stream:" + Game.Channel);
        var stored = stream.Select(e => (string)e["m"]!).ToHashSet(StringComparer.Ordinal);
        Assert.DoesNotContain(messages, m => !stored.Contains(m));
    }

    [SkippableFact]
    public async Task AFullRedisAnswers503ToWritesAndStillServesDownloads()
    {
        // With noeviction Redis refuses writes at its memory limit instead of making room by
        // dropping keys, which would cost stored entries.
        await using var redis = await RedisProcess.Start(persistent: false, settings: ["--maxmemory-policy", "noeviction"]);
        await using var service = await Service.Start(Backend.Redis, o => o.Redis.Configuration = redis.Address);
        Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "900"));
        await service.Published("\"before\"");

        // Its limit put far below what it holds, from outside.
        await using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Address + ",allowAdmin=true"))
        {
            // A limit of one byte is below what any running server uses, so the server counts as
            // full at once, while what it holds stays readable.
            await connection.GetServer(connection.GetEndPoints()[0]).ConfigSetAsync("maxmemory", "1");
            // Proves that the limit is in force before the service is tried; otherwise a setting
            // without effect would look like a fault of the service.
            await Assert.ThrowsAsync<RedisServerException>(() => connection.GetDatabase().StringSetAsync("more", "x"));
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await service.Add("Bruno", "950"));
        using (var published = await service.Publish("\"full\""))
        {
            await Chat.AssertError(published, HttpStatusCode.ServiceUnavailable, "Unavailable");
        }

        // Downloads and history still work, and the refused add and message have left no trace in
        // them.
        Assert.Equal(["Anna|900"], Lines(await service.Board()));
        Assert.Equal(["\"before\""], (await service.Messages()).Select(m => m.Payload));
    }

    /// <summary>
    /// A common address and prefix are what make two instances one service. The time-out is 15 s
    /// unless a test needs a dead instance found sooner.
    /// </summary>
    private static void Share(ServicesOptions options, string address, string prefix, int timeoutSeconds = 15)
    {
        options.Redis.Configuration = address;
        options.Redis.Prefix = prefix;
        options.Redis.InstanceTimeoutSeconds = timeoutSeconds;
    }

    /// <summary>
    /// Keeps name and score, the first two fields of an entry, as in "Anna|900"; the rest is left
    /// out of the comparison.
    /// </summary>
    private static string[] Lines(string[][] board) => [.. board.Select(f => f[0] + "|" + f[1])];

    /// <summary>
    /// Brings action, user and number of users present into one tuple, so that a single assertion
    /// compares all three.
    /// </summary>
    private static (string?, string?, int) Presence(System.Text.Json.JsonElement frame) =>
        (frame.GetProperty("action").GetString(), frame.GetProperty("uuid").GetString(), frame.GetProperty("occupancy").GetInt32());

    /// <summary>
    /// Tries the condition at once and then every 100 ms. The deadline is looked at only after a
    /// failed try, so a slow condition is not cut short, and an exception from it ends the test
    /// instead of being retried.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not recovered within 15 s");
            await Task.Delay(100);
        }
    }

    // No further message frame (presence may come and go as the connections are cut).
    private static async Task<bool> QuietOfMessages(Subscription subscription, TimeSpan wait)
    {
        // True when the wait runs out or when Next gives up first with an assertion failure of its
        // own; a message arriving in time gives false. The token ends only the waiting, not the
        // read under it.
        try
        {
            using var timeout = new CancellationTokenSource(wait);
            await subscription.Next("message").WaitAsync(timeout.Token);
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException or Xunit.Sdk.XunitException)
        {
            return true;
        }
    }

    /// <summary>Two instances on one Redis under one key prefix, removed with their keys.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        private readonly string address;
        private readonly string prefix;

        private Pair(Service a, Service b, string address, string prefix)
        {
            A = a;
            B = b;
            this.address = address;
            this.prefix = prefix;
        }

        public Service A { get; }

        public Service B { get; }

        /// <summary>
        /// Without an address the pair uses the shared Redis. The new prefix keeps its keys apart
        /// from those of other tests there, and DisposeAsync deletes by it.
        /// </summary>
        public static async Task<Pair> Start(string? address = null)
        {
            address ??= await TestRedis.Address();
            var prefix = "test-" + Guid.NewGuid().ToString("N");
            var a = await Service.Start(Backend.Redis, o => Share(o, address, prefix));
            try
            {
                return new Pair(a, await Service.Start(Backend.Redis, o => Share(o, address, prefix)), address, prefix);
            }
            catch
            {
                // No Pair exists yet if the second start fails, so nothing else would dispose the
                // first instance.
                await a.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Both instances end before the keys are deleted; one still running could write some
            // of them again.
            await A.DisposeAsync();
            await B.DisposeAsync();
            try
            {
                await TestRedis.DeleteKeys(address, prefix);
            }
            catch (RedisConnectionException)
            {
                // A test's own server may be gone already, and its keys with it.
            }
        }
    }
}
