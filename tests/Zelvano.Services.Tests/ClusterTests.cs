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
    public async Task ChatSubscriptionsPassThroughNginxAndHearEveryInstance()
    {
        NginxProcess.RequireBinary();
        await using var cluster = await Cluster.Start(2, []);
        using var through = new ServiceClient(cluster.Nginx.BaseAddress);

        // nginx hands the upgrades to the instances in turn; either way each subscriber hears every publish.
        await using var first = await Subscription.Open(through, "a");
        await using var second = await Subscription.Open(through, "b");
        Assert.Equal("connected", (await first.Next("status", TimeSpan.FromSeconds(5))).GetProperty("category").GetString());
        Assert.Equal("connected", (await second.Next("status", TimeSpan.FromSeconds(5))).GetProperty("category").GetString());
        var payloads = new[] { Game.ChatPayload("Anna", "ciao"), Game.ChatPayload("Bruno", "ehi") };
        await through.Published(payloads[0]);
        await cluster.Instances[1].Service.Published(payloads[1]);
        foreach (var subscriber in new[] { first, second })
        {
            foreach (var payload in payloads)
            {
                Assert.Equal(payload, (await subscriber.Next("message", TimeSpan.FromSeconds(5))).GetProperty("payload").GetRawText());
            }
        }
    }

    [SkippableTheory]
    [InlineData(300 * 1024, 400)]
    [InlineData(10 * 1024 * 1024, 413)]
    public async Task AnOversizedRecordThroughNginxIsRefused(int bytes, int status)
    {
        NginxProcess.RequireBinary();
        await using var cluster = await Cluster.Start(1, []);
        using var http = new HttpClient { BaseAddress = cluster.Nginx.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v2/runs") { Content = new ByteArrayContent(new byte[bytes]) };
        request.Headers.Add("X-Zelvano-Token", new string('A', 43));
        request.Headers.Add("X-Zelvano-Name", "Anna");
        using var response = await http.SendAsync(request);

        // Up to nginx's limit the service judges it (its own refusal); past it nginx refuses before passing it on.
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 400)
        {
            Assert.Contains("\"oversized\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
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
    public async Task WithRedisAwayAnInstanceCountsTheLimitsOnItsOwnAndKeepsServing()
    {
        await using var redis = await RedisProcess.Start(persistent: false);
        await using var service = await Service.Start(Backend.Redis, o =>
        {
            o.Redis.Configuration = redis.Address;
            o.RateLimits.Enabled = true;
            o.RateLimits.Content = new RateLimitRule { PerSecond = 1, Burst = 3 };
        });
        Assert.Equal(HttpStatusCode.OK, (await service.Get(string.Empty)).StatusCode);
        redis.Kill();

        // The server text needs no store: it is still served, and still limited, by this instance alone.
        for (var attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 20, "no try ran within a second");
            var client = new IPAddress([127, 0, (byte)(60 + attempt), 1]);
            var clock = Stopwatch.StartNew();
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                statuses.Add(await RawHttp.Get(service.BaseAddress, client, "/"));
            }

            if (clock.Elapsed >= TimeSpan.FromSeconds(1))
            {
                continue;
            }

            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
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
    public async Task KillingAnInstanceUnderLoadLosesNoAcknowledgedSubmissionAndThePageKeepsAnswering()
    {
        NginxProcess.RequireBinary();
        const int submitters = 4;
        const int runsEach = 4;
        var records = await GameRecords.Make(submitters * runsEach);
        await using var cluster = await Cluster.Start(3, ["--Boards:Workers", "2"]);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var http = new HttpClient { BaseAddress = cluster.Nginx.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        const int writers = 8;
        const int addsEach = 110;
        var acknowledged = new ConcurrentDictionary<string, int>();
        var verified = new ConcurrentDictionary<string, byte[]>();
        var afterKill = 0;
        var verifiedAfterKill = 0;
        var readsAfterKill = 0;
        var failedReads = new ConcurrentQueue<string>();
        var failedAdds = new ConcurrentQueue<string>();
        var refusedRuns = new ConcurrentQueue<string>();
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // The Parts' board: each add a name of its own (a download carries 1,000 lines, so all of them fit). The
        // writers hold at three quarters until the kill, so that there is load on both sides of it.
        async Task Write(int writer)
        {
            for (var i = 0; i < addsEach; i++)
            {
                if (i == addsEach * 3 / 4)
                {
                    await killed.Task.WaitAsync(timeout.Token);
                }

                var name = $"w{writer}-{i}";
                try
                {
                    using var response = await http.GetAsync($"lb/{Game.PrivateCode}/add/{name}/{i + 1}", timeout.Token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged[name] = i + 1;
                        if (killed.Task.IsCompleted)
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
                    failedAdds.Enqueue(e.Message);
                }
            }
        }

        // The verified boards: each submitter a player (token and name) of its own, each run a record of its own.
        async Task Submit(int submitter)
        {
            var token = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            for (var i = 0; i < runsEach; i++)
            {
                if (i == runsEach / 2)
                {
                    await killed.Task.WaitAsync(timeout.Token);
                }

                var record = records[(submitter * runsEach) + i];
                using var request = new HttpRequestMessage(HttpMethod.Post, "v2/runs") { Content = new ByteArrayContent(record) };
                request.Headers.Add("X-Zelvano-Token", token);
                request.Headers.Add("X-Zelvano-Name", "drill" + submitter);
                try
                {
                    using var response = await http.SendAsync(request, timeout.Token);
                    var body = await response.Content.ReadAsStringAsync(timeout.Token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        using var answer = System.Text.Json.JsonDocument.Parse(body);
                        verified[answer.RootElement.GetProperty("id").GetString()!] = record;
                        if (killed.Task.IsCompleted)
                        {
                            Interlocked.Increment(ref verifiedAfterKill);
                        }
                    }
                    else
                    {
                        refusedRuns.Enqueue($"{(int)response.StatusCode} {body}");
                    }
                }
                catch (HttpRequestException e)
                {
                    refusedRuns.Enqueue(e.Message);
                }
            }
        }

        // The page and the board's download, read all along.
        using var stopReading = new CancellationTokenSource();
        async Task Read(string path)
        {
            while (!stopReading.IsCancellationRequested)
            {
                try
                {
                    using var response = await http.GetAsync(path, timeout.Token);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failedReads.Enqueue($"{path}: {(int)response.StatusCode}");
                    }
                }
                catch (HttpRequestException e)
                {
                    failedReads.Enqueue($"{path}: {e.Message}");
                }

                if (killed.Task.IsCompleted)
                {
                    Interlocked.Increment(ref readsAfterKill);
                }

                await Task.Delay(5, CancellationToken.None);
            }
        }

        var reading = Task.WhenAll(new[] { "boards", "boards?stage=Level1&period=day", $"lb/{Game.PublicCode}/pipe/" }.Select(p => Task.Run(() => Read(p))));
        var load = Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => Write(w)))
            .Concat(Enumerable.Range(0, submitters).Select(s => Task.Run(() => Submit(s)))));

        // Mid-way: once a quarter of each kind is answered, one instance dies without a word.
        while (acknowledged.Count < writers * addsEach / 4 || verified.Count < submitters * runsEach / 4)
        {
            Assert.False(load.IsCompleted, $"the load ended before the kill: {acknowledged.Count} adds, {verified.Count} runs answered; refused: {string.Join(" | ", refusedRuns.Take(3))}");
            await Task.Delay(10, timeout.Token);
        }

        cluster.Instances[0].Kill();
        killed.SetResult();
        await load;
        while (Volatile.Read(ref readsAfterKill) < 30)
        {
            await Task.Delay(10, timeout.Token);
        }

        await stopReading.CancelAsync();
        await reading;

        // A GET that found its instance gone, or lost it before the answer, goes to the next instance, so every
        // download, page and upload (a GET) is answered; so is every run submitted, since a run submitted again is
        // the same run and nginx sends a cut-off submission on too.
        Assert.True(failedReads.IsEmpty, "reads not answered 200: " + string.Join(", ", failedReads.Take(10)));
        Assert.True(failedAdds.IsEmpty, "uploads not answered 200: " + string.Join(", ", failedAdds.Take(10)));
        Assert.True(refusedRuns.IsEmpty, "runs not answered 200: " + string.Join(" | ", refusedRuns.Take(5)));
        Assert.True(afterKill > 0 && verifiedAfterKill > 0, $"answered after the kill: {afterKill} adds, {verifiedAfterKill} runs");
        foreach (var survivor in cluster.Instances.Skip(1))
        {
            var board = (await survivor.Service.Board()).ToDictionary(line => line[0], line => int.Parse(line[1], CultureInfo.InvariantCulture));
            var missing = acknowledged.Where(a => !board.TryGetValue(a.Key, out var score) || score != a.Value).Select(a => a.Key).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged adds are not on the board: {string.Join(", ", missing.Take(10))}");
            foreach (var (id, record) in verified)
            {
                using var stored = await survivor.Service.Get("v2/records/" + id);
                Assert.True(stored.StatusCode == HttpStatusCode.OK, $"verified run {id} is not on {survivor.Service.BaseAddress}: {(int)stored.StatusCode}");
                Assert.Equal(record, await stored.Content.ReadAsByteArrayAsync());
            }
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
            var starting = Enumerable.Range(0, count).Select(_ => ChildService.Start(common, timeout.Token)).ToList();
            try
            {
                var instances = (await Task.WhenAll(starting)).ToList();
                var proxy = nginx ? await NginxProcess.Start(instances.Select(i => i.Service.BaseAddress)) : null;
                return new Cluster(redis, prefix, instances, proxy);
            }
            catch
            {
                // Every instance that did start goes, whichever failed.
                foreach (var started in starting.Where(t => t.IsCompletedSuccessfully))
                {
                    started.Result.Dispose();
                }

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

/// <summary>Run records made by the game's own headless host (its build in this source tree), as the game sends them.</summary>
internal static class GameRecords
{
    /// <summary>Level1 runs of 5 s of game time, each on a seed of its own, so each record is a run of its own.</summary>
    public static async Task<byte[][]> Make(int count)
    {
        using var folder = new TempFolder();
        var game = GamePath();
        var first = Random.Shared.Next(1000, 1_000_000);
        using var gate = new SemaphoreSlim(4);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var path = folder.File($"run-{i}.run");
                var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // The player's configuration file plays no part in the runs.
                start.Environment["XDG_CONFIG_HOME"] = folder.Path;
                foreach (var argument in new[]
                {
                    game, "--headless", "--scene", "Level1", "--seed", (first + i).ToString(CultureInfo.InvariantCulture), "--frames", "1500",
                    "--dt", "0.0033333334", "--record", path,
                })
                {
                    start.ArgumentList.Add(argument);
                }

                using var process = Process.Start(start)!;
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                Assert.True(process.ExitCode == 0, $"the game did not record a run: {await errors}{await output}");
                return await File.ReadAllBytesAsync(path);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    // The game is built beside this project with the same configuration and framework.
    private static string GamePath()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var repository = here.Parent!.Parent!.Parent!.Parent!.Parent!;
        var path = Path.Combine(repository.FullName, "src", "Zelvano.Desktop", "bin", here.Parent!.Name, here.Name, "zelvano.dll");
        Assert.True(File.Exists(path), $"the game was not built at {path} (dotnet build Zelvano.sln)");
        return path;
    }
}
