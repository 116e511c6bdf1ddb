namespace Zelvano.Engine.Net.Messaging;

/// <summary>What kind of outcome a status reports; the service's error categories keep their names.</summary>
public enum MessagingCategory
{
    /// <summary>The call succeeded.</summary>
    Acknowledgment,

    /// <summary>A subscription is open (the first time).</summary>
    Connected,

    /// <summary>A dropped subscription is open again and has caught up.</summary>
    Reconnected,

    /// <summary>A subscription dropped; the client is trying again.</summary>
    Disconnected,

    BadRequest,
    AccessDenied,
    TooManyRequests,
    Unavailable,
    ServerError,

    /// <summary>The service could not be reached (or no address is configured).</summary>
    NetworkIssues,

    Timeout,

    /// <summary>An answer came that the client cannot read.</summary>
    MalformedResponse,

    Unknown,
}

/// <summary>The details of a failure; its text is the information text.</summary>
public sealed class MessagingErrorData(string information)
{
    public string Information { get; } = information;

    public override string ToString() => Information;
}

/// <summary>
/// The outcome of a call, or a change of a subscription: the error flag, the status code (the HTTP status, 0 when
/// no answer came), the error details and the category.
/// </summary>
public sealed class MessagingStatus
{
    public MessagingStatus(bool error, long statusCode, MessagingCategory category, string? information = null, string? channel = null)
    {
        Error = error;
        StatusCode = statusCode;
        Category = category;
        ErrorData = information == null ? null : new MessagingErrorData(information);
        Channel = channel;
    }

    public bool Error { get; }

    public long StatusCode { get; }

    public MessagingCategory Category { get; }

    /// <summary>Null when there is nothing to tell.</summary>
    public MessagingErrorData? ErrorData { get; }

    /// <summary>The channel a subscription status is about; null for calls.</summary>
    public string? Channel { get; }

    internal static MessagingStatus Ok(long statusCode = 200, string? channel = null) => new(false, statusCode, MessagingCategory.Acknowledgment, channel: channel);
}
