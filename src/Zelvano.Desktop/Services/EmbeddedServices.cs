using System.Net;
using System.Net.Sockets;
using Zelvano.Engine;
using Zelvano.Services;

namespace Zelvano.Desktop.Services;

/// <summary>Starts the online services on 127.0.0.1 (a free port, none of the game's own listening to others).</summary>
public delegate Task<ServicesHost> StartServices(ServicesOptions options, int port);

/// <summary>
/// The online services running inside the game, for a player whose configuration names no server. The port is
/// chosen at once, so every address is known before the first scene loads, and the server starts on a worker. In
/// the window the start is held back until the game first needs the services (<see cref="WhenStarted"/>: an online
/// screen, a score to send, a board to read): a player who only plays never pays for the web host, its assemblies
/// and its database. A request made before it listens waits for the start, as for a slow service; one made after a
/// failed start fails like one to a service that is down. Disposing waits for the start, then stops the server; a
/// start still held back never happens.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    /// <summary>The services' file beside the player's own store, <c>settings.db</c>.</summary>
    public const string DatabaseFile = "services.db";

    private const string DefaultStore = "settings.db";
    private const string DatabaseSuffix = ".services.db";

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    private readonly Task<ServicesHost?> starting;
    private readonly TaskCompletionSource<bool> go;
    private readonly string? temporaryFolder;

    private EmbeddedServices(string baseAddress, Task<ServicesHost?> starting, TaskCompletionSource<bool> go, string? temporaryFolder)
    {
        BaseAddress = baseAddress;
        this.starting = starting;
        this.go = go;
        this.temporaryFolder = temporaryFolder;
    }

    /// <summary>The root of the services, ending in "/".</summary>
    public string BaseAddress { get; }

    /// <summary>The started server, or null while it starts or when it could not start.</summary>
    public ServicesHost? Host => starting.IsCompletedSuccessfully ? starting.Result : null;

    /// <summary>
    /// Starts the services with the game's own codes and keys, so the game's requests are accepted; their file
    /// goes beside <paramref name="storePath"/>, or in a temporary folder removed at the end when the run keeps its
    /// progress in memory (see <see cref="DatabasePath"/>). How the start went is logged on the main thread.
    /// </summary>
    public static EmbeddedServices Start(StartServices start, GameConfiguration configuration, string? storePath, World world, bool later = false)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(world);
        string? temporary = null;
        string database;
        if (storePath != null)
        {
            database = DatabasePath(storePath);
        }
        else
        {
            temporary = Path.Combine(Path.GetTempPath(), "zelvano-services-" + Guid.NewGuid().ToString("N"));
            database = Path.Combine(temporary, DatabaseFile);
        }

        var folder = Path.GetDirectoryName(database)!;

        var codes = configuration.Snapshot();
        var port = FreePort();
        var address = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        var go = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!later)
        {
            go.SetResult(true);
        }

        var task = Task.Run(async () =>
        {
            if (!await go.Task.ConfigureAwait(false))
            {
                return null;
            }

            try
            {
                // Even the options are made here: the services' assemblies load and compile off the main thread.
                Directory.CreateDirectory(folder);
                var host = await start(Options(codes, database), port).ConfigureAwait(false);
                world.MainThread.Post(() => world.Log.Info($"Online services started inside the game at {host.BaseAddress}"));
                return host;
            }
            catch (Exception ex) when (ex is ServicesStartException or IOException or InvalidOperationException or ArgumentException
                or UnauthorizedAccessException or SocketException or Microsoft.Data.Sqlite.SqliteException)
            {
                // A refusal's message is the one line the standalone service prints; it never repeats a code or a key.
                var reason = ex.Message.ReplaceLineEndings(" ");
                world.MainThread.Post(() => world.Log.Error($"The online services could not start inside the game: {reason}"));
                return null;
            }
        });
        return new EmbeddedServices(address, task, go, temporary);
    }

    /// <summary>Lets a start held back go ahead (nothing when it already has).</summary>
    public void Release() => go.TrySetResult(true);

    /// <summary>Whether the start is still held back, or under way: nobody can have reached the services yet.</summary>
    public bool NotYetStarted => !go.Task.IsCompleted || !starting.IsCompleted;

    /// <summary>Whether <paramref name="address"/> is one of these services' (same host and port: the chat's socket is "ws:").</summary>
    public bool Serves(Uri? address)
    {
        if (address == null || !address.IsAbsoluteUri)
        {
            return false;
        }

        var root = new Uri(BaseAddress);
        return address.Port == root.Port && string.Equals(address.Host, root.Host, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Starts the services when they were held back, and completes once the start is over (the server listening, or
    /// its failure logged). Cancelling stops the wait, not the start.
    /// </summary>
    public Task WhenStarted(CancellationToken cancel)
    {
        Release();
        return starting.IsCompleted ? Task.CompletedTask : starting.WaitAsync(cancel);
    }

    /// <summary>
    /// The services' file for the store at <paramref name="storePath"/>: beside it and named after it ("a.db" gives
    /// "a.services.db"), so games started on stores of one folder each keep a database of their own instead of
    /// finding the first one's in use. The player's own store keeps the file it always had, "services.db".
    /// </summary>
    public static string DatabasePath(string storePath)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        var full = Path.GetFullPath(storePath);
        var folder = Path.GetDirectoryName(full) ?? Path.GetTempPath();
        var name = Path.GetFileName(full);
        if (string.Equals(name, DefaultStore, StringComparison.Ordinal))
        {
            return Path.Combine(folder, DatabaseFile);
        }

        var stem = name.EndsWith(".db", StringComparison.OrdinalIgnoreCase) ? name[..^3] : name;
        return Path.Combine(folder, stem + DatabaseSuffix);
    }

    /// <summary>The services' settings for the game's configuration values: its board codes and chat keys, the file at <paramref name="database"/>.</summary>
    public static ServicesOptions Options(IReadOnlyDictionary<string, string> configuration, string database)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new ServicesOptions();
        options.Database.Path = database;
        options.Leaderboard.Boards.Add(new BoardOptions
        {
            PrivateCode = configuration[GameConfiguration.LeaderboardPrivateCode],
            PublicCode = configuration[GameConfiguration.LeaderboardPublicCode],
        });
        options.Chat.PublishKey = configuration[GameConfiguration.MessagingPublishKey];
        options.Chat.SubscribeKey = configuration[GameConfiguration.MessagingSubscribeKey];

        // The verified boards inside the game check one player's runs: one worker, not half the machine.
        options.Boards.Workers = 1;
        return options;
    }

    /// <summary>A loopback port free at this moment (the system's choice for port 0).</summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    public void Dispose()
    {
        go.TrySetResult(false);
        try
        {
            if (starting.Wait(StopWait) && starting.Result is { } host)
            {
                host.StopAsync().Wait(StopWait);
                host.DisposeAsync().AsTask().Wait(StopWait);
            }
        }
        catch (AggregateException)
        {
            // Stopping is best effort at exit: the database commits every write as it answers.
        }

        if (temporaryFolder != null)
        {
            try
            {
                Directory.Delete(temporaryFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
