namespace Zelvano.Engine.Net.Messaging;

/// <summary>
/// The world's messaging clients: it makes them, lends them one HTTP connection pool and closes those still
/// open when the world ends, so no subscription outlives the game.
/// </summary>
public sealed class MessagingService : IDisposable
{
    private readonly List<MessagingClient> clients = new();
    private readonly object gate = new();
    private HttpClient? http;
    private bool disposed;

    internal MessagingService(World world) => World = world;

    internal World World { get; }

    /// <summary>Clients made and not disposed yet.</summary>
    public int OpenClients
    {
        get
        {
            lock (gate)
            {
                return clients.Count;
            }
        }
    }

    internal HttpClient Http
    {
        get
        {
            lock (gate)
            {
                // Time-outs are per request, in the client.
                return http ??= new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>A new client for <paramref name="configuration"/>; it does nothing until it is asked to.</summary>
    public MessagingClient Create(MessagingConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var client = new MessagingClient(this, configuration);
            clients.Add(client);
            return client;
        }
    }

    internal void Forget(MessagingClient client)
    {
        lock (gate)
        {
            clients.Remove(client);
        }
    }

    public void Dispose()
    {
        MessagingClient[] open;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            open = [.. clients];
        }

        foreach (var client in open)
        {
            client.Dispose();
        }

        http?.Dispose();
    }
}
