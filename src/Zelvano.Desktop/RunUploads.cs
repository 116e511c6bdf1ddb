using System.Text.Json;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net;
using Zelvano.Game.Online;

namespace Zelvano.Desktop;

/// <summary>
/// Runs on their way to the verified boards. Each submitted record joins a queue kept in a file beside the store
/// ("uploads.json" beside "settings.db", "a.uploads.json" beside "a.db") and goes out one at a time, oldest first.
/// A verified or refused run leaves the queue (and the file) before the next is sent, so no run is sent again
/// after its answer; without an answer, on a server error or when the service asks to wait (429, 503 and their
/// Retry-After) the run stays and is tried again later. The queue keeps the newest <see cref="Capacity"/> runs
/// and outlives the game; a file that cannot be read is set aside with one log line and the queue starts empty.
/// </summary>
public sealed class RunUploads : IDisposable
{
    public const int Capacity = 100;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(2);

    /// <summary>
    /// How long an answer is awaited: the service replays the run first, and a run sent again before the first check
    /// ends is checked again.
    /// </summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly World world;
    private readonly Log log;
    private readonly TimeProvider clock;
    private readonly List<Waiting> queue = new();
    private readonly Action pump;
    private Waiting? sending;
    private DateTimeOffset nextTry;
    private TimeSpan wait = FirstWait;

    public RunUploads(World world, string path, Log log, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        this.world = world;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        Path = path;
        Load();
        pump = Pump;
        world.Stepped += pump;
    }

    public string Path { get; }

    /// <summary>Runs waiting (the one being sent among them).</summary>
    public int Count => queue.Count;

    /// <summary>The queue's file beside the store at <paramref name="storePath"/>.</summary>
    public static string FileFor(string storePath)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        var full = System.IO.Path.GetFullPath(storePath);
        var dir = System.IO.Path.GetDirectoryName(full) ?? ".";
        var name = System.IO.Path.GetFileNameWithoutExtension(full);
        return System.IO.Path.Combine(dir, name == "settings" ? "uploads.json" : name + ".uploads.json");
    }

    /// <summary>Queues the record under <paramref name="name"/>; <paramref name="heard"/> hears how it stands as that changes.</summary>
    public void Submit(RunRecord record, string name, Action<SubmissionOutcome>? heard = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(name);
        var item = new Waiting(name.Trim(), record.Scene, record.ToFileBytes()) { Heard = heard };
        queue.Add(item);
        while (queue.Count > Capacity)
        {
            var dropped = ReferenceEquals(queue[0], sending) ? queue[1] : queue[0];
            queue.Remove(dropped);
            log.Info($"Uploads: the queue is full ({Capacity.ToString(Num.Culture)} runs): the oldest waiting run ({dropped.Stage}) is dropped");
        }

        Save();
        if (sending != null || clock.GetUtcNow() < nextTry)
        {
            heard?.Invoke(new SubmissionOutcome(SubmissionState.Queued));
        }
        else
        {
            heard?.Invoke(new SubmissionOutcome(SubmissionState.Sending));
        }

        Pump();
    }

    public void Dispose() => world.Stepped -= pump;

    private void Pump()
    {
        if (sending != null || queue.Count == 0 || clock.GetUtcNow() < nextTry)
        {
            return;
        }

        var root = VerifiedBoards.Root(world.Application);
        if (root.Length == 0)
        {
            // No service named: the runs wait for a game that has one.
            nextTry = clock.GetUtcNow() + LongestWait;
            return;
        }

        var item = sending = queue[0];
        var request = world.Http.Post(
            VerifiedBoards.RunsUrl(root), item.Bytes, "application/gzip", VerifiedBoards.Headers(PlayerToken.Of(world.Application), item.Name), AnswerWait);
        request.Completed += r => Answered(item, r);
    }

    private void Answered(Waiting item, WebRequest request)
    {
        sending = null;
        if (request.Succeeded && VerifiedBoards.ParseAnswer(request.Text) is { } answer)
        {
            wait = FirstWait;
            Leave(item);
            log.Info($"Uploads: {item.Stage} verified, score {Num.G(answer.Score)}, rank {Num.G(answer.RankAll)}");
            item.Heard?.Invoke(new SubmissionOutcome(SubmissionState.Verified, answer));
            Pump();
            return;
        }

        if (request.Succeeded || VerifiedBoards.IsTransient(request))
        {
            // No answer that can be read: try later, waiting what the service asked, else longer each time.
            var delay = request.RetryAfter is { } asked && asked > TimeSpan.Zero ? Min(asked, LongestWait * 5) : wait;
            wait = Min(wait * 2, LongestWait);
            nextTry = clock.GetUtcNow() + delay;
            log.Info($"Uploads: the service did not take the run ({request.Error ?? "an answer that cannot be read"}); {Num.G(queue.Count)} waiting, next try in {Num.G((int)Math.Ceiling(delay.TotalSeconds))} s");
            item.Heard?.Invoke(new SubmissionOutcome(SubmissionState.Queued));
            return;
        }

        // A refusal is final: the same bytes would be refused again.
        wait = FirstWait;
        Leave(item);
        var refusal = VerifiedBoards.Refusal(request);
        log.Info($"Uploads: {item.Stage} refused ({refusal.Code}): {refusal.Message}");
        item.Heard?.Invoke(new SubmissionOutcome(SubmissionState.Refused, Refusal: refusal));
        Pump();
    }

    private void Leave(Waiting item)
    {
        queue.Remove(item);
        Save();
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var file = JsonSerializer.Deserialize<QueueFile>(File.ReadAllBytes(Path), Json);
            if (file?.Runs == null || file.Runs.Exists(static r => r == null || string.IsNullOrWhiteSpace(r.Name) || string.IsNullOrEmpty(r.Stage) || r.Record == null))
            {
                throw new JsonException("a run in it lacks its name, stage or record");
            }

            foreach (var run in file.Runs.TakeLast(Capacity))
            {
                queue.Add(new Waiting(run!.Name!, run.Stage!, Convert.FromBase64String(run.Record!)));
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or NotSupportedException)
        {
            queue.Clear();
            var aside = Path + ".damaged-" + clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", Num.Culture);
            try
            {
                File.Move(Path, aside, overwrite: true);
                log.Error($"Uploads: the queue '{Path}' is damaged ({ex.Message}); set aside as '{aside}', the queue starts empty");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                log.Error($"Uploads: the queue '{Path}' is damaged ({ex.Message}) and cannot be set aside ({move.Message}); the queue starts empty");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Uploads: the queue '{Path}' cannot be read ({ex.Message}); the queue starts empty");
        }
    }

    /// <summary>Writes the queue whole or not at all: to a file beside it, then moved over it.</summary>
    private void Save()
    {
        var temp = Path + "." + Environment.ProcessId.ToString(Num.Culture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            var file = new QueueFile { Runs = queue.ConvertAll(static q => new QueuedRun { Name = q.Name, Stage = q.Stage, Record = Convert.ToBase64String(q.Bytes) })! };
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? ".");
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(file, Json));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Uploads: the queue could not be kept in '{Path}': {ex.Message}");
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private sealed class Waiting(string name, string stage, byte[] bytes)
    {
        public string Name { get; } = name;

        public string Stage { get; } = stage;

        public byte[] Bytes { get; } = bytes;

        public Action<SubmissionOutcome>? Heard { get; init; }
    }

    private sealed class QueueFile
    {
        public int Version { get; set; } = 1;

        public List<QueuedRun?>? Runs { get; set; }
    }

    private sealed class QueuedRun
    {
        public string? Name { get; set; }

        public string? Stage { get; set; }

        public string? Record { get; set; }
    }
}
