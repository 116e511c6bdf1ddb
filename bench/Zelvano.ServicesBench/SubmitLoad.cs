using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zelvano.ServicesBench;

/// <summary>
/// Verified-run submissions as fast as the service takes them: every record file of a folder submitted once (each a
/// run of its own, so each is replayed), by a number of players at once, each player one submission at a time.
/// The first <c>warm</c> records go before the clock starts (the workers start at the first record). Prints one line
/// of key=value fields: the runs timed, those answered 200, the seconds, submissions a second, latency p50 / p99 (ms)
/// and the other answers by status.
/// </summary>
internal static class SubmitLoad
{
    public static async Task<int> Run(Uri service, string folder, int players, int warm)
    {
        var records = Directory.GetFiles(folder, "*.run").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        if (records.Length <= warm)
        {
            Console.Error.WriteLine($"{records.Length} records in {folder}: fewer than the {warm} of the warm-up and one more");
            return 2;
        }

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players + 4 })
        {
            BaseAddress = service,
            Timeout = TimeSpan.FromSeconds(120),
        };
        var tokens = Enumerable.Range(0, players).Select(_ =>
            Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_')).ToArray();
        var run = Guid.NewGuid().ToString("N")[..6];
        var others = new ConcurrentDictionary<int, int>();
        var latencies = new ConcurrentBag<double>();
        var ok = 0;

        async Task Submit(int player, byte[] record, bool timed)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v2/runs") { Content = new ByteArrayContent(record) };
            request.Headers.Add("X-Zelvano-Token", tokens[player]);
            request.Headers.Add("X-Zelvano-Name", $"bench-{run}-{player}");
            var clock = Stopwatch.StartNew();
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            if (!timed)
            {
                return;
            }

            if (response.StatusCode == HttpStatusCode.OK)
            {
                Interlocked.Increment(ref ok);
                latencies.Add(clock.Elapsed.TotalMilliseconds);
            }
            else
            {
                others.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            }
        }

        async Task Drain(ConcurrentQueue<byte[]> queue, int player, bool timed)
        {
            while (queue.TryDequeue(out var record))
            {
                await Submit(player, record, timed);
            }
        }

        var warmUp = new ConcurrentQueue<byte[]>(records.Take(warm));
        await Task.WhenAll(Enumerable.Range(0, Math.Min(players, warm)).Select(p => Drain(warmUp, p, timed: false)));
        var timedRuns = new ConcurrentQueue<byte[]>(records.Skip(warm));
        var count = timedRuns.Count;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Drain(timedRuns, p, timed: true)));
        var seconds = wall.Elapsed.TotalSeconds;
        var sorted = latencies.Order().ToArray();
        double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        var refused = others.IsEmpty ? "none" : string.Join(",", others.OrderBy(o => o.Key).Select(o => $"{o.Key}x{o.Value}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"runs={count} ok={ok} players={players} seconds={seconds:F2} per_second={ok / seconds:F1} p50={Percentile(0.5):F0} p99={Percentile(0.99):F0} other={refused}"));
        return ok == count ? 0 : 1;
    }
}
