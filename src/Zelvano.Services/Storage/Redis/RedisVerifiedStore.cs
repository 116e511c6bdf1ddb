using StackExchange.Redis;
using Zelvano.Services.Boards;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The verified runs on Redis, shared by every instance. All their keys share one hash slot (<c>{P:v2}</c>):
/// <c>events</c>, a list of every run and every hiding, in the order they happened; <c>owners</c>, a hash of each
/// name's owning token hash; <c>record:ID</c>, each run's record bytes. An add or a hiding is one script, atomic over
/// all instances. Each instance keeps the runs in memory and, before each read, asks for the list's length and reads
/// only what it has not seen: a read is never older than a write answered by any instance.
/// </summary>
internal sealed class RedisVerifiedStore : IVerifiedStore
{
    // KEYS: events, owners, record. ARGV: name key, token hash, run JSON, record bytes.
    // Returns {0} when the record is known, {1} when the name belongs to another token, {2, length} when added.
    private const string AddScript = """
        if redis.call('EXISTS', KEYS[3]) == 1 then return {0} end
        local owner = redis.call('HGET', KEYS[2], ARGV[1])
        if owner and owner ~= ARGV[2] then return {1} end
        if not owner then redis.call('HSET', KEYS[2], ARGV[1], ARGV[2]) end
        redis.call('SET', KEYS[3], ARGV[4])
        return {2, redis.call('RPUSH', KEYS[1], ARGV[3])}
        """;

    // KEYS: events, record. ARGV: the hide event. Returns 0 for an unknown run.
    private const string HideScript = """
        if redis.call('EXISTS', KEYS[2]) == 0 then return 0 end
        redis.call('RPUSH', KEYS[1], ARGV[1])
        return 1
        """;

    private const string HidePrefix = "hide:";

    private readonly RedisConnection redis;
    private readonly string tag;
    private readonly SemaphoreSlim syncing = new(1, 1);
    private VerifiedBoards boards = new();
    private long seen;
    private bool stale;

    public RedisVerifiedStore(RedisConnection redis, ServicesOptions options)
    {
        this.redis = redis;
        tag = "{" + options.Redis.Prefix + ":v2}:";

        // A server that came back may hold less than this instance saw: the next read reads everything again.
        redis.Restored += _ => Volatile.Write(ref stale, true);
    }

    private RedisKey Events => tag + "events";

    private RedisKey Owners => tag + "owners";

    private RedisKey RecordKey(string id) => tag + "record:" + id;

    public async ValueTask<(StoreOutcome Outcome, VerifiedRun Run)> Add(VerifiedRun run, byte[] record)
    {
        var result = await RedisConnection.Call(() => redis.Database.ScriptEvaluateAsync(
            AddScript,
            [Events, Owners, RecordKey(run.Id)],
            [run.NameKey, run.TokenHash, StoredRun.From(run).ToJson(), record]));
        var reply = (RedisResult[])result!;
        switch ((int)reply[0])
        {
            case 0:
                var current = await Current();
                return (StoreOutcome.Existing, current.Find(run.Id) ?? run);
            case 1:
                return (StoreOutcome.NameTaken, run);
            default:
                await Current();
                return (StoreOutcome.Added, run);
        }
    }

    public async ValueTask<VerifiedBoards> Current()
    {
        var length = await RedisConnection.Call(() => redis.Database.ListLengthAsync(Events));
        if (length == Volatile.Read(ref seen) && !Volatile.Read(ref stale))
        {
            return boards;
        }

        await syncing.WaitAsync();
        try
        {
            // The list shorter than what was read (another Redis, or one that lost data), or a connection that came
            // back: read it all again, into boards that readers meanwhile do not see half filled.
            var target = boards;
            var read = seen;
            if (length < read || Volatile.Read(ref stale))
            {
                Volatile.Write(ref stale, false);
                target = new VerifiedBoards();
                read = 0;
            }

            while (read < length)
            {
                var from = read;
                var values = await RedisConnection.Call(() => redis.Database.ListRangeAsync(Events, from, Math.Min(length, from + 1000) - 1));
                if (values.Length == 0)
                {
                    break;
                }

                foreach (var value in values)
                {
                    Apply(target, value.ToString());
                }

                read += values.Length;
                if (target == boards)
                {
                    Volatile.Write(ref seen, read);
                }
            }

            boards = target;
            Volatile.Write(ref seen, read);
            return target;
        }
        finally
        {
            syncing.Release();
        }
    }

    public async ValueTask<byte[]?> Record(string id)
    {
        var value = await RedisConnection.Call(() => redis.Database.StringGetAsync(RecordKey(id)));
        return value.IsNull ? null : (byte[]?)value;
    }

    public async ValueTask<bool> Hide(string id)
    {
        var result = await RedisConnection.Call(() => redis.Database.ScriptEvaluateAsync(HideScript, [Events, RecordKey(id)], [HidePrefix + id]));
        if ((int)result == 0)
        {
            return false;
        }

        await Current();
        return true;
    }

    private static void Apply(VerifiedBoards boards, string entry)
    {
        if (entry.StartsWith(HidePrefix, StringComparison.Ordinal))
        {
            boards.Hide(entry[HidePrefix.Length..]);
            return;
        }

        try
        {
            if (StoredRun.Parse(entry) is { } stored)
            {
                boards.Add(stored.ToRun());
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // Not written by this service: it holds no run.
        }
    }
}
