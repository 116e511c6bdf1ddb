using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;

namespace Zelvano.Services.Boards;

/// <summary>What checking a record gave: the summary its replay reached, or a refusal (a code of the contract and a sentence).</summary>
internal sealed record Verification(VerifiedSummary? Summary, string? Error, string? Message)
{
    public static Verification Refused(string error, string message) => new(null, error, message);
}

/// <summary>No worker can take the record now (the queue is full, or the workers cannot be started): answered 503.</summary>
internal sealed class VerifierBusyException(string message) : Exception(message);

/// <summary>Checks a run record by replaying it.</summary>
internal interface IRunVerifier
{
    Task<Verification> Verify(byte[] record, CancellationToken cancel);
}

/// <summary>
/// A pool of worker processes of the game's own headless host (<c>zelvano --verify-worker</c>), started at the first
/// record and reused: a record reaches only a worker's memory, never the service's. Records wait in a queue of
/// <see cref="VerifiedBoardsOptions.Queue"/>; a worker that spends more than its CPU allowance on one record is
/// killed (the record is refused as endless) and started again, as is one that dies or hangs.
/// </summary>
internal sealed partial class WorkerPool : IRunVerifier, IAsyncDisposable
{
    private readonly VerifiedBoardsOptions options;
    private readonly ILogger log;
    private readonly Channel<Job> queue;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock startGate = new();
    private readonly List<Task> loops = [];
    private int waiting;
    private int disposed;

    public WorkerPool(ServicesOptions options, ILogger<WorkerPool> log)
    {
        this.options = options.Boards;
        this.log = log;
        queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = false });
    }

    /// <summary>The worker processes started since the service began (a restart counts again).</summary>
    public int Started => Volatile.Read(ref started);

    private int started;

    public Task<Verification> Verify(byte[] record, CancellationToken cancel)
    {
        EnsureStarted();
        if (Interlocked.Increment(ref waiting) > options.Queue)
        {
            Interlocked.Decrement(ref waiting);
            throw new VerifierBusyException("every worker is busy and the queue is full");
        }

        var job = new Job(record, cancel);
        if (!queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref waiting);
            throw new VerifierBusyException("the service is stopping");
        }

        return job.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        // The container disposes it once for each name it is registered under.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        queue.Writer.TryComplete();
        await stopping.CancelAsync();
        Task[] all;
        lock (startGate)
        {
            all = [.. loops];
        }

        await Task.WhenAll(all).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stopping.Dispose();
    }

    /// <summary>The command that starts a worker: the configured program, or the game's build found near the service.</summary>
    public static (string FileName, string[] Arguments) Command(VerifiedBoardsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var path = string.IsNullOrWhiteSpace(options.WorkerPath) ? FindGame() : Path.GetFullPath(options.WorkerPath);
        if (path == null || !File.Exists(path))
        {
            throw new VerifierBusyException(path == null
                ? "the game's zelvano.dll was found neither beside the service nor in its source tree (set Boards:WorkerPath)"
                : $"Boards:WorkerPath names no file ({path})");
        }

        if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return (DotnetHost(), [path, "--verify-worker"]);
        }

        return (path, ["--verify-worker"]);
    }

    private static string? FindGame()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "zelvano.dll");
        if (File.Exists(beside))
        {
            return beside;
        }

        // Started from the source tree (dotnet run, the tests): the game's build of the same configuration first.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name is "Release" or "Debug" ? here.Parent.Name : "Release";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            foreach (var config in new[] { configuration, configuration == "Release" ? "Debug" : "Release" })
            {
                var candidate = Path.Combine(dir.FullName, "src", "Zelvano.Desktop", "bin", config, "net10.0", "zelvano.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private static string DotnetHost()
    {
        var process = Environment.ProcessPath;
        if (process != null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return process;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    private void EnsureStarted()
    {
        lock (startGate)
        {
            if (loops.Count > 0 || stopping.IsCancellationRequested)
            {
                return;
            }

            var count = options.EffectiveWorkers();
            for (var i = 0; i < count; i++)
            {
                loops.Add(Task.Run(Loop));
            }

            LogPool(log, count, options.CpuSeconds);
        }
    }

    private async Task Loop()
    {
        Worker? worker = null;
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stopping.Token))
            {
                Interlocked.Decrement(ref waiting);
                if (job.Cancel.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Cancel);
                    continue;
                }

                try
                {
                    if (worker == null)
                    {
                        worker = await Worker.Start(options, stopping.Token);
                        Interlocked.Increment(ref started);
                    }
                }
                catch (Exception e) when (e is VerifierBusyException or System.ComponentModel.Win32Exception or IOException or TimeoutException or InvalidOperationException)
                {
                    LogStartFailed(log, e.Message);
                    worker?.Kill();
                    worker = null;
                    job.Done.TrySetException(new VerifierBusyException("the record cannot be checked now"));
                    continue;
                }

                var (answer, healthy) = await worker.Check(job.Record, options);
                if (!healthy)
                {
                    LogWorkerEnded(log, answer.Error ?? "lost");
                    worker.Kill();
                    worker = null;
                }

                job.Done.TrySetResult(answer);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            worker?.Kill();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Verified boards: {Count} worker processes, {Cpu} s of CPU a record")]
    private static partial void LogPool(ILogger logger, int count, double cpu);

    [LoggerMessage(Level = LogLevel.Error, Message = "Verified boards: a worker cannot start: {Reason}")]
    private static partial void LogStartFailed(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Verified boards: a worker was stopped ({Reason}) and will be started again")]
    private static partial void LogWorkerEnded(ILogger logger, string reason);

    private sealed class Job(byte[] record, CancellationToken cancel)
    {
        public byte[] Record { get; } = record;

        public CancellationToken Cancel { get; } = cancel;

        public TaskCompletionSource<Verification> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One worker process and its pipes.</summary>
    private sealed class Worker
    {
        private readonly Process process;

        private Worker(Process process) => this.process = process;

        public static async Task<Worker> Start(VerifiedBoardsOptions options, CancellationToken cancel)
        {
            var (file, arguments) = Command(options);
            var info = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            // A hostile record may fill the worker's memory, never the machine's.
            info.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
            info.Environment["DOTNET_gcServer"] = "0";

            // Compiled in full at first call, during the worker's warm-up: tiered compilation would leave the first
            // records on slow code (six times the CPU time of the later ones), counted against their allowance. The
            // game's build is compiled ahead of time for a quick start; without tiering that code would never be
            // compiled again, so the worker leaves it aside and compiles everything in full itself.
            info.Environment["DOTNET_TieredCompilation"] = "0";
            info.Environment["DOTNET_ReadyToRun"] = "0";
            var process = Process.Start(info) ?? throw new InvalidOperationException("the worker did not start");
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            var worker = new Worker(process);
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(TimeSpan.FromSeconds(60));
                var ready = await process.StandardOutput.ReadLineAsync(timeout.Token);
                if (ready == null || !ready.Contains("\"ready\":true", StringComparison.Ordinal))
                {
                    throw new IOException("the worker ended before it was ready");
                }
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                worker.Kill();
                throw new TimeoutException("the worker was not ready within a minute");
            }
            catch
            {
                worker.Kill();
                throw;
            }

            return worker;
        }

        /// <summary>Sends the record and waits for its answer; not healthy when the worker must be replaced.</summary>
        public async Task<(Verification Answer, bool Healthy)> Check(byte[] record, VerifiedBoardsOptions options)
        {
            TimeSpan cpuBefore;
            try
            {
                cpuBefore = process.TotalProcessorTime;
                var header = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(header, record.Length);
                var input = process.StandardInput.BaseStream;
                await input.WriteAsync(header);
                await input.WriteAsync(record);
                await input.FlushAsync();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                return (Verification.Refused("busy", "the worker was lost"), false);
            }

            using var reading = new CancellationTokenSource();
            var line = ReadAnswer(reading.Token);
            var wall = Stopwatch.StartNew();
            while (!line.IsCompleted)
            {
                await Task.WhenAny(line, Task.Delay(25));
                if (line.IsCompleted)
                {
                    break;
                }

                TimeSpan cpu;
                try
                {
                    process.Refresh();
                    cpu = process.TotalProcessorTime - cpuBefore;
                }
                catch (InvalidOperationException)
                {
                    break;
                }

                if (cpu.TotalSeconds > options.CpuSeconds)
                {
                    await reading.CancelAsync();
                    return (Verification.Refused("endless", $"the replay took more than {options.CpuSeconds:0.#} s of CPU time"), false);
                }

                if (wall.Elapsed.TotalSeconds > options.WallSeconds)
                {
                    await reading.CancelAsync();
                    return (Verification.Refused("busy", "the worker took too long"), false);
                }
            }

            string? text;
            try
            {
                text = await line;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                text = null;
            }

            if (text == null)
            {
                // The record ended the worker (its memory, a crash): nothing of it is kept.
                return (Verification.Refused("damaged", "the record cannot be played"), false);
            }

            return (Parse(text), true);
        }

        /// <summary>The next answer line; anything else the game may print on its way is passed over.</summary>
        private async Task<string?> ReadAnswer(CancellationToken cancel)
        {
            while (await process.StandardOutput.ReadLineAsync(cancel) is { } text)
            {
                if (text.StartsWith("{\"ok\":", StringComparison.Ordinal))
                {
                    return text;
                }
            }

            return null;
        }

        public void Kill()
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }

            process.Dispose();
        }

        private static Verification Parse(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.GetProperty("ok").GetBoolean())
                {
                    return new Verification(
                        new VerifiedSummary(
                            root.GetProperty("stage").GetString()!,
                            root.GetProperty("seed").GetInt32(),
                            root.GetProperty("score").GetSingle(),
                            root.GetProperty("distance").GetSingle(),
                            root.GetProperty("level").GetString()!,
                            root.GetProperty("continues").GetInt32(),
                            root.GetProperty("frames").GetInt32()),
                        null,
                        null);
                }

                return Verification.Refused(root.GetProperty("error").GetString() ?? "damaged", root.GetProperty("message").GetString() ?? string.Empty);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return Verification.Refused("damaged", "the record cannot be played");
            }
        }
    }
}
