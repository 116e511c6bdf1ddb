namespace Zelvano.Services.Chat;

/// <summary>What a new subscriber is sent before its live frames: the connected status, then what it missed.</summary>
internal sealed record Subscription(Subscriber Subscriber, byte[] Connected, IReadOnlyList<byte[]> CatchUp);

/// <summary>
/// Where the chat's messages are stored and how a publish reaches the subscribers: in one process, or through a
/// store shared by several instances. Whatever the backend, a subscriber sees every message published after it
/// joined exactly once and in time-token order, and every message after its <c>since</c> that is still stored.
/// Failures surface as <see cref="Storage.StoreUnavailableException"/> or <see cref="Storage.StoreFailureException"/>.
/// </summary>
internal interface IChatBackend
{
    /// <summary>Stores a message and sends it on to the channel's subscribers; returns its time token once stored.</summary>
    ValueTask<long> Publish(string channel, string payload, string? publisher);

    /// <summary>The channel's last messages, oldest first; an unknown channel has none.</summary>
    ValueTask<List<StoredMessage>> History(string channel, int count);

    /// <summary>
    /// Joins a subscriber to its channel (announcing the user's presence). With <paramref name="since"/> (the last
    /// time token the client saw) the subscription starts with every stored message after it.
    /// </summary>
    ValueTask<Subscription> Subscribe(Subscriber subscriber, long? since);

    /// <summary>Ends a subscription; the user's last connection on the channel announces its leave.</summary>
    ValueTask Unsubscribe(Subscriber subscriber);
}
