using Microsoft.Extensions.Logging;

namespace Zelvano.Services.Tests;

/// <summary>A protocol test written once; each backend of the table in this file runs all of it.</summary>
public abstract class BackendTests(Backend backend)
{
    protected Backend Backend { get; } = backend;

    /// <summary>The services on this test's backend, each with a store of its own (see <see cref="Service.Start(Backend, Action{ServicesOptions}?, string?, ILoggerProvider?, Action{ILoggingBuilder}?)"/>).</summary>
    internal Task<Service> Start(
        Action<ServicesOptions>? configure = null, ILoggerProvider? logs = null, Action<ILoggingBuilder>? logging = null) =>
        Service.Start(Backend, configure, database: null, logs, logging);
}

// The table of backends: every protocol suite, on each store.
public sealed class LeaderboardOnSqlite() : LeaderboardTests(Backend.Sqlite);

public sealed class LeaderboardOnRedis() : LeaderboardTests(Backend.Redis);

public sealed class ChatOnSqlite() : ChatTests(Backend.Sqlite);

public sealed class ChatOnRedis() : ChatTests(Backend.Redis);

public sealed class SecurityOnSqlite() : SecurityTests(Backend.Sqlite);

public sealed class SecurityOnRedis() : SecurityTests(Backend.Redis);

public sealed class ContentOnSqlite() : ContentTests(Backend.Sqlite);

public sealed class ContentOnRedis() : ContentTests(Backend.Redis);
