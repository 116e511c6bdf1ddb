using Microsoft.Data.Sqlite;
using Zelvano.Services.Chat;

namespace Zelvano.Services.Storage.Sqlite;

/// <summary>
/// The chat in one process. Publishing, subscribing and leaving all run under the database's lock, so a subscriber
/// sees every message exactly once: what was stored before it joined comes from the file (the catch-up), what comes
/// after through its queue, and the time token at joining splits the two. Presence is counted here too.
/// </summary>
internal sealed class SqliteChat : IChatBackend, IDisposable
{
    private readonly ServiceDatabase database;
    private readonly ChatStatements store;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, ChannelState> channels = new(StringComparer.Ordinal);
    private readonly HashSet<string> stored;
    private readonly int maxChannels;
    private long lastTimetoken;

    public SqliteChat(ServiceDatabase database, ServicesOptions options, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        lock (database.Gate)
        {
            store = new ChatStatements(database, options.Chat.StoredPerChannel);
            lastTimetoken = store.LastTimetoken();
            stored = store.Channels();
        }

        maxChannels = options.Chat.MaxChannels;
    }

    public ValueTask<long> Publish(string channel, string payload, string? publisher)
    {
        lock (database.Gate)
        {
            if (stored.Count >= maxChannels && !stored.Contains(channel) && channel != ChatOptions.GameChannel)
            {
                throw new ChannelLimitException();
            }

            // 100-ns units since 1970, kept strictly rising even when the clock steps back or two publishes share a tick.
            var now = clock.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
            var message = new StoredMessage(Math.Max(now, lastTimetoken + 1), publisher, payload);
            Stored(() => store.Append(channel, message));
            stored.Add(channel);
            lastTimetoken = message.Timetoken;
            if (channels.TryGetValue(channel, out var state))
            {
                var frame = new OutgoingFrame(message.Timetoken, ChatJson.MessageFrame(channel, message));
                foreach (var subscriber in state.Subscribers)
                {
                    subscriber.Offer(frame);
                }
            }

            return ValueTask.FromResult(message.Timetoken);
        }
    }

    public ValueTask<List<StoredMessage>> History(string channel, int count)
    {
        lock (database.Gate)
        {
            return ValueTask.FromResult(Stored(() => store.Latest(channel, count)));
        }
    }

    public ValueTask<Subscription> Subscribe(Subscriber subscriber, long? since)
    {
        var channel = subscriber.Channel;
        lock (database.Gate)
        {
            // The catch-up is read before anything is registered, so a failing read leaves no half-joined subscriber.
            var joinedAt = lastTimetoken;
            var catchUp = new List<byte[]>();
            var gap = false;
            if (since is { } from && from < joinedAt)
            {
                foreach (var message in Stored(() => store.Between(channel, from, joinedAt)))
                {
                    catchUp.Add(ChatJson.MessageFrame(channel, message));
                }

                // Messages after the client's token were deleted to keep the channel within its window.
                gap = Stored(() => store.PrunedThrough(channel)) > from;
            }

            if (!channels.TryGetValue(channel, out var state))
            {
                state = new ChannelState(database.Gate, channel);
                channels.Add(channel, state);
            }

            subscriber.SkipThrough = joinedAt;
            state.Subscribers.Add(subscriber);
            var connections = state.Present.GetValueOrDefault(subscriber.UserId);
            state.Present[subscriber.UserId] = connections + 1;
            if (connections == 0)
            {
                Announce(channel, state, "join", subscriber.UserId);
            }

            return ValueTask.FromResult(new Subscription(subscriber, ChatJson.ConnectedFrame(channel, joinedAt, gap), catchUp));
        }
    }

    public ValueTask Unsubscribe(Subscriber subscriber)
    {
        lock (database.Gate)
        {
            if (!channels.TryGetValue(subscriber.Channel, out var state) || !state.Subscribers.Remove(subscriber))
            {
                return ValueTask.CompletedTask;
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

            return ValueTask.CompletedTask;
        }
    }

    public void Dispose() => store.Dispose();

    private static T Stored<T>(Func<T> statement)
    {
        try
        {
            return statement();
        }
        catch (SqliteException e)
        {
            throw new StoreFailureException("the chat's database failed", e);
        }
    }

    private static void Stored(Action statement) => Stored(() =>
    {
        statement();
        return 0;
    });

    private static void Announce(string channel, ChannelState state, string action, string userId) =>
        state.Presence.Announce(action, userId, state.Present.Count);

    private sealed class ChannelState
    {
        public ChannelState(Lock gate, string channel) => Presence = new PresenceCoalescer(gate, channel, Subscribers);

        public HashSet<Subscriber> Subscribers { get; } = [];

        public PresenceCoalescer Presence { get; }

        /// <summary>Open connections per user id: a user joins with its first and leaves with its last.</summary>
        public Dictionary<string, int> Present { get; } = new(StringComparer.Ordinal);
    }
}
