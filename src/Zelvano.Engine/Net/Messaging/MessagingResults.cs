namespace Zelvano.Engine.Net.Messaging;

/// <summary>
/// A message's JSON value as the service gives it back. A message published as a string reads back through
/// <see cref="Text"/>; any other value only as <see cref="Json"/>.
/// </summary>
public sealed class MessagePayload
{
    internal MessagePayload(string json, string? text)
    {
        Json = json;
        Text = text;
    }

    /// <summary>The JSON text of the value.</summary>
    public string Json { get; }

    /// <summary>The string's content when the value is a JSON string; null otherwise.</summary>
    public string? Text { get; }

    public bool IsString => Text != null;
}

/// <summary>One stored or live message of a channel.</summary>
public sealed class MessageItem
{
    internal MessageItem(string channel, long timetoken, string? publisher, MessagePayload payload)
    {
        Channel = channel;
        Timetoken = timetoken;
        Publisher = publisher;
        Payload = payload;
    }

    public string Channel { get; }

    /// <summary>The service's order of messages: strictly increasing.</summary>
    public long Timetoken { get; }

    /// <summary>The sender's user id, when it gave one.</summary>
    public string? Publisher { get; }

    public MessagePayload Payload { get; }
}

/// <summary>The stored messages of one channel, oldest first.</summary>
public sealed class ChannelHistory(string channel, IReadOnlyList<MessageItem> messages)
{
    public string Channel { get; } = channel;

    public IReadOnlyList<MessageItem> Messages { get; } = messages;
}

/// <summary>What a history fetch found, one entry per channel asked for, in the order asked.</summary>
public sealed class FetchMessagesResult(IReadOnlyList<ChannelHistory> channels)
{
    public IReadOnlyList<ChannelHistory> Channels { get; } = channels;
}

/// <summary>A publish the service has stored.</summary>
public sealed class PublishResult(string channel, long timetoken)
{
    public string Channel { get; } = channel;

    public long Timetoken { get; } = timetoken;
}

/// <summary>Someone joined or left a channel.</summary>
public sealed class PresenceEvent(string channel, string action, string userId, int occupancy)
{
    public string Channel { get; } = channel;

    /// <summary>"join" or "leave".</summary>
    public string Action { get; } = action;

    public string UserId { get; } = userId;

    /// <summary>User ids present after the event.</summary>
    public int Occupancy { get; } = occupancy;
}

/// <summary>What a subscription delivers: exactly one of a message, a presence change or a status.</summary>
public sealed class MessagingEvent
{
    private MessagingEvent(MessageItem? message, PresenceEvent? presence, MessagingStatus? status)
    {
        Message = message;
        Presence = presence;
        Status = status;
    }

    public MessageItem? Message { get; }

    public PresenceEvent? Presence { get; }

    public MessagingStatus? Status { get; }

    internal static MessagingEvent Of(MessageItem message) => new(message, null, null);

    internal static MessagingEvent Of(PresenceEvent presence) => new(null, presence, null);

    internal static MessagingEvent Of(MessagingStatus status) => new(null, null, status);
}
