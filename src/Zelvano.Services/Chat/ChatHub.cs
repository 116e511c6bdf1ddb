using Zelvano.Services.Storage;

namespace Zelvano.Services.Chat;

internal enum Admission
{
    Admitted,
    ClientFull,
    ServiceFull,
}

/// <summary>What a new subscriber is sent before its live frames: the connected status, then what it missed.</summary>
internal sealed record Subscription(Subscriber Subscriber, byte[] Connected, IReadOnlyList<byte[]> CatchUp);

/// <summary>
/// Channels, their subscribers and their presence. Publishing, subscribing and leaving all run under the
/// database's lock, so a subscriber sees every message exactly once: what was stored before it joined comes from
/// the file (the catch-up), what comes after through its queue, and the time token at joining splits the two.
/// </summary>
internal sealed class ChatHub : IDisposable
{
    private readonly ServiceDatabase database;
    private readonly ChatStore store;
    private readonly ChatOptions options;
    private readonly int? subscriptionsPerClient;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, ChannelState> channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perClient = new(StringComparer.Ordinal);
    private int subscribers;
    private long lastTimetoken;

    public ChatHub(ServiceDatabase database, ServicesOptions options, TimeProvider clock)
    {
        this.database = database;
        this.options = options.Chat;
        this.clock = clock;
        subscriptionsPerClient = options.RateLimits.Enabled ? options.RateLimits.SubscriptionsPerClient : null;
        Keys = new ChatKeys(options.Chat);
        lock (database.Gate)
        {
            store = new ChatStore(database, options.Chat.StoredPerChannel);
            lastTimetoken = store.LastTimetoken();
        }
    }

    public ChatKeys Keys { get; }

    /// <summary>Stores a message and hands it to the channel's subscribers; returns its time token once committed.</summary>
    public long Publish(string channel, string payload, string? publisher)
    {
        lock (database.Gate)
        {
            // 100-ns units since 1970, kept strictly rising even when the clock steps back or two publishes share a tick.
            var now = clock.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
            var message = new StoredMessage(Math.Max(now, lastTimetoken + 1), publisher, payload);
            store.Append(channel, message);
            lastTimetoken = message.Timetoken;
            if (channels.TryGetValue(channel, out var state))
            {
                var frame = new OutgoingFrame(message.Timetoken, ChatJson.MessageFrame(channel, message));
                foreach (var subscriber in state.Subscribers)
                {
                    subscriber.Offer(frame);
                }
            }

            return message.Timetoken;
        }
    }

    /// <summary>The channel's last messages, oldest first; an unknown channel has none.</summary>
    public List<StoredMessage> History(string channel, int count)
    {
        lock (database.Gate)
        {
            return store.Latest(channel, count);
        }
    }

    /// <summary>Reserves a subscription for this client address, before its socket is accepted.</summary>
    public Admission Admit(string client)
    {
        lock (database.Gate)
        {
            if (subscribers >= options.MaxSubscribers)
            {
                return Admission.ServiceFull;
            }

            var held = perClient.GetValueOrDefault(client);
            if (held >= subscriptionsPerClient)
            {
                return Admission.ClientFull;
            }

            perClient[client] = held + 1;
            subscribers++;
            return Admission.Admitted;
        }
    }

    /// <summary>Gives back an admission whose subscription never started.</summary>
    public void Release(string client)
    {
        lock (database.Gate)
        {
            ReleaseLocked(client);
        }
    }

    /// <summary>
    /// Joins an admitted client to a channel. With <paramref name="since"/> (the last time token the client saw)
    /// the subscription starts with every stored message after it.
    /// </summary>
    public Subscription Subscribe(string channel, string userId, long? since, bool presence, string client)
    {
        lock (database.Gate)
        {
            // The catch-up is read before anything is registered, so a failing read leaves no half-joined subscriber.
            var joinedAt = lastTimetoken;
            var catchUp = new List<byte[]>();
            var gap = false;
            if (since is { } from && from < joinedAt)
            {
                foreach (var message in store.Between(channel, from, joinedAt))
                {
                    catchUp.Add(ChatJson.MessageFrame(channel, message));
                }

                // Messages after the client's token were deleted to keep the channel within its window.
                gap = store.PrunedThrough(channel) > from;
            }

            if (!channels.TryGetValue(channel, out var state))
            {
                state = new ChannelState();
                channels.Add(channel, state);
            }

            var subscriber = new Subscriber(channel, userId, presence, client, options.SubscriberQueue);
            state.Subscribers.Add(subscriber);
            var connections = state.Present.GetValueOrDefault(userId);
            state.Present[userId] = connections + 1;
            if (connections == 0)
            {
                Announce(channel, state, "join", userId);
            }

            return new Subscription(subscriber, ChatJson.ConnectedFrame(channel, joinedAt, gap), catchUp);
        }
    }

    /// <summary>Ends a subscription; the last connection of a user id announces its leave.</summary>
    public void Unsubscribe(Subscriber subscriber)
    {
        lock (database.Gate)
        {
            ReleaseLocked(subscriber.Client);
            if (!channels.TryGetValue(subscriber.Channel, out var state) || !state.Subscribers.Remove(subscriber))
            {
                return;
            }

            var connections = state.Present[subscriber.UserId] - 1;
            if (connections > 0)
            {
                state.Present[subscriber.UserId] = connections;
            }
            else
            {
                state.Present.Remove(subscriber.UserId);
                Announce(subscriber.Channel, state, "leave", subscriber.UserId);
            }

            if (state.Subscribers.Count == 0)
            {
                channels.Remove(subscriber.Channel);
            }
        }
    }

    public void Dispose() => store.Dispose();

    private void ReleaseLocked(string client)
    {
        subscribers--;
        var held = perClient.GetValueOrDefault(client) - 1;
        if (held > 0)
        {
            perClient[client] = held;
        }
        else
        {
            perClient.Remove(client);
        }
    }

    private static void Announce(string channel, ChannelState state, string action, string userId)
    {
        var frame = new OutgoingFrame(0, ChatJson.PresenceFrame(channel, action, userId, state.Present.Count));
        foreach (var subscriber in state.Subscribers)
        {
            if (subscriber.WantsPresence)
            {
                subscriber.Offer(frame);
            }
        }
    }

    private sealed class ChannelState
    {
        public HashSet<Subscriber> Subscribers { get; } = [];

        /// <summary>Open connections per user id: a user joins with its first and leaves with its last.</summary>
        public Dictionary<string, int> Present { get; } = new(StringComparer.Ordinal);
    }
}
