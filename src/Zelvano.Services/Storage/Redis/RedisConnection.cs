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
    // A full server (maxmemory reached under noeviction: "OOM") is one of them: nothing was stored, and it serves
    // again once memory is freed.
    private static readonly string[] TransientErrors = ["LOADING", "READONLY", "MASTERDOWN", "TRYAGAIN", "CLUSTERDOWN", "BUSY", "NOREPLICAS", "OOM"];

    // What StackExchange.Redis and Redis say when the password or user is refused.
    private static readonly string[] AuthenticationErrors = ["AuthenticationFailure", "NOAUTH", "WRONGPASS", "invalid password", "invalid username-password"];

    private readonly ILogger log;
    private readonly bool allowWithoutPersistence;
    private readonly string connectLog;
    private int persistenceChecked;

    public RedisConnection(ServicesOptions options, ILogger<RedisConnection> log)
    {
        this.log = log;
        Keys = new RedisKeys(options.Redis.Prefix);
        allowWithoutPersistence = options.Redis.AllowWithoutPersistence;
        var configuration = ConfigurationOptions.Parse(options.Redis.Configuration);

        // Start and keep serving without Redis: what needs it answers 503 until it is back.
        configuration.AbortOnConnectFail = false;

        // No queueing while disconnected: a request answers at once rather than after a time-out, and a write that
        // failed is never sent later behind the client's back.
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        configuration.ReconnectRetryPolicy = new ExponentialRetry(250, 2000);
        configuration.ClientName ??= "zelvano-services";

        // For CONFIG GET appendonly, the persistence check; nothing else of the admin commands is used.
        configuration.AllowAdmin = true;
        Endpoints = string.Join(", ", configuration.EndPoints.Select(e => e.ToString()));

        // The connect log is the one place that tells a refused password from a server that is down.
        using var connecting = new StringWriter();
        Multiplexer = ConnectionMultiplexer.Connect(configuration, connecting);
        connectLog = connecting.ToString();
        Multiplexer.ConnectionFailed += OnFailed;
        Multiplexer.ConnectionRestored += OnRestored;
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

    /// <summary>
    /// The checks of a start: credentials Redis refuses, or a Redis that keeps no append-only file (unless allowed),
    /// stop it. A Redis that cannot be reached yet is checked once it can, and then only warned about.
    /// </summary>
    public async Task CheckAtStart()
    {
        if (!Multiplexer.IsConnected)
        {
            if (IsAuthenticationFailure(connectLog))
            {
                throw new ServicesStartException(
                    $"Redis at {Endpoints} refused the service's credentials (authentication failed): check the password and user in Redis:Configuration");
            }

            LogNotReached(log, Endpoints);
            return;
        }

        await CheckPersistence(atStart: true);
    }

    private static bool IsAuthenticationFailure(string text) =>
        Array.Exists(AuthenticationErrors, e => text.Contains(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether every primary keeps an append-only file; at start a refusal, later a logged error.</summary>
    private async Task CheckPersistence(bool atStart)
    {
        if (Interlocked.Exchange(ref persistenceChecked, 1) != 0)
        {
            return;
        }

        foreach (var endpoint in Multiplexer.GetEndPoints())
        {
            var server = Multiplexer.GetServer(endpoint);
            if (!server.IsConnected || server.IsReplica)
            {
                continue;
            }

            string? appendOnly;
            try
            {
                var values = await server.ConfigGetAsync("appendonly");
                appendOnly = values.Length == 0 ? null : values[0].Value;
            }
            catch (RedisServerException)
            {
                // A managed Redis often renames or disables CONFIG: its persistence is the provider's to tell.
                LogPersistenceUnknown(log, endpoint.ToString() ?? Endpoints);
                continue;
            }
            catch (Exception e) when (Translate(e) != null)
            {
                // Gone again before it could answer: checked at the next connection.
                Volatile.Write(ref persistenceChecked, 0);
                return;
            }

            if (string.Equals(appendOnly, "yes", StringComparison.OrdinalIgnoreCase) || allowWithoutPersistence)
            {
                continue;
            }

            var problem = $"Redis at {endpoint} keeps no append-only file (appendonly {appendOnly ?? "unknown"}), so a restart of Redis loses "
                + "every acknowledged write: set 'appendonly yes' in its configuration, or Redis:AllowWithoutPersistence to start all the same";
            if (atStart)
            {
                throw new ServicesStartException(problem);
            }

            LogNoPersistence(log, problem);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Multiplexer.ConnectionFailed -= OnFailed;
        Multiplexer.ConnectionRestored -= OnRestored;
        await Multiplexer.CloseAsync();
        await Multiplexer.DisposeAsync();
    }

    private void OnFailed(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.FailureType == ConnectionFailureType.AuthenticationFailure)
        {
            LogAuthenticationFailed(log, e.EndPoint?.ToString() ?? Endpoints);
        }
        else
        {
            LogLost(log, e.ConnectionType, e.EndPoint?.ToString() ?? Endpoints, e.FailureType);
        }

        Failed?.Invoke(e.ConnectionType);
    }

    private void OnRestored(object? sender, ConnectionFailedEventArgs e)
    {
        LogRestored(log, e.ConnectionType, e.EndPoint?.ToString() ?? Endpoints);
        if (e.ConnectionType == ConnectionType.Interactive && Volatile.Read(ref persistenceChecked) == 0)
        {
            _ = CheckPersistence(atStart: false);
        }

        Restored?.Invoke(e.ConnectionType);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis at {Endpoints} is not reachable yet; requests that need it answer 503 until it is")]
    private static partial void LogNotReached(ILogger logger, string endpoints);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis {Kind} connection to {Endpoint} lost ({Failure}); requests that need it answer 503 until it is back")]
    private static partial void LogLost(ILogger logger, ConnectionType kind, string endpoint, ConnectionFailureType failure);

    [LoggerMessage(Level = LogLevel.Error, Message = "Redis at {Endpoint} refused the service's credentials (authentication failed); requests that need it answer 503 until the password and user in Redis:Configuration are right")]
    private static partial void LogAuthenticationFailed(ILogger logger, string endpoint);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Redis at {Endpoint} does not let its configuration be read, so whether it keeps an append-only file is unknown; without one a restart of Redis loses acknowledged writes")]
    private static partial void LogPersistenceUnknown(ILogger logger, string endpoint);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Problem}")]
    private static partial void LogNoPersistence(ILogger logger, string problem);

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

    /// <summary>Every channel that holds messages, to bound how many there are.</summary>
    public RedisKey Channels => chat + "channels";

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

    /// <summary>
    /// One client address's token bucket for one kind of request, shared by every instance. Its own hash slot, so the
    /// buckets spread over a cluster's shards.
    /// </summary>
    public RedisKey RateBucket(string kind, string address) => "{" + prefix + ":rate:" + kind + ":" + address + "}";

    private string BoardTag(string board) => "{" + prefix + ":board:" + board + "}:";
}
