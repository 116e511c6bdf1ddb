using StackExchange.Redis;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The one connection of this instance to Redis, shared by the boards and the chat (StackExchange.Redis multiplexes
/// every request over it, and keeps a second socket for pub/sub). It never waits for a lost server: a request made
/// while Redis is away fails at once and is answered 503, and the connection comes back by itself.
/// </summary>
internal sealed partial class RedisConnection : IAsyncDisposable
{
    // Replies of a server that is up but cannot serve right now (still loading its data, a replica not yet promoted,
    // a cluster resharding, a script running long): the request may well succeed a moment later.
    private static readonly string[] TransientErrors = ["LOADING", "READONLY", "MASTERDOWN", "TRYAGAIN", "CLUSTERDOWN", "BUSY", "NOREPLICAS"];

    private readonly ILogger log;

    public RedisConnection(ServicesOptions options, ILogger<RedisConnection> log)
    {
        this.log = log;
        Keys = new RedisKeys(options.Redis.Prefix);
        var configuration = ConfigurationOptions.Parse(options.Redis.Configuration);

        // Start and keep serving without Redis: what needs it answers 503 until it is back.
        configuration.AbortOnConnectFail = false;

        // No queueing while disconnected: a request answers at once rather than after a time-out, and a write that
        // failed is never sent later behind the client's back.
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        configuration.ReconnectRetryPolicy = new ExponentialRetry(250, 2000);
        configuration.ClientName ??= "zelvano-services";
        Endpoints = string.Join(", ", configuration.EndPoints.Select(e => e.ToString()));

        Multiplexer = ConnectionMultiplexer.Connect(configuration);
        Multiplexer.ConnectionFailed += OnFailed;
        Multiplexer.ConnectionRestored += OnRestored;
        if (!Multiplexer.IsConnected)
        {
            LogNotReached(log, Endpoints);
        }
    }

    /// <summary>A physical connection came back: what was cached from before may be stale, and pub/sub may have lost messages.</summary>
    public event Action<ConnectionType>? Restored;

    /// <summary>A physical connection was lost.</summary>
    public event Action<ConnectionType>? Failed;

    public ConnectionMultiplexer Multiplexer { get; }

    public IDatabase Database => Multiplexer.GetDatabase();

    public RedisKeys Keys { get; }

    /// <summary>The configured endpoints, without the password or any other option: safe to log.</summary>
    public string Endpoints { get; }

    /// <summary>Runs a call against Redis and turns its failures into the store's two kinds.</summary>
    public static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (Translate(e) is { } translated)
        {
            throw translated;
        }
    }

    /// <summary>The store's exception for a failure of StackExchange.Redis; null when it is none of its.</summary>
    public static Exception? Translate(Exception e) => e switch
    {
        RedisServerException server when Array.Exists(TransientErrors, p => server.Message.StartsWith(p, StringComparison.Ordinal)) =>
            new StoreUnavailableException("Redis cannot serve right now", e),
        RedisServerException => new StoreFailureException("Redis refused a command", e),
        RedisException or TimeoutException or ObjectDisposedException => new StoreUnavailableException("Redis is unreachable", e),
        _ => null,
    };

    public async ValueTask DisposeAsync()
    {
        Multiplexer.ConnectionFailed -= OnFailed;
        Multiplexer.ConnectionRestored -= OnRestored;
        await Multiplexer.CloseAsync();
        await Multiplexer.DisposeAsync();
    }

    private void OnFailed(object? sender, ConnectionFailedEventArgs e)
    {
        LogLost(log, e.ConnectionType, e.EndPoint?.ToString() ?? Endpoints, e.FailureType);
        Failed?.Invoke(e.ConnectionType);
    }

    private void OnRestored(object? sender, ConnectionFailedEventArgs e)
    {
        LogRestored(log, e.ConnectionType, e.EndPoint?.ToString() ?? Endpoints);
        Restored?.Invoke(e.ConnectionType);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis at {Endpoints} is not reachable yet; requests that need it answer 503 until it is")]
    private static partial void LogNotReached(ILogger logger, string endpoints);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis {Kind} connection to {Endpoint} lost ({Failure}); requests that need it answer 503 until it is back")]
    private static partial void LogLost(ILogger logger, ConnectionType kind, string endpoint, ConnectionFailureType failure);

    [LoggerMessage(Level = LogLevel.Information, Message = "Redis {Kind} connection to {Endpoint} restored")]
    private static partial void LogRestored(ILogger logger, ConnectionType kind, string endpoint);
}

/// <summary>
/// The names of every key and channel. The chat's keys share one hash slot (the braces of <c>{prefix}</c>), because
/// a publish draws a time token that rises across all channels in the same step as it appends to its channel's
/// stream; each board's keys share a slot of their own, so a cluster spreads the boards.
/// </summary>
internal sealed class RedisKeys(string prefix)
{
    private readonly string chat = "{" + prefix + "}:chat:";

    /// <summary>The last time token handed out (a decimal string: it outgrows a Lua number).</summary>
    public RedisKey LastToken => chat + "last";

    /// <summary>Counts the events sent on <see cref="Events"/>, so an instance can tell that it missed some.</summary>
    public RedisKey EventSeq => chat + "seq";

    /// <summary>Every instance with its heartbeat's expiry (a sorted set, scores in Redis's own milliseconds).</summary>
    public RedisKey Instances => chat + "instances";

    /// <summary>The one pub/sub channel of the chat's events, messages and presence of every channel.</summary>
    public RedisChannel Events => RedisChannel.Literal(chat + "events");

    /// <summary>Where a script finds a channel's presence hash: this followed by the channel's name.</summary>
    public string PresencePrefix => chat + "presence:";

    /// <summary>Where a script finds an instance's share of the presence: this followed by the instance's id.</summary>
    public string HeldPrefix => chat + "held:";

    /// <summary>A channel's stored messages, oldest first; entry ids are the time tokens.</summary>
    public RedisKey Stream(string channel) => chat + "stream:" + channel;

    /// <summary>The newest time token deleted from the channel's stream to keep it within its window.</summary>
    public RedisKey Pruned(string channel) => chat + "pruned:" + channel;

    public RedisKey Presence(string channel) => PresencePrefix + channel;

    public RedisKey Held(string instance) => HeldPrefix + instance;

    /// <summary>The board's entries ranked: score, then a member that orders equal scores (see the add script).</summary>
    public RedisKey BoardRank(string board) => BoardTag(board) + "rank";

    /// <summary>Each name's current member in the ranking.</summary>
    public RedisKey BoardNames(string board) => BoardTag(board) + "names";

    /// <summary>Counts the board's changes: orders equal scores, and tells an instance whether its cached text is current.</summary>
    public RedisKey BoardVersion(string board) => BoardTag(board) + "version";

    private string BoardTag(string board) => "{" + prefix + ":board:" + board + "}:";
}
