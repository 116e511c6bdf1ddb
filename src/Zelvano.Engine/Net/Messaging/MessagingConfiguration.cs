namespace Zelvano.Engine.Net.Messaging;

/// <summary>How much a messaging client writes to the log.</summary>
public enum MessagingLogVerbosity
{
    /// <summary>Only the connection's losses and returns.</summary>
    None,

    /// <summary>Also every request's address and every message body that goes out or comes in.</summary>
    Body,
}

/// <summary>
/// What a messaging client needs: the service's address, its keys, the user id it presents and how much it logs.
/// The keys travel in request headers only; no log line ever holds them.
/// </summary>
public sealed class MessagingConfiguration
{
    public MessagingConfiguration(string serviceAddress, string publishKey, string subscribeKey, string userId)
    {
        ArgumentNullException.ThrowIfNull(serviceAddress);
        ArgumentNullException.ThrowIfNull(publishKey);
        ArgumentNullException.ThrowIfNull(subscribeKey);
        ArgumentNullException.ThrowIfNull(userId);
        ServiceAddress = serviceAddress;
        PublishKey = publishKey;
        SubscribeKey = subscribeKey;
        UserId = userId;
    }

    /// <summary>The service's base address, "http://host:port/" (https for TLS); anything else makes every call fail.</summary>
    public string ServiceAddress { get; }

    public string PublishKey { get; }

    public string SubscribeKey { get; }

    /// <summary>Who this client is on the channels (presence, the publisher of its messages).</summary>
    public string UserId { get; }

    public MessagingLogVerbosity LogVerbosity { get; init; } = MessagingLogVerbosity.None;

    /// <summary>How long one request or one connection attempt may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The wait before the first attempt to reconnect a dropped subscription; each failed attempt doubles it.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two attempts.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A fresh user id: a random UUID as 32 lower-case hexadecimal digits in groups of 8-4-4-4-12.</summary>
    public static string NewUserId() => Guid.NewGuid().ToString("D");
}
