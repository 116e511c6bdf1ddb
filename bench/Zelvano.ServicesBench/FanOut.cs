/*
 * Measures how long a published chat message takes to reach each WebSocket subscriber. Run
 * connects the sockets, starts one Receive task per socket, then publishes numbered messages on a
 * fixed schedule, writing each send time into a shared array indexed by the message number.
 * Receive takes the number out of a frame and subtracts the send time, which works because both
 * ends run in this process and read the same clock. After the last publish, cancellation ends the
 * receivers, and their lists are merged into percentiles and a delivery count that decides the
 * exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Zelvano.ServicesBench;

/// <summary>
/// Chat fan-out: many subscribers on the game's channel, one publisher at a steady rate. The latency of a delivery
/// runs from the moment the publish request is sent to the moment a subscriber has the whole frame; every
/// message carries its sequence number so each delivery is matched to its send time. The first second is warm-up.
/// The subscribers may be spread over several instances of the service (round robin), the publisher sending to the
/// first address: the figures are then given per instance as well.
/// </summary>
internal static class FanOut
{
    private const string Channel = "Rrhlmsx-7vk49p9om";
    private const string SubscribeKey = "zvsub-7be3f609-42cd-4a18-9f27-c0d5b81e6a34";
    private const string PublishKey = "zvpub-d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95a";
    /// <summary>
    /// Must match the text published below: the body is "m" plus the number, so the digits start
    /// right after this marker.
    /// </summary>
    private static readonly byte[] PayloadMarker = "\"payload\":\"m"u8.ToArray();

    public static async Task<int> Run(Uri service, int subscriberCount, int rate, int seconds, IReadOnlyList<Uri> subscribeTo)
    {
        var total = rate * seconds;
        // The number of messages in one second; those with a lower sequence number are sent but
        // not measured.
        var warmUp = rate;
        var sentAt = new long[total];
        var instances = subscribeTo.Count > 0 ? subscribeTo : [service];
        using var stop = new CancellationTokenSource();

        var sockets = new List<ClientWebSocket>();
        for (var i = 0; i < subscriberCount; i++)
        {
            // Subscriber i goes to instance i modulo the instance count; the figures per instance
            // further down rely on the same rule.
            var socketUri = new UriBuilder(new Uri(instances[i % instances.Count], $"chat/v1/channels/{Channel}/subscribe")) { Scheme = "ws" }.Uri;
            var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Zelvano-Subscribe-Key", SubscribeKey);
            socket.Options.SetRequestHeader("Zelvano-User-Id", $"bench-{i}");
            await socket.ConnectAsync(socketUri, CancellationToken.None);
            sockets.Add(socket);
        }

        // ToList starts every receiver now. Left lazy, the query would start them only at the
        // final WhenAll, after the publishing.
        var received = sockets.Select(s => Receive(s, sentAt, warmUp, total, stop.Token)).ToList();

        // Let the join announcements of 500 subscribers drain before timing anything.
        await Task.Delay(1000);

        using var http = new HttpClient { BaseAddress = service };
        var clock = Stopwatch.StartNew();
        var publishMs = new List<double>(total);
        var tick = TimeSpan.FromSeconds(1.0 / rate);
        for (var i = 0; i < total; i++)
        {
            // Counted from the common start, not from the previous send, so delays do not add up:
            // at 50 a second, message 10 is due at 200 ms. A late message goes out at once.
            var due = tick * i;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }

            using var request = new HttpRequestMessage(HttpMethod.Post, $"chat/v1/channels/{Channel}/messages");
            request.Headers.Add("Zelvano-Subscribe-Key", SubscribeKey);
            request.Headers.Add("Zelvano-Publish-Key", PublishKey);
            request.Content = new StringContent($"\"m{i}\"", Encoding.UTF8, "application/json");
            var start = Stopwatch.GetTimestamp();
            // Stored before the request leaves, because a subscriber can get the frame before the
            // publish response returns and would otherwise read a zero stamp.
            Volatile.Write(ref sentAt[i], start);
            // Each publish is awaited before the next, so a slow service lowers the achieved rate
            // instead of piling up requests.
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            publishMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var achieved = total / clock.Elapsed.TotalSeconds;
        // Leaves the last messages a second to arrive; whatever comes later counts as undelivered.
        await Task.Delay(1000);
        await stop.CancelAsync();
        var results = await Task.WhenAll(received);
        foreach (var socket in sockets)
        {
            socket.Abort();
            socket.Dispose();
        }

        var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
        // With 50 a second for 10 seconds and 100 subscribers: (500 - 50) * 100 = 45000. The cast
        // keeps the product from overflowing an int.
        var expected = (long)(total - warmUp) * subscriberCount;
        var delivered = results.Sum(r => (long)r.Count);
        publishMs.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fanout subscribers={subscriberCount} instances={instances.Count} rate={rate}/s achieved={achieved:F1}/s seconds={seconds} " +
            $"deliveries={delivered}/{expected} p50={Percentile(latencies, 0.50):F2}ms p99={Percentile(latencies, 0.99):F2}ms " +
            $"max={latencies[^1]:F2}ms publish_p50={Percentile(publishMs, 0.50):F2}ms publish_p99={Percentile(publishMs, 0.99):F2}ms"));
        if (instances.Count > 1)
        {
            for (var n = 0; n < instances.Count; n++)
            {
                // WhenAll keeps the order of the sockets, so a result's index is its subscriber
                // number and the modulo finds its instance again.
                var mine = results.Where((_, i) => i % instances.Count == n).SelectMany(r => r.Latencies).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  instance {n + 1}{(n == 0 ? " (the publisher's)" : string.Empty)}: deliveries={mine.Length} " +
                    $"p50={Percentile(mine, 0.50):F2}ms p99={Percentile(mine, 0.99):F2}ms max={(mine.Length > 0 ? mine[^1] : double.NaN):F2}ms"));
            }
        }

        return delivered == expected ? 0 : 1;
    }

    /// <summary>
    /// Loops until the token is cancelled or the socket fails; both end in the catch, which returns
    /// what was gathered so far.
    /// </summary>
    private static async Task<(List<double> Latencies, int Count)> Receive(ClientWebSocket socket, long[] sentAt, int warmUp, int total, CancellationToken stop)
    {
        var latencies = new List<double>(total);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may arrive in several pieces, so each is written behind the
                    // previous one until the end is flagged.
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop);
                    length += result.Count;
                }
                while (!result.EndOfMessage);

                // Taken before the frame is searched, so parsing time does not count as latency.
                var now = Stopwatch.GetTimestamp();
                var frame = buffer.AsSpan(0, length);
                var at = frame.IndexOf(PayloadMarker);
                // Frames without the marker, such as join announcements, are no deliveries.
                if (at < 0)
                {
                    continue;
                }

                var digits = frame[(at + PayloadMarker.Length)..];
                var sequence = 0;
                foreach (var b in digits)
                {
                    if (b is < (byte)'0' or > (byte)'9')
                    {
                        break;
                    }

                    // Builds the number digit by digit up to the first other byte: "137" goes 1,
                    // 13, 137.
                    sequence = (sequence * 10) + (b - '0');
                }

                if (sequence >= warmUp && sequence < total)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt[sequence]), now).TotalMilliseconds);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            return (latencies, latencies.Count);
        }
    }

    /// <summary>
    /// Nearest-rank percentile over a list already sorted ascending: for five values and q 0.50,
    /// ceil(2.5) - 1 gives index 2, the middle one. An empty list gives NaN.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
}
