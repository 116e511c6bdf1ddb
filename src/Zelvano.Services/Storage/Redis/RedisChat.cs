using System.Globalization;
using StackExchange.Redis;
using Zelvano.Services.Chat;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The chat on Redis, for several instances: history in a capped stream per channel; a publish appends to it and
/// sends an event on the chat's one pub/sub channel; every instance subscribes to that channel once and hands each
/// event to its own WebSocket subscribers.
/// <para>
/// Pub/sub forgets what it could not deliver, so delivery is made whole from the streams: every event carries a
/// counter, and an instance that sees the counter jump (or finds it ahead of what arrived, or lost its pub/sub
/// connection) holds the live events back, reads each of its channels' streams from the last message it delivered
/// there, delivers what it missed, then what it held, each message once by its time token.
/// </para>
/// <para>
/// A new subscriber is registered before the time token of its joining is read: whatever is published after that
/// read reaches it live, what was stored before comes from the stream, and live frames up to the token are dropped
/// (<see cref="Subscriber.SkipThrough"/>).
/// </para>
/// </summary>
internal sealed partial class RedisChat : IChatBackend, IAsyncDisposable
{
    // Events held back while the streams are read; far more than arrive in the moments a catch-up takes.
    private const int MaxHeldEvents = 100_000;

    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(5);

    private readonly RedisConnection redis;
    private readonly RedisKeys keys;
    private readonly string eventsName;
    private readonly int keep;
    private readonly int maxChannels;
    private readonly long timeoutMs;
    private readonly int heartbeatTicks;
    private readonly ILogger log;

    // Names this instance's share of the presence in Redis; a new one at every start.
    private readonly string instance = Guid.NewGuid().ToString("N");

    private readonly Lock gate = new();
    private readonly Dictionary<string, LocalChannel> channels = new(StringComparer.Ordinal);
    private readonly List<ChatEvent> held = [];

    // Joins, leaves and the reconciliation of this instance's share run one at a time, so that a reconciliation
    // never overtakes a join or leave it did not see.
    private readonly SemaphoreSlim presenceTurn = new(1, 1);
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();

    private ChannelMessageQueue? events;
    private Task? loop;

    // The highest event counter seen; -1 before the first catch-up sets it.
    private long lastSeq = -1;

    // Until the first catch-up, and whenever events may have been lost, live events wait in `held`.
    private bool resuming = true;
    private bool presenceDirty;
    private long remoteSeqAtLastCheck;
    private int disposed;

    public RedisChat(RedisConnection redis, ServicesOptions options, ILogger<RedisChat> log)
    {
        this.redis = redis;
        this.log = log;
        keys = redis.Keys;
        eventsName = keys.Events.ToString();
        keep = options.Chat.StoredPerChannel;
        maxChannels = options.Chat.MaxChannels;
        timeoutMs = options.Redis.InstanceTimeoutSeconds * 1000L;
        heartbeatTicks = Math.Max(1, options.Redis.InstanceTimeoutSeconds / 3);
        redis.Failed += OnConnectionFailed;
        redis.Restored += OnConnectionRestored;
    }

    /// <summary>
    /// Subscribes to the events and catches up, waiting a few seconds for Redis; then keeps the subscription, the
    /// heartbeat and the presence in order in the background. Without Redis the service starts all the same.
    /// </summary>
    public async Task StartAsync(CancellationToken cancel)
    {
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            wait.CancelAfter(StartWait);
            await EnsureSubscribed().WaitAsync(wait.Token);
            await Resume().WaitAsync(wait.Token);
            await Heartbeat().WaitAsync(wait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException || RedisConnection.Translate(e) != null)
        {
            // The loop below keeps trying.
        }

        loop = Task.Run(Maintain, CancellationToken.None);
    }

    public async ValueTask<long> Publish(string channel, string payload, string? publisher)
    {
        var token = await RedisConnection.Call(() => redis.Database.ScriptEvaluateAsync(
            RedisScripts.Publish,
            [keys.LastToken, keys.Stream(channel), keys.Pruned(channel), keys.EventSeq, keys.Channels],
            [keep, eventsName, channel, payload, publisher ?? string.Empty, channel == ChatOptions.GameChannel ? 0 : maxChannels]));
        if (token.IsNull)
        {
            throw new ChannelLimitException();
        }

        return long.Parse((string)token!, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public async ValueTask<List<StoredMessage>> History(string channel, int count)
    {
        if (count == 0)
        {
            return [];
        }

        var entries = await RedisConnection.Call(() => redis.Database.StreamRangeAsync(
            keys.Stream(channel), "-", "+", count, Order.Descending));
        var messages = new List<StoredMessage>(entries.Length);
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            messages.Add(Message(entries[i]));
        }

        return messages;
    }

    public async ValueTask<Subscription> Subscribe(Subscriber subscriber, long? since)
    {
        // Without the live events a subscriber would wait for nothing; the client tries again.
        if (events == null || !redis.Multiplexer.GetSubscriber().IsConnected(keys.Events))
        {
            throw new StoreUnavailableException("the chat's Redis subscription is down");
        }

        var name = subscriber.Channel;
        LocalChannel channel;
        bool created;
        lock (gate)
        {
            created = !channels.TryGetValue(name, out channel!);
            if (created)
            {
                channel = new LocalChannel(gate, name);
                channels.Add(name, channel);
            }

            channel.Add(subscriber);
        }

        try
        {
            var transaction = redis.Database.CreateTransaction();
            var last = transaction.StringGetAsync(keys.LastToken);
            var pruned = transaction.StringGetAsync(keys.Pruned(name));
            var stored = since is { } from
                ? transaction.StreamRangeAsync(keys.Stream(name), string.Create(CultureInfo.InvariantCulture, $"{from}-1"), "+", keep)
                : null;
            await RedisConnection.Call(() => transaction.ExecuteAsync());
            var joinedAt = Token(await last);
            var catchUp = new List<byte[]>();
            var gap = false;
            if (stored != null && since < joinedAt)
            {
                foreach (var entry in await stored)
                {
                    catchUp.Add(ChatJson.MessageFrame(name, Message(entry)));
                }

                gap = Token(await pruned) > since;
            }

            subscriber.SkipThrough = joinedAt;
            if (created)
            {
                lock (gate)
                {
                    channel.DeliveredThrough = Math.Max(channel.DeliveredThrough, joinedAt);
                }
            }

            await ChangePresence(name, subscriber.UserId, +1);
            return new Subscription(subscriber, ChatJson.ConnectedFrame(name, joinedAt, gap), catchUp);
        }
        catch
        {
            Forget(subscriber);
            throw;
        }
    }

    public async ValueTask Unsubscribe(Subscriber subscriber)
    {
        if (Forget(subscriber))
        {
            await ChangePresence(subscriber.Channel, subscriber.UserId, -1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Registered under two service types, so the container disposes it twice.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        redis.Failed -= OnConnectionFailed;
        redis.Restored -= OnConnectionRestored;
        await stopping.CancelAsync();
        if (loop != null)
        {
            await loop;
        }

        // Whatever presence this instance still holds leaves with it, if Redis can be told.
        try
        {
            await redis.Database.ScriptEvaluateAsync(
                RedisScripts.Retire, [keys.EventSeq, keys.Instances, keys.Held(instance)], [keys.PresencePrefix, eventsName, instance]);
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            // Then the others take it out once this instance's heartbeat runs out.
        }

        if (events != null)
        {
            try
            {
                await events.UnsubscribeAsync();
            }
            catch (Exception e) when (RedisConnection.Translate(e) != null)
            {
                // The connection closes next anyway.
            }
        }

        stopping.Dispose();
        wake.Dispose();
        presenceTurn.Dispose();
    }

    private static long Token(RedisValue value) =>
        value.IsNull ? 0 : long.Parse((string)value!, NumberStyles.None, CultureInfo.InvariantCulture);

    private static StoredMessage Message(StreamEntry entry)
    {
        var id = (string)entry.Id!;
        var token = long.Parse(id.AsSpan(0, id.IndexOf('-', StringComparison.Ordinal)), NumberStyles.None, CultureInfo.InvariantCulture);
        var publisher = entry["p"];
        return new StoredMessage(token, publisher.IsNull ? null : (string?)publisher, (string?)entry["m"] ?? string.Empty);
    }

    /// <summary>Takes a subscriber out of its local channel; false when it was not there.</summary>
    private bool Forget(Subscriber subscriber)
    {
        lock (gate)
        {
            if (!channels.TryGetValue(subscriber.Channel, out var channel) || !channel.Remove(subscriber))
            {
                return false;
            }

            if (channel.Subscribers.Count == 0)
            {
                channels.Remove(subscriber.Channel);
            }

            return true;
        }
    }

    private async Task ChangePresence(string channel, string userId, int delta)
    {
        await presenceTurn.WaitAsync();
        try
        {
            var missing = await redis.Database.ScriptEvaluateAsync(
                RedisScripts.ChangePresence,
                [keys.EventSeq, keys.Instances, keys.Held(instance)],
                [keys.PresencePrefix, eventsName, instance, timeoutMs, channel, userId, delta]);
            if ((int)missing == 1)
            {
                MarkPresenceDirty();
            }
        }
        catch (Exception e) when (RedisConnection.Translate(e) is { } translated)
        {
            // The script may or may not have run: the next reconciliation sets the share to what this instance holds.
            MarkPresenceDirty();
            throw translated;
        }
        finally
        {
            presenceTurn.Release();
        }
    }

    private void MarkPresenceDirty()
    {
        lock (gate)
        {
            presenceDirty = true;
        }
    }

    private async Task EnsureSubscribed()
    {
        if (events != null)
        {
            return;
        }

        var subscriber = redis.Multiplexer.GetSubscriber();
        try
        {
            var queue = await subscriber.SubscribeAsync(keys.Events);
            queue.OnMessage(OnEvent);
            events = queue;
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            // A half-made subscription would come back with the connection as a second, unread queue.
            try
            {
                await subscriber.UnsubscribeAsync(keys.Events);
            }
            catch (Exception again) when (RedisConnection.Translate(again) != null)
            {
                // Nothing was registered, or it goes with the failed connection.
            }
        }
    }

    private void OnEvent(ChannelMessage message)
    {
        if (!ChatEvent.TryParse(message.Message, out var e))
        {
            LogBadEvent(log);
            return;
        }

        lock (gate)
        {
            if (!resuming && e.Seq > lastSeq + 1)
            {
                // Some events between the last one and this one never arrived.
                resuming = true;
                wake.Release();
            }

            if (resuming)
            {
                Hold(e);
                return;
            }

            Apply(e);
        }
    }

    private void Hold(ChatEvent e)
    {
        if (held.Count < MaxHeldEvents)
        {
            held.Add(e);
            return;
        }

        // The catch-up cannot keep up: every subscriber is told to subscribe again with its last token, which
        // catches it up from the stream instead.
        held.Clear();
        foreach (var channel in channels.Values)
        {
            foreach (var subscriber in channel.Subscribers)
            {
                subscriber.Cut();
            }
        }
    }

    /// <summary>Hands one event to the local subscribers; under the lock.</summary>
    private void Apply(ChatEvent e)
    {
        lastSeq = Math.Max(lastSeq, e.Seq);
        if (!channels.TryGetValue(e.Channel, out var channel))
        {
            return;
        }

        if (e.IsMessage)
        {
            Deliver(e.Channel, channel, new StoredMessage(e.Token, e.Publisher, e.Text));
            return;
        }

        channel.Presence.Announce(e.Action, e.UserId, e.Occupancy);
    }

    /// <summary>Hands a message to a channel's subscribers unless it already has been; under the lock.</summary>
    private static void Deliver(string name, LocalChannel channel, StoredMessage message)
    {
        if (message.Timetoken <= channel.DeliveredThrough)
        {
            return;
        }

        channel.DeliveredThrough = message.Timetoken;
        var frame = new OutgoingFrame(message.Timetoken, ChatJson.MessageFrame(name, message));
        foreach (var subscriber in channel.Subscribers)
        {
            subscriber.Offer(frame);
        }
    }

    /// <summary>
    /// Catches the local channels up from their streams, then delivers the held events. Runs with live events held;
    /// returns false (still holding) when Redis could not be read.
    /// </summary>
    private async Task<bool> Resume()
    {
        List<(string Name, long From)> from;
        lock (gate)
        {
            resuming = true;
            from = new List<(string, long)>(channels.Count);
            foreach (var (name, channel) in channels)
            {
                from.Add((name, channel.DeliveredThrough));
            }
        }

        long seq;
        StreamEntry[][] missed;
        try
        {
            // The counter first: every event up to it is in the streams read after it.
            var database = redis.Database;
            seq = (long?)await database.StringGetAsync(keys.EventSeq) ?? 0;
            missed = await Task.WhenAll(from.Select(c => database.StreamRangeAsync(
                keys.Stream(c.Name), string.Create(CultureInfo.InvariantCulture, $"{c.From}-1"), "+", keep)));
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            return false;
        }

        lock (gate)
        {
            for (var i = 0; i < from.Count; i++)
            {
                if (channels.TryGetValue(from[i].Name, out var channel))
                {
                    foreach (var entry in missed[i])
                    {
                        Deliver(from[i].Name, channel, Message(entry));
                    }
                }
            }

            lastSeq = seq;
            var applied = 0;
            while (applied < held.Count && held[applied].Seq <= lastSeq + 1)
            {
                Apply(held[applied++]);
            }

            held.RemoveRange(0, applied);

            // Events went missing after the counter was read: once more from where this left off.
            resuming = held.Count > 0;
            remoteSeqAtLastCheck = lastSeq;
            if (resuming)
            {
                wake.Release();
            }

            return !resuming;
        }
    }

    private void OnConnectionFailed(ConnectionType connection)
    {
        if (connection == ConnectionType.Subscription)
        {
            lock (gate)
            {
                resuming = true;
            }
        }
    }

    private void OnConnectionRestored(ConnectionType connection)
    {
        lock (gate)
        {
            // Whatever was published while the connection was down, and whatever presence Redis forgot if it restarted.
            resuming = true;
            presenceDirty = true;
        }

        wake.Release();
    }

    private async Task Maintain()
    {
        var ticks = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await wake.WaitAsync(Tick, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await EnsureSubscribed();
                bool resume;
                lock (gate)
                {
                    resume = resuming;
                }

                if (resume)
                {
                    await Resume();
                }
                else
                {
                    await CheckForMissedEvents();
                }

                if (++ticks % heartbeatTicks == 0)
                {
                    await Heartbeat();
                }

                bool reconcile;
                lock (gate)
                {
                    reconcile = presenceDirty;
                }

                if (reconcile)
                {
                    await Reconcile();
                }
            }
            catch (Exception e) when (RedisConnection.Translate(e) != null)
            {
                // Redis is away; the next tick tries again.
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogMaintenanceFailure(log, e);
            }
        }
    }

    /// <summary>
    /// Events that were lost with nothing after them leave no jump in the counter: the counter in Redis tells. A
    /// counter below the last one seen means Redis restarted without its data.
    /// </summary>
    private async Task CheckForMissedEvents()
    {
        long seen;
        lock (gate)
        {
            seen = lastSeq;
        }

        var remote = (long?)await redis.Database.StringGetAsync(keys.EventSeq) ?? 0;
        lock (gate)
        {
            // An event counted a tick ago still not here is taken for lost (or so late that a catch-up costs nothing).
            if (!resuming && (remote < seen || remoteSeqAtLastCheck > lastSeq))
            {
                resuming = true;
                wake.Release();
            }

            remoteSeqAtLastCheck = remote;
        }
    }

    private async Task Heartbeat()
    {
        var missing = await redis.Database.ScriptEvaluateAsync(
            RedisScripts.Heartbeat, [keys.EventSeq, keys.Instances], [keys.PresencePrefix, eventsName, instance, timeoutMs, keys.HeldPrefix]);
        if ((int)missing == 1)
        {
            MarkPresenceDirty();
        }
    }

    private async Task Reconcile()
    {
        await presenceTurn.WaitAsync();
        try
        {
            var values = new List<RedisValue> { keys.PresencePrefix, eventsName, instance, timeoutMs };
            lock (gate)
            {
                presenceDirty = false;
                foreach (var (name, channel) in channels)
                {
                    foreach (var (user, connections) in channel.Users)
                    {
                        values.Add(name + "\n" + user);
                        values.Add(connections);
                    }
                }
            }

            try
            {
                await redis.Database.ScriptEvaluateAsync(
                    RedisScripts.ReconcilePresence, [keys.EventSeq, keys.Instances, keys.Held(instance)], [.. values]);
            }
            catch
            {
                MarkPresenceDirty();
                throw;
            }
        }
        finally
        {
            presenceTurn.Release();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A chat event from Redis is not of the service's form; it is dropped")]
    private static partial void LogBadEvent(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "The chat's Redis maintenance failed")]
    private static partial void LogMaintenanceFailure(ILogger logger, Exception exception);

    /// <summary>This instance's subscribers of one channel and what has been delivered to them.</summary>
    private sealed class LocalChannel
    {
        public LocalChannel(Lock gate, string name) => Presence = new PresenceCoalescer(gate, name, Subscribers);

        public HashSet<Subscriber> Subscribers { get; } = [];

        public PresenceCoalescer Presence { get; }

        /// <summary>This instance's open connections per user id: its share of the channel's presence.</summary>
        public Dictionary<string, int> Users { get; } = new(StringComparer.Ordinal);

        /// <summary>The newest time token handed to these subscribers: a catch-up reads from here on.</summary>
        public long DeliveredThrough { get; set; }

        public void Add(Subscriber subscriber)
        {
            Subscribers.Add(subscriber);
            Users[subscriber.UserId] = Users.GetValueOrDefault(subscriber.UserId) + 1;
        }

        public bool Remove(Subscriber subscriber)
        {
            if (!Subscribers.Remove(subscriber))
            {
                return false;
            }

            var left = Users[subscriber.UserId] - 1;
            if (left > 0)
            {
                Users[subscriber.UserId] = left;
            }
            else
            {
                Users.Remove(subscriber.UserId);
            }

            return true;
        }
    }

    /// <summary>
    /// An event as the scripts send it, one field a line: "M", counter, token, channel, publisher (empty for none),
    /// payload; or "P", counter, channel, action, user id, occupancy.
    /// </summary>
    private readonly record struct ChatEvent(
        bool IsMessage, long Seq, string Channel, long Token, string? Publisher, string Text, string Action, string UserId, int Occupancy)
    {
        public static bool TryParse(RedisValue value, out ChatEvent parsed)
        {
            parsed = default;
            var parts = ((string?)value ?? string.Empty).Split('\n', 6);
            if (parts.Length != 6 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
            {
                return false;
            }

            switch (parts[0])
            {
                case "M" when long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var token):
                    parsed = new ChatEvent(true, seq, parts[3], token, parts[4].Length == 0 ? null : parts[4], parts[5], string.Empty, string.Empty, 0);
                    return true;
                case "P" when int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var occupancy):
                    parsed = new ChatEvent(false, seq, parts[2], 0, null, string.Empty, parts[3], parts[4], occupancy);
                    return true;
                default:
                    return false;
            }
        }
    }
}
