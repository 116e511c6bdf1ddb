namespace Zelvano.Services;

/// <summary>
/// Everything an operator can set. The standalone service binds it from the usual ASP.NET Core configuration
/// (appsettings.json, environment, command line); a program hosting the service in-process fills it in code.
/// Every default is what the game's own client expects, so an empty configuration gives a working service.
/// </summary>
public sealed class ServicesOptions
{
    /// <summary>Where boards and chat live: the embedded SQLite file (one process) or a Redis shared by several instances.</summary>
    public StorageBackend Backend { get; set; } = StorageBackend.Sqlite;

    public DatabaseOptions Database { get; set; } = new();

    public RedisOptions Redis { get; set; } = new();

    public LeaderboardOptions Leaderboard { get; set; } = new();

    public ChatOptions Chat { get; set; } = new();

    public ServerTextOptions ServerText { get; set; } = new();

    public AudioOptions Audio { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    public ConnectionOptions Connections { get; set; } = new();

    public VerifiedBoardsOptions Boards { get; set; } = new();

    /// <summary>Reads the options from a configuration root; absent sections keep their defaults.</summary>
    public static ServicesOptions Bind(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new ServicesOptions();
        try
        {
            configuration.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // The binder names the setting and the type it wanted, never the value.
            throw new ServicesStartException("Invalid Zelvano services configuration: " + e.Message, e);
        }

        return options;
    }

    /// <summary>
    /// The boards in force: the configured ones, or the game's default board when none is configured.
    /// (The binder appends to a list, so the default cannot sit in the list itself.)
    /// </summary>
    internal IReadOnlyList<BoardOptions> EffectiveBoards() =>
        Leaderboard.Boards.Count > 0 ? Leaderboard.Boards : [BoardOptions.GameDefault()];

    /// <summary>Checks every value; the message names the setting and never repeats a code or a key.</summary>
    public void Validate()
    {
        var errors = new List<string>();
        if (Backend == StorageBackend.Sqlite && string.IsNullOrWhiteSpace(Database.Path))
        {
            errors.Add("Database:Path is empty");
        }

        if (Backend == StorageBackend.Redis)
        {
            Redis.Validate(errors);
        }
        else if (!Enum.IsDefined(Backend))
        {
            errors.Add("Backend must be Sqlite or Redis");
        }

        var boards = EffectiveBoards();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var codes = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < boards.Count; i++)
        {
            var board = boards[i];
            var at = $"Leaderboard:Boards:{i}";
            if (string.IsNullOrEmpty(board.Name) || !names.Add(board.Name))
            {
                errors.Add($"{at}:Name is empty or used twice");
            }

            if (!IsPathSafeCode(board.PrivateCode) || !codes.Add(board.PrivateCode))
            {
                errors.Add($"{at}:PrivateCode must be 1 to 128 letters, digits, '-' or '_', and no other board's code");
            }

            if (!IsPathSafeCode(board.PublicCode) || !codes.Add(board.PublicCode))
            {
                errors.Add($"{at}:PublicCode must be 1 to 128 letters, digits, '-' or '_', and no other board's code");
            }
        }

        CheckKey(errors, "Chat:PublishKey", Chat.PublishKey, ChatOptions.PublishKeyPrefix);
        CheckKey(errors, "Chat:SubscribeKey", Chat.SubscribeKey, ChatOptions.SubscribeKeyPrefix);
        if (Chat.StoredPerChannel < ChatOptions.MaxHistoryCount)
        {
            errors.Add($"Chat:StoredPerChannel must be at least {ChatOptions.MaxHistoryCount}, the largest history a client may ask for");
        }

        if (Chat.SubscriberQueue < 16)
        {
            errors.Add("Chat:SubscriberQueue must be at least 16");
        }

        if (Chat.MaxSubscribers < 1)
        {
            errors.Add("Chat:MaxSubscribers must be at least 1");
        }

        if (Chat.MaxChannels < 1)
        {
            errors.Add("Chat:MaxChannels must be at least 1");
        }

        if (Leaderboard.MaxEntries < LeaderboardOptions.MinEntries)
        {
            errors.Add($"Leaderboard:MaxEntries must be at least {LeaderboardOptions.MinEntries}, the lines of a download");
        }

        if (string.IsNullOrWhiteSpace(Audio.Folder))
        {
            errors.Add("Audio:Folder is empty");
        }

        if (RateLimits.Enabled)
        {
            foreach (var (name, rule) in RateLimits.Rules())
            {
                if (rule.PerSecond < 1 || rule.Burst < 1)
                {
                    errors.Add($"RateLimits:{name} needs PerSecond and Burst of at least 1");
                }
            }

            if (RateLimits.SubscriptionsPerClient < 1)
            {
                errors.Add("RateLimits:SubscriptionsPerClient must be at least 1");
            }
        }

        Connections.Validate(errors);
        Boards.Validate(errors);
        if (errors.Count > 0)
        {
            throw new ServicesStartException("Invalid Zelvano services configuration: " + string.Join("; ", errors));
        }
    }

    // The codes travel verbatim in the request path, so they must need no escaping there.
    private static bool IsPathSafeCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 128)
        {
            return false;
        }

        foreach (var c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    private static void CheckKey(List<string> errors, string setting, string? key, string prefix)
    {
        if (key is null || !key.StartsWith(prefix, StringComparison.Ordinal) || key.Length < prefix.Length + 8 || key.Length > 200)
        {
            errors.Add($"{setting} must be '{prefix}' followed by 8 to {200 - prefix.Length} characters");
            return;
        }

        foreach (var c in key)
        {
            if (c <= ' ' || c > '~')
            {
                errors.Add($"{setting} may hold only visible ASCII characters (it travels in a request header)");
                return;
            }
        }
    }
}

public sealed class DatabaseOptions
{
    /// <summary>The SQLite file; a relative path is taken from the working directory. Its folder is created.</summary>
    public string Path { get; set; } = DefaultPath();

    /// <summary>
    /// SQLite's synchronous level in WAL mode. NORMAL loses nothing acknowledged when the process is killed;
    /// FULL also survives a power cut, at several times the cost of a write.
    /// </summary>
    public bool FullSync { get; set; }

    private static string DefaultPath() =>
        System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Zelvano",
            "services.db");
}

public enum StorageBackend
{
    /// <summary>One SQLite file held by one service process.</summary>
    Sqlite,

    /// <summary>A Redis server (or its replica set, or a cluster) shared by any number of service instances.</summary>
    Redis,
}

public sealed class RedisOptions
{
    /// <summary>The longest key prefix; the prefix is part of every key and channel name.</summary>
    public const int MaxPrefixLength = 64;

    /// <summary>
    /// A StackExchange.Redis configuration string: <c>host:port</c>, several endpoints separated by commas, and options
    /// such as <c>password=...</c> or <c>ssl=true</c>. It may hold a password, so it is never logged or repeated.
    /// </summary>
    public string Configuration { get; set; } = "127.0.0.1:6379";

    /// <summary>Starts every key, so that several deployments (or test runs) can share one Redis.</summary>
    public string Prefix { get; set; } = "zelvano";

    /// <summary>
    /// How long an instance that stopped renewing its heartbeat still counts its subscribers as present; after it,
    /// any other instance announces their leave.
    /// </summary>
    public int InstanceTimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// Start on a Redis that keeps no append-only file (it loses every acknowledged write when it restarts). Off, the
    /// service refuses such a Redis at start; where Redis does not let its configuration be read, it warns and starts.
    /// </summary>
    public bool AllowWithoutPersistence { get; set; }

    internal void Validate(List<string> errors)
    {
        if (string.IsNullOrWhiteSpace(Configuration))
        {
            errors.Add("Redis:Configuration is empty");
        }
        else
        {
            try
            {
                if (StackExchange.Redis.ConfigurationOptions.Parse(Configuration).EndPoints.Count == 0)
                {
                    errors.Add("Redis:Configuration names no endpoint");
                }
            }
            catch (ArgumentException)
            {
                // The parser's message quotes the text, which may hold a password.
                errors.Add("Redis:Configuration is not a valid StackExchange.Redis configuration string");
            }
        }

        var prefixValid = !string.IsNullOrEmpty(Prefix) && Prefix.Length <= MaxPrefixLength;
        foreach (var c in Prefix ?? string.Empty)
        {
            prefixValid &= char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.';
        }

        if (!prefixValid)
        {
            errors.Add($"Redis:Prefix must be 1 to {MaxPrefixLength} letters, digits, '-', '_' or '.'");
        }

        if (InstanceTimeoutSeconds < 2)
        {
            errors.Add("Redis:InstanceTimeoutSeconds must be at least 2");
        }
    }
}

public sealed class LeaderboardOptions
{
    /// <summary>The boards; empty means the one board with the game's default codes.</summary>
    public List<BoardOptions> Boards { get; set; } = [];

    /// <summary>The fewest entries a board may be set to keep: a download carries 1,000.</summary>
    public const int MinEntries = 1000;

    /// <summary>Scores above this are refused on every board that sets no ceiling of its own; none when unset.</summary>
    public int? MaxScore { get; set; }

    /// <summary>The entries a board keeps: its best ones. An add below them is answered as any other and not kept.</summary>
    public int MaxEntries { get; set; } = 100_000;
}

public sealed class BoardOptions
{
    public const string DefaultName = "main";

    // The codes the game's client carries unless its scene overrides them. The write code is a setting, not a
    // constant, so that a community server can pair its own client build with a code of its own.
    public const string GamePrivateCode = "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx";
    public const string GamePublicCode = "e9d02b7a4f6c13b8a5d7c0e2";

    /// <summary>The board's identity in the database: changing a code keeps the entries, renaming starts afresh.</summary>
    public string Name { get; set; } = DefaultName;

    /// <summary>The write code: whoever sends it can add scores.</summary>
    public string PrivateCode { get; set; } = GamePrivateCode;

    /// <summary>The read code.</summary>
    public string PublicCode { get; set; } = GamePublicCode;

    /// <summary>This board's score ceiling; falls back to <see cref="LeaderboardOptions.MaxScore"/>.</summary>
    public int? MaxScore { get; set; }

    internal static BoardOptions GameDefault() => new();
}

public sealed class ChatOptions
{
    /// <summary>Every publish key starts with this; the game's client prepends it to its key.</summary>
    public const string PublishKeyPrefix = "zvpub-";

    /// <summary>Every subscribe key starts with this.</summary>
    public const string SubscribeKeyPrefix = "zvsub-";

    /// <summary>The largest history a client may ask for.</summary>
    public const int MaxHistoryCount = 100;

    /// <summary>The largest request body of a publish, in bytes.</summary>
    public const int MaxPayloadBytes = 4096;

    public const string GamePublishKey = PublishKeyPrefix + "d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95a";
    public const string GameSubscribeKey = SubscribeKeyPrefix + "7be3f609-42cd-4a18-9f27-c0d5b81e6a34";

    public string PublishKey { get; set; } = GamePublishKey;

    public string SubscribeKey { get; set; } = GameSubscribeKey;

    /// <summary>Messages kept per channel; older ones are deleted, and a catch-up reaches back this far at most.</summary>
    public int StoredPerChannel { get; set; } = 1000;

    /// <summary>Frames waiting for one subscriber; a subscriber that falls this far behind is disconnected.</summary>
    public int SubscriberQueue { get; set; } = 1024;

    /// <summary>Open subscriptions over all clients; past it a subscription is refused with 503.</summary>
    public int MaxSubscribers { get; set; } = 10_000;

    /// <summary>
    /// Channels that hold messages; past it a publish to a new channel is refused with 503. The game's own channel
    /// (<see cref="GameChannel"/>) is always taken.
    /// </summary>
    public int MaxChannels { get; set; } = 10_000;

    /// <summary>The channel the game publishes on.</summary>
    public const string GameChannel = "Rrhlmsx-7vk49p9om";
}

public sealed class ServerTextOptions
{
    /// <summary>What <c>GET /</c> answers; the game shows it in a menu.</summary>
    public string Text { get; set; } = "Benvenuto su Zelvano! Il server della classifica e della chat è attivo.";
}

public sealed class AudioOptions
{
    /// <summary>Where <c>GET /audio/{file}.mp3</c> looks; a relative path is taken from the service's own folder.</summary>
    public string Folder { get; set; } = "audio";
}

public sealed class RateLimitOptions
{
    /// <summary>Off only for load tests: then neither the request limits nor the subscription cap apply.</summary>
    public bool Enabled { get; set; } = true;

    public RateLimitRule Add { get; set; } = new() { PerSecond = 5, Burst = 30 };

    public RateLimitRule Pipe { get; set; } = new() { PerSecond = 10, Burst = 60 };

    public RateLimitRule Publish { get; set; } = new() { PerSecond = 3, Burst = 20 };

    public RateLimitRule History { get; set; } = new() { PerSecond = 5, Burst = 30 };

    public RateLimitRule Subscribe { get; set; } = new() { PerSecond = 2, Burst = 20 };

    public RateLimitRule Content { get; set; } = new() { PerSecond = 10, Burst = 60 };

    /// <summary>Open subscriptions one client address may hold at once.</summary>
    public int SubscriptionsPerClient { get; set; } = 50;

    internal IEnumerable<(string Name, RateLimitRule Rule)> Rules()
    {
        yield return (nameof(Add), Add);
        yield return (nameof(Pipe), Pipe);
        yield return (nameof(Publish), Publish);
        yield return (nameof(History), History);
        yield return (nameof(Subscribe), Subscribe);
        yield return (nameof(Content), Content);
    }
}

/// <summary>A token bucket per client address: <see cref="Burst"/> requests at once, refilled by <see cref="PerSecond"/>.</summary>
public sealed class RateLimitRule
{
    public int PerSecond { get; set; }

    public int Burst { get; set; }
}

/// <summary>How many connections the service holds open, and whose forwarded client address it believes.</summary>
public sealed class ConnectionOptions
{
    /// <summary>Open connections at once, WebSockets included; less when the process's descriptor limit leaves less room.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections one client address may hold; the trusted proxies hold any number.</summary>
    public int PerClient { get; set; } = 200;

    /// <summary>A keep-alive connection with no request for this long is closed.</summary>
    public int IdleSeconds { get; set; } = 120;

    /// <summary>
    /// Addresses or networks (<c>10.0.0.5</c>, <c>10.0.0.0/24</c>) of reverse proxies whose X-Forwarded-For names the
    /// client; no other sender's is believed. Empty: the client is the connection's own address.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    internal static System.Net.IPNetwork ParseNetwork(string text) =>
        System.Net.IPAddress.TryParse(text, out var address)
            ? new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128)
            : System.Net.IPNetwork.Parse(text);

    internal void Validate(List<string> errors)
    {
        if (MaxConnections < 1 || PerClient < 1 || IdleSeconds < 1)
        {
            errors.Add("Connections:MaxConnections, Connections:PerClient and Connections:IdleSeconds must be at least 1");
        }

        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _) && !System.Net.IPNetwork.TryParse(proxy, out _))
            {
                errors.Add("Connections:TrustedProxies holds an entry that is neither an address nor a network (address/prefix)");
                break;
            }
        }
    }
}

/// <summary>The verified boards: runs replayed by worker processes of the game before they count.</summary>
public sealed class VerifiedBoardsOptions
{
    /// <summary>The largest record a submission may carry, in bytes.</summary>
    public const int MaxRecordBytes = 256 * 1024;

    /// <summary>
    /// The game's program that checks records: its <c>zelvano.dll</c> (run with <c>dotnet</c>) or its executable.
    /// Empty: <c>zelvano.dll</c> beside the service, else the game's build in this source tree.
    /// </summary>
    public string WorkerPath { get; set; } = string.Empty;

    /// <summary>Worker processes kept running; 0 means half the machine's cores (at least one).</summary>
    public int Workers { get; set; }

    /// <summary>Submissions waiting for a worker; past it a submission is answered 503.</summary>
    public int Queue { get; set; } = 64;

    /// <summary>CPU seconds a worker may spend on one record before it is killed and the record refused.</summary>
    public double CpuSeconds { get; set; } = 5;

    /// <summary>Real seconds a worker may take on one record (a loaded machine, a stuck worker) before it is killed.</summary>
    public double WallSeconds { get; set; } = 60;

    /// <summary>The admin key that may hide entries (secret: never logged). Empty: hiding is off.</summary>
    public string AdminKey { get; set; } = string.Empty;

    /// <summary>Submissions per player token.</summary>
    public RateLimitRule SubmitPerToken { get; set; } = new() { PerSecond = 1, Burst = 10 };

    /// <summary>Submissions per client address.</summary>
    public RateLimitRule SubmitPerAddress { get; set; } = new() { PerSecond = 2, Burst = 30 };

    internal int EffectiveWorkers() => Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 2);

    internal void Validate(List<string> errors)
    {
        if (Workers < 0 || Queue < 1 || CpuSeconds <= 0 || WallSeconds <= 0)
        {
            errors.Add("Boards:Workers must be 0 or more, Boards:Queue at least 1, Boards:CpuSeconds and Boards:WallSeconds above 0");
        }

        if (SubmitPerToken.PerSecond < 1 || SubmitPerToken.Burst < 1 || SubmitPerAddress.PerSecond < 1 || SubmitPerAddress.Burst < 1)
        {
            errors.Add("Boards:SubmitPerToken and Boards:SubmitPerAddress need PerSecond and Burst of at least 1");
        }
    }
}
