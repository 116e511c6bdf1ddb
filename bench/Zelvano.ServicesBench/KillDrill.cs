using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zelvano.ServicesBench;

/// <summary>
/// The kill drill of tools/cluster/run.sh: uploads without pause through the load balancer, one instance killed
/// (SIGKILL) once a quarter of them are answered, downloads of the page read all along. Then every upload answered
/// 200 must be on the board as read from each survivor, and every download must have been answered. Exit code 1
/// when one is not.
/// </summary>
internal static class KillDrill
{
    private const string PrivateCode = "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx";
    private const string PublicCode = "e9d02b7a4f6c13b8a5d7c0e2";

    public static async Task<int> Run(Uri balancer, int victim, IReadOnlyList<Uri> survivors, string page)
    {
        const int writers = 8;
        const int addsEach = 120;
        var run = Guid.NewGuid().ToString("N")[..6];
        using var http = new HttpClient { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(30) };
        var acknowledged = new ConcurrentDictionary<string, int>();
        var unanswered = new ConcurrentQueue<string>();
        var pageFailures = new ConcurrentQueue<string>();
        var pageReads = 0;
        var afterKill = 0;
        var killed = 0;

        async Task Write(int writer)
        {
            for (var i = 0; i < addsEach; i++)
            {
                var name = $"drill-{run}-{writer}-{i}";
                try
                {
                    using var response = await http.GetAsync($"lb/{PrivateCode}/add/{name}/{i + 1}");
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged[name] = i + 1;
                        if (Volatile.Read(ref killed) == 1)
                        {
                            Interlocked.Increment(ref afterKill);
                        }
                    }
                    else
                    {
                        unanswered.Enqueue(name + ": " + (int)response.StatusCode);
                    }
                }
                catch (HttpRequestException e)
                {
                    unanswered.Enqueue(name + ": " + e.Message);
                }
            }
        }

        using var stop = new CancellationTokenSource();
        async Task Read()
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var response = await http.GetAsync(page);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        pageFailures.Enqueue(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                    }
                }
                catch (HttpRequestException e)
                {
                    pageFailures.Enqueue(e.Message);
                }

                Interlocked.Increment(ref pageReads);
                await Task.Delay(5, CancellationToken.None);
            }
        }

        var clock = Stopwatch.StartNew();
        var reading = Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(Read)));
        var writing = Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => Write(w))));
        while (acknowledged.Count < writers * addsEach / 4 && !writing.IsCompleted)
        {
            await Task.Delay(5);
        }

        var killedAt = clock.Elapsed;
        Process.GetProcessById(victim).Kill();
        Volatile.Write(ref killed, 1);
        var acknowledgedAtKill = acknowledged.Count;
        await writing;
        var readsAtEnd = Volatile.Read(ref pageReads);
        while (Volatile.Read(ref pageReads) < readsAtEnd + 20)
        {
            await Task.Delay(10);
        }

        await stop.CancelAsync();
        await reading;

        var lost = 0;
        foreach (var survivor in survivors)
        {
            using var client = new HttpClient { BaseAddress = survivor };
            var board = (await client.GetStringAsync($"lb/{PublicCode}/pipe/"))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split('|'))
                .ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture));
            var missing = acknowledged.Count(a => !board.TryGetValue(a.Key, out var score) || score != a.Value);
            Console.WriteLine($"survivor {survivor}: {acknowledged.Count - missing} of {acknowledged.Count} acknowledged uploads on its board");
            lost += missing;
        }

        Console.WriteLine($"uploads: {writers * addsEach} sent in {clock.Elapsed.TotalSeconds:F1} s, {acknowledged.Count} answered 200 " +
                          $"({acknowledgedAtKill} before the kill at {killedAt.TotalSeconds:F2} s, {afterKill} after), {unanswered.Count} not");
        foreach (var line in unanswered.Take(5))
        {
            Console.WriteLine("  not answered 200: " + line);
        }

        Console.WriteLine($"page {page}: {pageReads} reads, {pageFailures.Count} not answered 200");
        foreach (var line in pageFailures.Take(5))
        {
            Console.WriteLine("  page: " + line);
        }

        var held = lost == 0 && pageFailures.IsEmpty && afterKill > 0;
        Console.WriteLine(held ? "drill: held (no acknowledged upload lost, the page answered throughout)" : "drill: FAILED");
        return held ? 0 : 1;
    }
}
