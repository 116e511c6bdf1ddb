using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Net.Messaging;

/// <summary>
/// The world's messaging clients: it makes them, lends them one HTTP connection pool and closes those still
/// open when the world ends, so no subscription outlives the game.
/// </summary>
public sealed class MessagingService : ISubsystem, IDisposable
{
    private readonly List<MessagingClient> clients = new();
    private readonly object gate = new();
    private HttpClient? http;
    private HttpMessageInvoker? socketInvoker;
    private bool disposed;

    /// <summary>The largest answer a history or publish call takes.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    internal MessagingService(EngineContext context) => Context = context;

    internal EngineContext Context { get; }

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

    /// <summary>Replaces the transport before the first request (the desktop's services started on first need, tests).</summary>
    public HttpMessageHandler? Handler { get; set; }

    /// <summary>
    /// The subscriptions' transport: <see cref="Handler"/> when one is set (so the socket's upgrade goes the same way
    /// as the other requests), else null for the socket's own.
    /// </summary>
    internal HttpMessageInvoker? SocketInvoker
    {
        get
        {
            lock (gate)
            {
                return Handler == null ? null : socketInvoker ??= new HttpMessageInvoker(Handler, disposeHandler: false);
            }
        }
    }

    internal HttpClient Http
    {
        get
        {
            lock (gate)
            {
                // Time-outs are per request, in the client. A hundred stored messages of 4 KiB, escaped, fit in the
                // answer's limit; an answer that never ends fails there.
                return http ??= new HttpClient(Handler ?? new HttpClientHandler(), disposeHandler: Handler == null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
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

    void ISubsystem.Shutdown() => Dispose();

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
        socketInvoker?.Dispose();
    }
}
