using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;

namespace Zelvano.ServicesBench;

/// <summary>
/// A join storm: many subscribers, presence on, join the game's channel as fast as the service takes them (a few
/// dozen handshakes in flight at once). Counts the frames every subscriber receives until the channel falls quiet,
/// the subscriptions the service cut for falling behind, and the service process's CPU time over the storm (read
/// from /proc, so the service runs on this machine). A smaller storm on another channel first warms the service up,
/// so the figure is a running service's, not its first compilation's.
/// </summary>
internal static class PresenceStorm
{
    private const string Channel = "Rrhlmsx-7vk49p9om";
    private const string SubscribeKey = "zvsub-7be3f609-42cd-4a18-9f27-c0d5b81e6a34";
    private const int InFlight = 32;
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    public static async Task<int> Run(Uri service, int subscribers, int servicePid)
    {
        await Storm(service, "warm-up", Math.Min(200, subscribers), servicePid);
        var (line, _) = await Storm(service, Channel, subscribers, servicePid);
        Console.WriteLine(line);
        return 0;
    }

    private static async Task<(string Line, long Frames)> Storm(Uri service, string channel, int subscribers, int servicePid)
    {
        var socketUri = new UriBuilder(new Uri(service, $"chat/v1/channels/{channel}/subscribe")) { Scheme = "ws" }.Uri;
        var frames = 0L;
        var presence = 0L;
        var cut = 0;
        var lastFrame = Stopwatch.GetTimestamp();
        using var stop = new CancellationTokenSource();
        var sockets = new ClientWebSocket[subscribers];
        var readers = new List<Task>(subscribers);
        var cpuBefore = CpuSeconds(servicePid);
        var clock = Stopwatch.StartNew();

        async Task Receive(ClientWebSocket socket)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        if (socket.CloseStatus == WebSocketCloseStatus.PolicyViolation)
                        {
                            Interlocked.Increment(ref cut);
                        }

                        return;
                    }

                    if (result.EndOfMessage)
                    {
                        Interlocked.Increment(ref frames);
                        if (buffer.AsSpan(0, result.Count).IndexOf("\"type\":\"presence\""u8) >= 0)
                        {
                            Interlocked.Increment(ref presence);
                        }

                        Volatile.Write(ref lastFrame, Stopwatch.GetTimestamp());
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
                // Stopped, or cut off.
            }
        }

        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < subscribers)
            {
                var socket = new ClientWebSocket();
                socket.Options.SetRequestHeader("Zelvano-Subscribe-Key", SubscribeKey);
                socket.Options.SetRequestHeader("Zelvano-User-Id", $"{channel}-{i}");
                await socket.ConnectAsync(socketUri, CancellationToken.None);
                sockets[i] = socket;
                lock (readers)
                {
                    readers.Add(Receive(socket));
                }
            }
        }));
        var joined = clock.Elapsed;

        while (Stopwatch.GetElapsedTime(Volatile.Read(ref lastFrame)) < Quiet)
        {
            await Task.Delay(100);
        }

        var settled = clock.Elapsed - Quiet;
        var cpu = CpuSeconds(servicePid) - cpuBefore;
        await stop.CancelAsync();
        await Task.WhenAll(readers);
        foreach (var socket in sockets)
        {
            socket?.Abort();
            socket?.Dispose();
        }

        return (string.Create(CultureInfo.InvariantCulture,
            $"presence subscribers={subscribers} joined_in={joined.TotalSeconds:F2}s settled_in={settled.TotalSeconds:F2}s " +
            $"frames={frames} presence_frames={presence} cut={cut} service_cpu={cpu:F2}s"), frames);
    }

    // utime + stime of the process, in seconds (clock ticks of 1/100 s on Linux).
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
