using Zelvano.Engine;

namespace Zelvano.Desktop.Services;

/// <summary>
/// What a run knows of the online services: their addresses (in the configuration the game reads), the embedded
/// server when one was started, the reachability probe and the platform leaderboard that reads the board.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly ServiceReachability reachability;
    private readonly StartOnFirstNeed? transport;

    private OnlineServices(ServiceAddresses addresses, EmbeddedServices? embedded, ServiceReachability reachability, StartOnFirstNeed? transport)
    {
        Addresses = addresses;
        Embedded = embedded;
        this.reachability = reachability;
        this.transport = transport;
    }

    public ServiceAddresses Addresses { get; }

    public EmbeddedServices? Embedded { get; }

    /// <summary>One line for the log: where the online screens look this run.</summary>
    public string Description { get; private init; } = string.Empty;

    /// <summary>
    /// Whether this run starts the services itself: only when the configuration names none, and then by
    /// <c>services.embedded</c>: "auto" in the window only (a headless run is a test or a measurement, and a server
    /// of its own would cost each one its start and its stop), "on" in both hosts, "off" never.
    /// </summary>
    public static bool StartsEmbedded(GameConfiguration configuration, bool window)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (!ServiceAddresses.NoneNamed(configuration))
        {
            return false;
        }

        return configuration.GetString(GameConfiguration.ServicesEmbedded) switch
        {
            GameConfiguration.EmbeddedOn => true,
            GameConfiguration.EmbeddedOff => false,
            _ => window,
        };
    }

    /// <summary>
    /// Resolves the addresses (starting the embedded services if this run should) and hands them to the game's
    /// configuration. With <paramref name="startLater"/> the embedded services start only when the game first needs
    /// them: the world's requests (and its chat's) for their address start them and wait for them, and until then the
    /// reachability probe counts them as there (they are inside the game). Their address is known at once either way.
    /// </summary>
    public static OnlineServices Open(GameConfiguration configuration, HostEnvironment environment, string? storePath, World world, bool window, bool startLater = false)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(world);
        EmbeddedServices? embedded = null;
        if (environment.StartServices != null && StartsEmbedded(configuration, window))
        {
            embedded = EmbeddedServices.Start(environment.StartServices, configuration, storePath, world, startLater);
        }

        var addresses = ServiceAddresses.Resolve(configuration, embedded?.BaseAddress);
        var values = new Dictionary<string, string>(configuration.Snapshot(), StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in addresses.AsConfiguration())
        {
            values[key] = value;
        }

        world.Application.UseConfiguration(values);
        StartOnFirstNeed? transport = null;
        if (embedded != null && startLater)
        {
            transport = new StartOnFirstNeed(embedded);
            world.Http.Handler ??= transport;
            world.Messaging.Handler ??= transport;
        }

        world.Application.Social = new ServiceLeaderboard(world, addresses.Leaderboard, configuration.GetString(GameConfiguration.LeaderboardPublicCode));

        // Addresses carry no code or key (those travel in paths and headers the game builds itself).
        var description = embedded != null
            ? $"Online services: inside the game at {embedded.BaseAddress}"
            : addresses.Distinct().Count == 0
                ? "Online services: none configured; the online screens show that they are offline"
                : $"Online services: leaderboard {Shown(addresses.Leaderboard)}, server text {Shown(addresses.ServerText)}, audio {Shown(addresses.Audio)}, chat {Shown(addresses.Messaging)}";
        var probe = new ServiceReachability(world, addresses.Distinct(), embedded != null && startLater ? address => embedded.NotYetStarted && embedded.Serves(address) : null);
        return new OnlineServices(addresses, embedded, probe, transport) { Description = description };
    }

    private static string Shown(string address) => address.Length == 0 ? "(none)" : address;

    public void Dispose()
    {
        reachability.Dispose();
        Embedded?.Dispose();
        transport?.Dispose();
    }
}
