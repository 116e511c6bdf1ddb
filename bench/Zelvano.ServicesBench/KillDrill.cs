/*
 * Checks that killing one service instance under load loses nothing the service had acknowledged.
 * Writers upload scores, submitters post run records and readers fetch pages, all at once through
 * the balancer, noting their outcomes in shared concurrent collections. The main flow waits for
 * enough answers, kills the victim process, sets the killed flag and then releases the tasks held
 * on kill. Once they finish and some further reads are done, it asks each survivor directly for
 * every acknowledged upload and run. The counts decide the printed verdict and the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zelvano.ServicesBench;

/// <summary>
/// The kill drill of tools/cluster/run.sh: score uploads and verified runs (the record files of a folder) submitted
/// without pause through the load balancer, one instance killed (SIGKILL) once a quarter of each are answered, the
/// page and the board's download read all along. Then every upload answered 200 must be on the board as read from
/// each survivor, every run answered 200 must be served by each survivor, and every read must have been answered.
/// Exit code 1 when one is not.
/// </summary>
internal static class KillDrill
{
    private const string PrivateCode = "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx";
    private const string PublicCode = "e9d02b7a4f6c13b8a5d7c0e2";

    public static async Task<int> Run(Uri balancer, int victim, IReadOnlyList<Uri> survivors, string page, string recordsFolder)
    {
        var records = Directory.GetFiles(recordsFolder, "*.run").Select(File.ReadAllBytes).ToArray();
        const int submitters = 4;
        var verified = new ConcurrentDictionary<string, byte[]>();
        var refusedRuns = new ConcurrentQueue<string>();
        var verifiedAfterKill = 0;
        const int writers = 8;
        const int addsEach = 120;
        // A fresh tag in every name, so entries left by earlier drills cannot pass for this one's.
        var run = Guid.NewGuid().ToString("N")[..6];
        using var http = new HttpClient { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(30) };
        var acknowledged = new ConcurrentDictionary<string, int>();
        var unanswered = new ConcurrentQueue<string>();
        var pageFailures = new ConcurrentQueue<string>();
        var pageReads = 0;
        var afterKill = 0;
        var killed = 0;
        // Asynchronous continuations keep SetResult from running the held tasks inline on the
        // thread that has just done the kill.
        var kill = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task Write(int writer)
        {
            for (var i = 0; i < addsEach; i++)
            {
                // Held at three quarters until the kill, so that there is load on both sides of it.
                if (i == addsEach * 3 / 4)
                {
                    // Index 90 of 120, so each writer keeps its last 30 uploads for after the
                    // kill.
                    await kill.Task;
                }

                var name = $"drill-{run}-{writer}-{i}";
                try
                {
                    using var response = await http.GetAsync($"lb/{PrivateCode}/add/{name}/{i + 1}");
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        // Only an upload answered 200 is a promise to verify later; its score is
                        // kept so that the value is compared too.
                        acknowledged[name] = i + 1;
                        // Judged when the answer arrives, so a request sent before the kill but
                        // answered after it counts as after.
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

        async Task Submit(int submitter)
        {
            // One random token per submitter, in the URL-safe form of Base64 without padding,
            // shared by all of its runs.
            var token = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            // Deals the records out without overlap: submitter 1 of 4 takes 1, 5, 9 and so on.
            for (var i = submitter; i < records.Length; i += submitters)
            {
                // The second half of the records waits for the kill, so that runs are submitted on
                // both sides of it.
                if (i >= records.Length / 2)
                {
                    await kill.Task;
                }

                using var request = new HttpRequestMessage(HttpMethod.Post, "v2/runs") { Content = new ByteArrayContent(records[i]) };
                request.Headers.Add("X-Zelvano-Token", token);
                request.Headers.Add("X-Zelvano-Name", $"drill-{run}-{submitter}");
                try
                {
                    using var response = await http.SendAsync(request);
                    var body = await response.Content.ReadAsStringAsync();
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        using var answer = System.Text.Json.JsonDocument.Parse(body);
                        // The id given by the service is the key for fetching the record back, and
                        // the sent bytes are kept for comparison.
                        verified[answer.RootElement.GetProperty("id").GetString()!] = records[i];
                        if (Volatile.Read(ref killed) == 1)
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

        using var stop = new CancellationTokenSource();
        // Fetches one path over and over until stopped, noting each failure and carrying on.
        async Task Read(string path)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var response = await http.GetAsync(path);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        pageFailures.Enqueue(path + ": " + (int)response.StatusCode);
                    }
                }
                catch (HttpRequestException e)
                {
                    pageFailures.Enqueue(path + ": " + e.Message);
                }

                // Failed reads count as well, so the wait for further reads below also advances
                // while the page is down.
                Interlocked.Increment(ref pageReads);
                // Not tied to the stop token: the loop condition ends the task, so awaiting the
                // readers throws no cancellation.
                await Task.Delay(5, CancellationToken.None);
            }
        }

        var clock = Stopwatch.StartNew();
        // Two readers on the page and one on the board's download, running from before the first
        // upload until after the last.
        var reading = Task.WhenAll(new[] { page, page, $"lb/{PublicCode}/pipe/" }.Select(p => Task.Run(() => Read(p))));
        var writing = Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => Write(w)))
            .Concat(Enumerable.Range(0, submitters).Select(s => Task.Run(() => Submit(s)))));
        // The tasks' holds lie beyond these marks, 720 uploads against 240 and half of the runs
        // against a quarter. With a mark above its hold, the tasks would wait for the kill and the
        // kill for the tasks.
        while (acknowledged.Count + refusedRuns.Count + unanswered.Count < writers * addsEach / 4 ||
               verified.Count + refusedRuns.Count < records.Length / 4)
        {
            await Task.Delay(5);
        }

        var killedAt = clock.Elapsed;
        // Looks the process up by its id on this machine, so the victim must run here.
        Process.GetProcessById(victim).Kill();
        // Set before the held tasks are released, so that their answers are counted as after the
        // kill.
        Volatile.Write(ref killed, 1);
        kill.SetResult();
        var acknowledgedAtKill = acknowledged.Count;
        await writing;
        var readsAtEnd = Volatile.Read(ref pageReads);
        // Asks for 20 more completed reads once the load is over, so the page is also tested in
        // the state the kill left behind.
        while (Volatile.Read(ref pageReads) < readsAtEnd + 20)
        {
            await Task.Delay(10);
        }

        await stop.CancelAsync();
        await reading;

        var lost = 0;
        foreach (var survivor in survivors)
        {
            // Goes to the survivor itself, since the balancer could answer from another instance
            // and hide a gap.
            using var client = new HttpClient { BaseAddress = survivor };
            var board = (await client.GetStringAsync($"lb/{PublicCode}/pipe/"))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split('|'))
                .ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture));
            // An upload is missing when its name is absent or its score differs from the one sent.
            var missing = acknowledged.Count(a => !board.TryGetValue(a.Key, out var score) || score != a.Value);
            var runsMissing = 0;
            foreach (var (id, record) in verified)
            {
                using var stored = await client.GetAsync("v2/records/" + id);
                // A run counts as served only when the bytes returned equal the bytes submitted; a
                // 200 with other content is a loss.
                if (stored.StatusCode != HttpStatusCode.OK || !(await stored.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(record))
                {
                    runsMissing++;
                }
            }

            Console.WriteLine($"survivor {survivor}: {acknowledged.Count - missing} of {acknowledged.Count} acknowledged uploads on its board, " +
                              $"{verified.Count - runsMissing} of {verified.Count} verified runs served");
            // Summed over the survivors, so an upload absent from two of them counts twice; only
            // zero matters to the verdict.
            lost += missing + runsMissing;
        }

        Console.WriteLine($"uploads: {writers * addsEach} sent in {clock.Elapsed.TotalSeconds:F1} s, {acknowledged.Count} answered 200 " +
                          $"({acknowledgedAtKill} before the kill at {killedAt.TotalSeconds:F2} s, {afterKill} after), {unanswered.Count} not");
        foreach (var line in unanswered.Take(5))
        {
            Console.WriteLine("  not answered 200: " + line);
        }

        Console.WriteLine($"runs: {records.Length} submitted, {verified.Count} answered 200 ({verifiedAfterKill} after the kill), {refusedRuns.Count} not");
        foreach (var line in refusedRuns.Take(5))
        {
            Console.WriteLine("  run not answered 200: " + line);
        }

        Console.WriteLine($"page {page} and the board's download: {pageReads} reads, {pageFailures.Count} not answered 200");
        foreach (var line in pageFailures.Take(5))
        {
            Console.WriteLine("  page: " + line);
        }

        // Uploads and runs not answered 200 are reported but do not fail the drill, while one
        // failed page read does. At least one upload must succeed after the kill, and one run too
        // unless the folder held no records; otherwise survival was not shown.
        var held = lost == 0 && pageFailures.IsEmpty && afterKill > 0 && (records.Length == 0 || verifiedAfterKill > 0);
        Console.WriteLine(held ? "drill: held (no acknowledged upload lost, the page answered throughout)" : "drill: FAILED");
        return held ? 0 : 1;
    }
}
