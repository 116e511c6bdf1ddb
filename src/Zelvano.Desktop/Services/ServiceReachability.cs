using System.Net.Sockets;
using Zelvano.Engine;

namespace Zelvano.Desktop.Services;

/// <summary>
/// The game's network reachability, taken from the services it is configured to use: reachable while every one
/// of them accepts a connection, not reachable when any does not (or none is configured). Probes run on a worker
/// and the result is set on the main thread, so nothing waits for the network in a frame. A service that is down
/// is asked again every second, one that answers every few seconds. A service that is not there yet by design (the
/// game's own, before it is first needed) counts as answering.
/// </summary>
public sealed class ServiceReachability : IDisposable
{
    public static readonly TimeSpan DownInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan UpInterval = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource stop = new();
    private readonly Task? loop;

    public ServiceReachability(World world, IReadOnlyList<Uri> services, Func<Uri, bool>? standingBy = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        if (services.Count == 0)
        {
            world.Application.InternetReachability = NetworkReachability.NotReachable;
            return;
        }

        var token = stop.Token;
        loop = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                var asked = standingBy == null ? services : services.Where(s => !standingBy(s)).ToList();
                var up = asked.Count == 0 || await AllAnswer(asked, token).ConfigureAwait(false);
                var state = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                world.MainThread.Post(() => world.Application.InternetReachability = state);
                try
                {
                    await Task.Delay(up ? UpInterval : DownInterval, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }, CancellationToken.None);
    }

    /// <summary>Whether each service accepts a TCP connection within <see cref="ConnectTimeout"/>.</summary>
    public static async Task<bool> AllAnswer(IReadOnlyList<Uri> services, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(services);
        foreach (var service in services)
        {
            using var client = new TcpClient();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                await client.ConnectAsync(service.Host, service.Port, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
                return false;
            }
        }

        return services.Count > 0;
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop only ends by cancellation; anything else it met was already a "not reachable".
        }

        stop.Dispose();
    }
}
