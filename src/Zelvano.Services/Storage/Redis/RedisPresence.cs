using StackExchange.Redis;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// This instance's share of the chat's presence in Redis, and the heartbeat that vouches for it. Joins, leaves and
/// the reconciliation of the share run one at a time, so that a reconciliation never overtakes a join or leave it
/// did not see. When an instance's heartbeat runs out, the first other instance to see it takes its share out.
/// </summary>
internal sealed class RedisPresence : IDisposable
{
    private readonly RedisConnection redis;
    private readonly RedisKeys keys;
    private readonly string eventsName;
    private readonly long timeoutMs;
    private readonly SemaphoreSlim turn = new(1, 1);

    // Names this instance's share in Redis; a new one at every start.
    private readonly string instance = Guid.NewGuid().ToString("N");

    private int dirty;

    public RedisPresence(RedisConnection redis, long timeoutMs)
    {
        this.redis = redis;
        this.timeoutMs = timeoutMs;
        keys = redis.Keys;
        eventsName = keys.Events.ToString();
    }

    /// <summary>Whether the share in Redis may differ from what this instance holds.</summary>
    public bool Dirty => Volatile.Read(ref dirty) != 0;

    public void MarkDirty() => Volatile.Write(ref dirty, 1);

    /// <summary>One more (or one fewer) open connection of a user id on a channel; announces its join or leave.</summary>
    public async Task Change(string channel, string userId, int delta)
    {
        await turn.WaitAsync();
        try
        {
            var missing = await redis.Database.ScriptEvaluateAsync(
                RedisScripts.ChangePresence,
                [keys.EventSeq, keys.Instances, keys.Held(instance)],
                [keys.PresencePrefix, eventsName, instance, timeoutMs, channel, userId, delta]);
            if ((int)missing == 1)
            {
                MarkDirty();
            }
        }
        catch (Exception e) when (RedisConnection.Translate(e) is { } translated)
        {
            // The script may or may not have run: the next reconciliation sets the share to what this instance holds.
            MarkDirty();
            throw translated;
        }
        finally
        {
            turn.Release();
        }
    }

    /// <summary>Renews this instance's heartbeat and takes out the shares of instances whose heartbeat ran out.</summary>
    public async Task Heartbeat()
    {
        var missing = await redis.Database.ScriptEvaluateAsync(
            RedisScripts.Heartbeat, [keys.EventSeq, keys.Instances], [keys.PresencePrefix, eventsName, instance, timeoutMs, keys.HeldPrefix]);
        if ((int)missing == 1)
        {
            MarkDirty();
        }
    }

    /// <summary>Sets the share in Redis to <paramref name="share"/>: each channel's user ids and their open connections.</summary>
    public async Task Reconcile(Func<List<(string Channel, string UserId, int Connections)>> share)
    {
        await turn.WaitAsync();
        try
        {
            // Cleared before the share is read: a change marked meanwhile is in what is read.
            Volatile.Write(ref dirty, 0);
            var values = new List<RedisValue> { keys.PresencePrefix, eventsName, instance, timeoutMs };
            foreach (var (channel, user, connections) in share())
            {
                values.Add(channel + "\n" + user);
                values.Add(connections);
            }

            try
            {
                await redis.Database.ScriptEvaluateAsync(
                    RedisScripts.ReconcilePresence, [keys.EventSeq, keys.Instances, keys.Held(instance)], [.. values]);
            }
            catch
            {
                MarkDirty();
                throw;
            }
        }
        finally
        {
            turn.Release();
        }
    }

    /// <summary>Takes this instance's whole share out, announcing the leaves, as it stops.</summary>
    public Task Retire() => redis.Database.ScriptEvaluateAsync(
        RedisScripts.Retire, [keys.EventSeq, keys.Instances, keys.Held(instance)], [keys.PresencePrefix, eventsName, instance]);

    public void Dispose() => turn.Dispose();
}
