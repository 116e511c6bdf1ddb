using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zelvano.Services.Boards;
using Zelvano.Services.Chat;
using Zelvano.Services.Content;
using Zelvano.Services.Hosting;
using Zelvano.Services.Leaderboard;
using Zelvano.Services.Storage.Redis;
using Zelvano.Services.Storage.Sqlite;

namespace Zelvano.Services;

/// <summary>
/// The online services of the game: leaderboard, score chat, server text and audio. The standalone program and
/// a game that hosts them in-process build the same application here.
/// </summary>
public static partial class ZelvanoServices
{
    /// <summary>
    /// Starts the services on 127.0.0.1 inside this process: the game does this when its configuration names no
    /// remote service. Only <paramref name="options"/> count: no configuration file or environment variable is read.
    /// </summary>
    /// <param name="options">The settings; validated before anything starts.</param>
    /// <param name="port">The loopback port; 0 takes a free one (see <see cref="ServicesHost.BaseAddress"/>).</param>
    /// <param name="logging">Where the services log; nowhere when null.</param>
    /// <param name="cancel">Stops waiting for the start.</param>
    public static async Task<ServicesHost> StartAsync(
        ServicesOptions options,
        int port = 0,
        Action<ILoggingBuilder>? logging = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        AddServices(builder, options);

        // After the services' own Kestrel settings, so the endpoint takes their connection caps.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));

        var app = builder.Build();
        try
        {
            MapServices(app, options);
            await app.StartAsync(cancel);
            return new ServicesHost(app, Address(app));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Registers the services' parts; <see cref="MapServices"/> then wires the built application.</summary>
    public static void AddServices(WebApplicationBuilder builder, ServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        LogSafety.Apply(builder.Services);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        if (options.Backend == StorageBackend.Redis)
        {
            builder.Services.AddSingleton<RedisConnection>();
            builder.Services.AddSingleton<IBoardStore, RedisBoardStore>();
            builder.Services.AddSingleton<IVerifiedStore, RedisVerifiedStore>();
            builder.Services.AddSingleton<RedisChat>();
            builder.Services.AddSingleton<IChatBackend>(services => services.GetRequiredService<RedisChat>());
            builder.Services.AddHostedService<RedisStartup>();
        }
        else
        {
            builder.Services.AddSingleton(_ => new ServiceDatabase(options.Database.Path, options.Database.FullSync));
            builder.Services.AddSingleton<IBoardStore, SqliteBoardStore>();
            builder.Services.AddSingleton<IVerifiedStore, SqliteVerifiedStore>();
            builder.Services.AddSingleton<IChatBackend, SqliteChat>();
        }

        ConnectionLimits.Configure(builder, options.Connections);
        builder.Services.AddSingleton<LeaderboardService>();
        builder.Services.AddSingleton<ChatHub>();
        builder.Services.AddSingleton<WorkerPool>();
        builder.Services.AddSingleton<IRunVerifier>(services => services.GetRequiredService<WorkerPool>());
        if (options.Backend == StorageBackend.Redis)
        {
            // Every instance counts the same submissions.
            builder.Services.AddSingleton<ISubmissionLimiter, RedisSubmissionLimiter>();
        }
        else
        {
            builder.Services.AddSingleton<ISubmissionLimiter, LocalSubmissionLimiter>();
        }

        builder.Services.AddSingleton<BoardsContext>();
        if (options.RateLimits.Enabled)
        {
            ClientRateLimits.Add(builder.Services, options.RateLimits, shared: options.Backend == StorageBackend.Redis);
        }
    }

    /// <summary>
    /// Opens the store (so a bad SQLite file stops the start; Redis is waited for a few seconds, and the service starts
    /// without it) and maps every endpoint.
    /// </summary>
    public static void MapServices(WebApplication app, ServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ZelvanoServices));
        if (options.Backend == StorageBackend.Redis)
        {
            var redis = app.Services.GetRequiredService<RedisConnection>();
            LogRedis(log, redis.Endpoints, options.Redis.Prefix);
        }
        else
        {
            LogDatabase(log, app.Services.GetRequiredService<ServiceDatabase>().FilePath);
        }

        var leaderboard = app.Services.GetRequiredService<LeaderboardService>();
        var chat = app.Services.GetRequiredService<ChatHub>();
        foreach (var board in leaderboard.Boards)
        {
            LogBoard(log, leaderboard.Describe(board));
        }

        LogChat(log, chat.Keys.SubscribeFingerprint, chat.Keys.PublishFingerprint);
        LogAudio(log, ContentEndpoints.AudioFolder(options));

        var connections = app.Services.GetRequiredService<ConnectionLimits>();
        LogConnections(log, connections.MaxConnections, connections.DescriptorLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown",
            options.Connections.PerClient, options.Connections.IdleSeconds);
        ConnectionLimits.UseForwardedAddress(app, options.Connections);
        app.Use(RequestErrors.Answer);
        if (options.RateLimits.Enabled)
        {
            app.UseRateLimiter();
        }

        app.UseWebSockets();
        LeaderboardEndpoints.Map(app);
        ChatEndpoints.Map(app);
        ContentEndpoints.Map(app, options);
        BoardsEndpoints.Map(app);
    }

    /// <summary>The first address the started server listens on.</summary>
    internal static Uri Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no address.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Database {Path}")]
    private static partial void LogDatabase(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Redis {Endpoints}, keys under '{Prefix}'")]
    private static partial void LogRedis(ILogger logger, string endpoints, string prefix);

    [LoggerMessage(Level = LogLevel.Information, Message = "Leaderboard: {Board}")]
    private static partial void LogBoard(ILogger logger, string board);

    [LoggerMessage(Level = LogLevel.Information, Message = "Chat: subscribe key {Subscribe}, publish key {Publish} (fingerprints)")]
    private static partial void LogChat(ILogger logger, string subscribe, string publish);

    [LoggerMessage(Level = LogLevel.Information, Message = "Connections: at most {Max} open (descriptor limit {Descriptors}), {PerClient} per client address, idle ones closed after {Idle} s")]
    private static partial void LogConnections(ILogger logger, int max, string descriptors, int perClient, int idle);

    [LoggerMessage(Level = LogLevel.Information, Message = "Audio folder {Folder}")]
    private static partial void LogAudio(ILogger logger, string folder);
}
