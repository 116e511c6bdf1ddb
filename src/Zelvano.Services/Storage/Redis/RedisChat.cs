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
    private readonly int heartbeatTicks;
    private readonly ILogger log;
    private readonly RedisPresence presence;

    private readonly Lock gate = new();
    private readonly Dictionary<string, LocalChannel> channels = new(StringComparer.Ordinal);
    private readonly List<ChatEvent> held = [];
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();

    private ChannelMessageQueue? events;
    private Task? loop;

    // The highest event counter seen; -1 before the first catch-up sets it.
    private long lastSeq = -1;

    // Until the first catch-up, and whenever events may have been lost, live events wait in `held`.
    private bool resuming = true;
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
        presence = new RedisPresence(redis, options.Redis.InstanceTimeoutSeconds * 1000L);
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
            await presence.Heartbeat().WaitAsync(wait.Token);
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

            await presence.Change(name, subscriber.UserId, +1);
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
            await presence.Change(subscriber.Channel, subscriber.UserId, -1);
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
            await presence.Retire();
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
        presence.Dispose();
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

    /// <summary>This instance's share of the presence: each channel's user ids and their open connections.</summary>
    private List<(string Channel, string UserId, int Connections)> PresenceShare()
    {
        lock (gate)
        {
            var share = new List<(string, string, int)>();
            foreach (var (name, channel) in channels)
            {
                foreach (var (user, connections) in channel.Users)
                {
                    share.Add((name, user, connections));
                }
            }

            return share;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A chat event from Redis is not of the service's form; it is dropped")]
    private static partial void LogBadEvent(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "The chat's Redis maintenance failed")]
    private static partial void LogMaintenanceFailure(ILogger logger, Exception exception);
}
