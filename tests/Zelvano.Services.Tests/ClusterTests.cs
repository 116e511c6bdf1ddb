using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zelvano.Services.Storage.Redis;

namespace Zelvano.Services.Tests;

/// <summary>
/// Several instances of the built service on one Redis, behind Debian's nginx with the repository's configuration
/// (tools/cluster/nginx.conf.in): what a deployment of more than one machine relies on.
/// </summary>
public sealed class ClusterTests
{
    // A second board beside the game's, for the requests sent straight to an instance.
    private const string DirectWrite = "directWriteCode0123456789abcdef";
    private const string DirectRead = "directReadCode0123456789";

    [SkippableFact]
    public async Task NginxPassesTheRequestTargetAsTheClientSentIt()
    {
        NginxProcess.RequireBinary();
        await using var cluster = await Cluster.Start(2, [
            "--Leaderboard:Boards:0:Name", "proxied", "--Leaderboard:Boards:0:PrivateCode", Game.PrivateCode,
            "--Leaderboard:Boards:0:PublicCode", Game.PublicCode,
            "--Leaderboard:Boards:1:Name", "direct", "--Leaderboard:Boards:1:PrivateCode", DirectWrite,
            "--Leaderboard:Boards:1:PublicCode", DirectRead,
        ]);

        // Each name segment as the client writes it; the same adds go through nginx to one board and straight to an
        // instance on the other, and both must come out alike, refusals included.
        string[] names =
        [
            "a%2fb", "..", "%2e%2e", "", ".", "x%252fy", "Mario+Rossi", "a%20b", "caf%C3%A9", "%2E", "..%2f..",
            "a/../b", "%zz", "a%7cb", "~%7E",
        ];
        var proxied = new List<HttpStatusCode>();
        var direct = new List<HttpStatusCode>();
        for (var i = 0; i < names.Length; i++)
        {
            var score = (1000 + i).ToString(CultureInfo.InvariantCulture);
            proxied.Add(await RawHttp.Get(cluster.Nginx.BaseAddress, IPAddress.Loopback, $"/lb/{Game.PrivateCode}/add/{names[i]}/{score}"));
            direct.Add(await RawHttp.Get(cluster.Instances[0].Service.BaseAddress, IPAddress.Loopback, $"/lb/{DirectWrite}/add/{names[i]}/{score}"));
        }

        Assert.Equal(direct, proxied);
        Assert.Contains(HttpStatusCode.BadRequest, direct);
        Assert.Contains(HttpStatusCode.NotFound, direct);

        using var through = new ServiceClient(cluster.Nginx.BaseAddress);
        var proxiedBoard = (await through.Board()).Select(line => (line[0], line[1])).ToList();
        var directBoard = (await cluster.Instances[1].Service.Board(DirectRead)).Select(line => (line[0], line[1])).ToList();
        Assert.Equal(directBoard, proxiedBoard);
        Assert.Contains(("a/b", "1000"), proxiedBoard);
        Assert.Contains(("x%2fy", "1005"), proxiedBoard);
        Assert.Contains((string.Empty, "1003"), proxiedBoard);

        // ".." was improved by "%2e%2e", both the same name once unescaped.
        Assert.Contains(("..", "1002"), proxiedBoard);
    }

    [SkippableFact]
    public async Task TheForwardedClientAddressCountsOnlyWhenNginxSendsIt()
    {
        NginxProcess.RequireBinary();
        const int burst = 3;
        await using var cluster = await Cluster.Start(2, [
            "--RateLimits:Enabled", "true", "--RateLimits:Add:PerSecond", "1", "--RateLimits:Add:Burst", burst.ToString(CultureInfo.InvariantCulture),
        ]);
        var nginx = cluster.Nginx.BaseAddress;
        var instance = cluster.Instances[0].Service.BaseAddress;
        var add = $"/lb/{Game.PrivateCode}/add/Anna/1";

        // Each try uses fresh client addresses; a try whose requests took over a second (a token came back
        // meanwhile) is taken again.
        for (var attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 20, "no try ran its requests within a second");
            IPAddress Client(int n) => new([127, 0, (byte)(10 + attempt), (byte)n]);
            var clock = Stopwatch.StartNew();

            // Through nginx: the real client spends its own bucket, whatever it writes in the header itself.
            var spent = new List<HttpStatusCode>();
            for (var i = 0; i <= burst; i++)
            {
                spent.Add(await RawHttp.Get(nginx, Client(1), add, $"X-Forwarded-For: 10.1.{attempt}.{i}\r\n"));
            }

            // Another client through the same nginx has a bucket of its own: nginx's address is not the client.
            var other = await RawHttp.Get(nginx, Client(2), add);

            // Straight to an instance, the header is the sender's say-so: a client that names the spent address is
            // counted as itself, and one that names a fresh address each time still spends its own bucket.
            var forgingSpent = await RawHttp.Get(instance, Client(3), add, $"X-Forwarded-For: {Client(1)}\r\n");
            var forging = new List<HttpStatusCode>();
            for (var i = 0; i <= burst; i++)
            {
                forging.Add(await RawHttp.Get(instance, Client(4), add, $"X-Forwarded-For: 10.2.{attempt}.{i}\r\n"));
            }

            if (clock.Elapsed >= TimeSpan.FromSeconds(1))
            {
                continue;
            }

            HttpStatusCode[] spentThenRefused = [.. Enumerable.Repeat(HttpStatusCode.OK, burst), HttpStatusCode.TooManyRequests];
            Assert.Equal(spentThenRefused, spent);
            Assert.Equal(HttpStatusCode.OK, other);
            Assert.Equal(HttpStatusCode.OK, forgingSpent);
            Assert.Equal(spentThenRefused, forging);
            return;
        }
    }

    [SkippableFact]
    public async Task TheRateLimitsCountAcrossInstances()
    {
        const int burst = 5;
        await using var cluster = await Cluster.Start(2, [
            "--RateLimits:Enabled", "true", "--RateLimits:Add:PerSecond", "1", "--RateLimits:Add:Burst", burst.ToString(CultureInfo.InvariantCulture),
        ], nginx: false);
        for (var attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 20, "no try ran its requests within a second");
            var client = new IPAddress([127, 0, (byte)(40 + attempt), 1]);
            var clock = Stopwatch.StartNew();
            var statuses = new List<(int Instance, HttpStatusCode Status)>();

            // Twice the burst, every other one to the other instance: each instance alone would take them all.
            for (var i = 0; i < 2 * burst; i++)
            {
                var instance = i % 2;
                statuses.Add((instance, await RawHttp.Get(cluster.Instances[instance].Service.BaseAddress, client, $"/lb/{Game.PrivateCode}/add/Anna/{i}")));
            }

            if (clock.Elapsed >= TimeSpan.FromSeconds(1))
            {
                continue;
            }

            Assert.Equal(burst, statuses.Count(s => s.Status == HttpStatusCode.OK));
            Assert.All(statuses.Skip(burst), s => Assert.Equal(HttpStatusCode.TooManyRequests, s.Status));
            Assert.Contains((0, HttpStatusCode.TooManyRequests), statuses);
            Assert.Contains((1, HttpStatusCode.TooManyRequests), statuses);
            return;
        }
    }

    [SkippableFact]
    public async Task TheSubmissionLimitsCountAcrossInstances()
    {
        // Two instances' limiters, each on its own connection, on one Redis under one prefix.
        var options = new ServicesOptions
        {
            Backend = StorageBackend.Redis,
            Redis = { Configuration = await TestRedis.Address(), Prefix = "limits-" + Guid.NewGuid().ToString("N"), AllowWithoutPersistence = true },
            Boards =
            {
                SubmitPerAddress = new RateLimitRule { PerSecond = 1, Burst = 5 },
                SubmitPerToken = new RateLimitRule { PerSecond = 1, Burst = 2 },
            },
        };
        await using var first = new RedisConnection(options, Microsoft.Extensions.Logging.Abstractions.NullLogger<RedisConnection>.Instance);
        await using var second = new RedisConnection(options, Microsoft.Extensions.Logging.Abstractions.NullLogger<RedisConnection>.Instance);
        using var one = new RedisSubmissionLimiter(first, options);
        using var other = new RedisSubmissionLimiter(second, options);
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                Assert.True(attempt < 20, "no try ran within a second");
                var clock = Stopwatch.StartNew();
                var address = new IPAddress([10, 0, (byte)attempt, 1]);

                // One player from one address, every other submission to the other instance: the token's two.
                var sameToken = new List<bool>();
                for (var i = 0; i < 4; i++)
                {
                    sameToken.Add(await (i % 2 == 0 ? one : other).TryTake("token-" + attempt, address) == null);
                }

                // Fresh tokens from the same address: the last of the address's five (the refused ones took theirs
                // too), then a refusal with a wait.
                var freshToken = await other.TryTake("fresh-" + attempt, address);
                var waited = await one.TryTake("fresh2-" + attempt, address);
                if (clock.Elapsed >= TimeSpan.FromSeconds(1))
                {
                    continue;
                }

                Assert.Equal([true, true, false, false], sameToken);
                Assert.Null(freshToken);
                Assert.NotNull(waited);
                Assert.InRange(waited!.Value, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(1));
                return;
            }
        }
        finally
        {
            await TestRedis.DeleteKeys(options.Redis.Configuration, options.Redis.Prefix);
        }
    }

    [SkippableFact]
    public async Task KillingAnInstanceUnderLoadLosesNoAcknowledgedAddAndTheBoardKeepsAnswering()
    {
        NginxProcess.RequireBinary();
        await using var cluster = await Cluster.Start(3, []);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        using var http = new HttpClient { BaseAddress = cluster.Nginx.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        const int writers = 8;
        const int addsEach = 110;
        var acknowledged = new ConcurrentDictionary<string, int>();
        var afterKill = 0;
        var killed = false;
        var readsAfterKill = 0;
        var failedReads = new ConcurrentQueue<string>();
        var failedAdds = new ConcurrentQueue<string>();

        // Each add a name of its own (a download carries 1,000 lines, so all of them fit).
        async Task Write(int writer)
        {
            for (var i = 0; i < addsEach; i++)
            {
                var name = $"w{writer}-{i}";
                try
                {
                    using var response = await http.GetAsync($"lb/{Game.PrivateCode}/add/{name}/{i + 1}", timeout.Token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged[name] = i + 1;
                        if (Volatile.Read(ref killed))
                        {
                            Interlocked.Increment(ref afterKill);
                        }
                    }
                    else
                    {
                        failedAdds.Enqueue(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                    }
                }
                catch (HttpRequestException e)
                {
                    // Not answered, so not acknowledged: it may be lost.
                    failedAdds.Enqueue(e.Message);
                }
            }
        }

        using var stopReading = new CancellationTokenSource();
        async Task Read()
        {
            while (!stopReading.IsCancellationRequested)
            {
                try
                {
                    using var response = await http.GetAsync($"lb/{Game.PublicCode}/pipe/", timeout.Token);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failedReads.Enqueue(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                    }
                }
                catch (HttpRequestException e)
                {
                    failedReads.Enqueue(e.Message);
                }

                if (Volatile.Read(ref killed))
                {
                    Interlocked.Increment(ref readsAfterKill);
                }

                await Task.Delay(5, CancellationToken.None);
            }
        }

        var reading = Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(Read)));
        var writing = Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => Write(w))));

        // Mid-way: once a quarter of the adds are answered, one instance dies without a word.
        while (acknowledged.Count < writers * addsEach / 4)
        {
            Assert.False(writing.IsCompleted, "the writers ended before a quarter of their adds were answered");
            await Task.Delay(10, timeout.Token);
        }

        cluster.Instances[0].Kill();
        Volatile.Write(ref killed, true);
        await writing;
        while (Volatile.Read(ref readsAfterKill) < 20)
        {
            await Task.Delay(10, timeout.Token);
        }

        await stopReading.CancelAsync();
        await reading;

        // An upload is a GET: one that found its instance gone, or lost it before the answer, goes to the next
        // instance, so every one is answered; so is every download.
        Assert.True(failedReads.IsEmpty, "downloads not answered 200: " + string.Join(", ", failedReads.Take(10)));
        Assert.True(failedAdds.IsEmpty, "uploads not answered 200: " + string.Join(", ", failedAdds.Take(10)));
        Assert.True(afterKill > 0, "no add was answered after the kill");
        foreach (var survivor in cluster.Instances.Skip(1))
        {
            var board = (await survivor.Service.Board()).ToDictionary(line => line[0], line => int.Parse(line[1], CultureInfo.InvariantCulture));
            var missing = acknowledged.Where(a => !board.TryGetValue(a.Key, out var score) || score != a.Value).Select(a => a.Key).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged adds are not on the board: {string.Join(", ", missing.Take(10))}");
        }
    }

    /// <summary>Service instances (the built program, as child processes) on one Redis, with nginx in front.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly string redis;
        private readonly string prefix;

        private Cluster(string redis, string prefix, List<ChildService> instances, NginxProcess? nginx)
        {
            this.redis = redis;
            this.prefix = prefix;
            Instances = instances;
            this.nginx = nginx;
        }

        private readonly NginxProcess? nginx;

        public IReadOnlyList<ChildService> Instances { get; }

        public NginxProcess Nginx => nginx ?? throw new InvalidOperationException("this cluster has no nginx");

        public static async Task<Cluster> Start(int count, IReadOnlyList<string> settings, bool nginx = true)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var prefix = "cluster-" + Guid.NewGuid().ToString("N");
            var redis = await TestRedis.Address();
            var common = (await ChildService.Settings(Backend.Redis, string.Empty, prefix))
                .Concat(["--Connections:TrustedProxies:0", NginxProcess.ProxyAddress.ToString()])
                .Concat(settings)
                .ToList();
            var instances = new List<ChildService>();
            try
            {
                var started = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => ChildService.Start(common, timeout.Token)));
                instances.AddRange(started);
                var proxy = nginx ? await NginxProcess.Start(instances.Select(i => i.Service.BaseAddress)) : null;
                return new Cluster(redis, prefix, instances, proxy);
            }
            catch
            {
                instances.ForEach(i => i.Dispose());
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (nginx != null)
            {
                await nginx.DisposeAsync();
            }

            foreach (var instance in Instances)
            {
                instance.Dispose();
            }

            await TestRedis.DeleteKeys(redis, prefix);
        }
    }
}
