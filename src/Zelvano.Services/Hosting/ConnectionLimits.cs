using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Zelvano.Services.Hosting;

/// <summary>
/// Caps the open connections (WebSockets included) in total and per client address, so that idle sockets cannot
/// use up the process's file descriptors: a process out of descriptors cannot open a file or a socket of its own
/// and the runtime ends it. The total stays below the descriptor limit found at start, with room for the files,
/// the store's connections and the runtime's own. A connection past a cap is answered 503 and closed at once.
/// </summary>
internal sealed class ConnectionLimits
{
    // Descriptors kept for everything that is not a client connection.
    private const int MinimumReserve = 128;

    private static readonly byte[] TooManyFromClient = Refusal("too many connections from this address");
    private static readonly TimeSpan RefusalWait = TimeSpan.FromMilliseconds(500);

    private readonly ConcurrentDictionary<IPAddress, int> perClient = new();
    private readonly System.Net.IPNetwork[] exempt;
    private readonly int perClientCap;

    public ConnectionLimits(ConnectionOptions options)
    {
        DescriptorLimit = ReadDescriptorLimit();

        // What the process holds already (the runtime alone takes a couple of hundred), and a reserve for what it
        // opens later besides the connections.
        MaxConnections = DescriptorLimit is { } limit
            ? (int)Math.Max(1, Math.Min(options.MaxConnections, limit - OpenDescriptors() - Math.Max(MinimumReserve, limit / 10)))
            : options.MaxConnections;
        perClientCap = options.PerClient;
        exempt = [.. options.TrustedProxies.Select(ConnectionOptions.ParseNetwork)];
    }

    /// <summary>The total cap in force: the setting, or less when the descriptor limit leaves less room.</summary>
    public int MaxConnections { get; }

    /// <summary>The process's limit of open files, where the system tells it.</summary>
    public long? DescriptorLimit { get; }

    /// <summary>Sets Kestrel's limits and puts the caps in front of every endpoint.</summary>
    public static void Configure(WebApplicationBuilder builder, ConnectionOptions options)
    {
        builder.Services.AddSingleton(_ => new ConnectionLimits(options));

        // The total is held where connections are accepted: past it the listener stops accepting, and the
        // connections that wait stay in the system's backlog, holding no descriptor of the process. (Accepted and
        // then closed, a flood would still take every descriptor faster than they are given back.)
        var transport = builder.Services.Last(d => d.ServiceType == typeof(IConnectionListenerFactory));
        builder.Services.Remove(transport);
        builder.Services.AddSingleton<IConnectionListenerFactory>(provider => new LimitedListenerFactory(
            (IConnectionListenerFactory)Instance(transport, provider), provider.GetRequiredService<ConnectionLimits>().MaxConnections));
        builder.Services.AddOptions<KestrelServerOptions>().Configure<ConnectionLimits>((kestrel, limits) =>
        {
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.IdleSeconds);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(limits.Admit));
        });
    }

    /// <summary>Trusted proxies' X-Forwarded-For gives the client address (rate limits, subscriptions per client).</summary>
    public static void UseForwardedAddress(WebApplication app, ConnectionOptions options)
    {
        if (options.TrustedProxies.Count == 0)
        {
            return;
        }

        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };

        // Only the configured proxies: the defaults trust loopback, and every client of a local proxy is loopback.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            forwarded.KnownIPNetworks.Add(ConnectionOptions.ParseNetwork(proxy));
        }

        app.UseForwardedHeaders(forwarded);
    }

    private ConnectionDelegate Admit(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address is { } a && a.IsIPv4MappedToIPv6 ? a.MapToIPv4()
            : (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var counted = address != null && !Array.Exists(exempt, n => n.Contains(address));
        if (counted && perClient.AddOrUpdate(address!, 1, (_, held) => held + 1) > perClientCap)
        {
            try
            {
                await Refuse(connection, TooManyFromClient);
            }
            finally
            {
                Release(address!, counted);
            }

            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Release(address, counted);
        }
    };

    private void Release(IPAddress? address, bool counted)
    {
        if (counted && perClient.AddOrUpdate(address!, 0, (_, held) => held - 1) <= 0)
        {
            perClient.TryRemove(new KeyValuePair<IPAddress, int>(address!, 0));
        }
    }

    // The request is read (up to a moment) before the answer, so that closing with it unread does not reset the
    // connection under the answer.
    private static async Task Refuse(ConnectionContext connection, byte[] answer)
    {
        try
        {
            using var wait = new CancellationTokenSource(RefusalWait);
            try
            {
                while (true)
                {
                    var read = await connection.Transport.Input.ReadAsync(wait.Token);
                    var done = read.IsCompleted || read.Buffer.Length > 8192 || EndsHead(read.Buffer);
                    if (done)
                    {
                        connection.Transport.Input.AdvanceTo(read.Buffer.End);
                        break;
                    }

                    connection.Transport.Input.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                }
            }
            catch (OperationCanceledException)
            {
                // Nothing (more) came: answered all the same.
            }

            await connection.Transport.Output.WriteAsync(answer);
            await connection.Transport.Output.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException or InvalidOperationException)
        {
            // Gone already.
        }
    }

    private static object Instance(ServiceDescriptor descriptor, IServiceProvider provider) =>
        descriptor.ImplementationInstance
        ?? descriptor.ImplementationFactory?.Invoke(provider)
        ?? ActivatorUtilities.CreateInstance(provider, descriptor.ImplementationType!);

    private static bool EndsHead(System.Buffers.ReadOnlySequence<byte> buffer)
    {
        var bytes = System.Buffers.BuffersExtensions.ToArray(buffer);
        return bytes.AsSpan().IndexOf("\r\n\r\n"u8) >= 0;
    }

    private static byte[] Refusal(string why)
    {
        var body = why + "\n";
        return Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nRetry-After: 1\r\nConnection: close\r\n\r\n{body}"));
    }

    private static int OpenDescriptors()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // Linux tells it in /proc; elsewhere the setting stands alone.
    private static long? ReadDescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No /proc.
        }

        return null;
    }
}

/// <summary>Kestrel's transport, accepting no more than <c>max</c> connections open at once.</summary>
internal sealed class LimitedListenerFactory(IConnectionListenerFactory inner, int max) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim slots = new(max, max);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), slots);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        private readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
            try
            {
                await slots.WaitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }

            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }

            if (connection == null)
            {
                slots.Release();
                return null;
            }

            // Given back once the transport has closed the socket.
            var released = 0;
            connection.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    slots.Release();
                }
            });
            return connection;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await unbound.CancelAsync();
            await inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            await unbound.CancelAsync();
            await inner.DisposeAsync();
            unbound.Dispose();
        }
    }
}
