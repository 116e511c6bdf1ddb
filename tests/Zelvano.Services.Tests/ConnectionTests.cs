using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvano.Services.Tests;

public sealed class ConnectionTests
{
    /// <summary>
    /// Idle connections by the hundred against a service whose process may open 300 files (the runtime alone holds
    /// about 200): the connections past the cap are refused, the service lives on and answers once they close.
    /// </summary>
    [Fact]
    public async Task IdleConnectionsBeyondTheDescriptorLimitAreRefusedAndTheServiceLivesOn()
    {
        using var folder = new TempFolder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var child = await ChildService.Start(
            ["--Database:Path", folder.File("s.db"), "--Connections:PerClient", "5000"], timeout.Token, descriptorLimit: 300);
        var idle = new List<TcpClient>();
        try
        {
            // Five times what the process has left; past the cap they wait in the system's backlog.
            for (var i = 0; i < 500; i++)
            {
                var client = new TcpClient();
                idle.Add(client);
                using var patience = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
                patience.CancelAfter(TimeSpan.FromSeconds(1));
                try
                {
                    await client.ConnectAsync(IPAddress.Loopback, child.Service.BaseAddress.Port, patience.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException && !timeout.IsCancellationRequested)
                {
                    // The backlog is full too.
                }
            }

            await Task.Delay(1000, timeout.Token);
            Assert.False(child.HasExited, "the service ended under the idle connections");
        }
        finally
        {
            foreach (var client in idle)
            {
                client.Dispose();
            }
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                Assert.Equal(HttpStatusCode.OK, await child.Service.Add("Anna", "900"));
                break;
            }
            catch (Exception e) when (e is SocketException or IOException or Xunit.Sdk.XunitException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100, timeout.Token);
            }
        }

        Assert.False(child.HasExited);
    }

    [Fact]
    public async Task OneAddressHoldsOnlySoManyConnectionsAndIdleOnesAreClosed()
    {
        await using var service = await Service.Start(o =>
        {
            o.Connections.PerClient = 3;
            o.Connections.IdleSeconds = 1;
        });
        // Three kept-alive connections, each answered once (so each is surely counted), then left idle.
        var held = new List<TcpClient>();
        for (var i = 0; i < 3; i++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
            var stream = client.GetStream();
            await stream.WriteAsync("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            var first = new byte[4096];
            var read = await stream.ReadAsync(first);
            Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(first, 0, read), StringComparison.Ordinal);
            held.Add(client);
        }

        var answer = await service.RawRequest("GET / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 503", answer, StringComparison.Ordinal);
        Assert.Contains("too many connections from this address", answer, StringComparison.Ordinal);

        // Idle, each is closed by the service after its idle time; then there is room again.
        foreach (var client in held)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            Assert.Equal(0, await client.GetStream().ReadAsync(new byte[16], timeout.Token));
            client.Dispose();
        }

        await Eventually(async () => await service.RawGet("/") == HttpStatusCode.OK);
    }

    [Fact]
    public async Task TheForwardedAddressCountsOnlyFromATrustedProxy()
    {
        // One add a second with nothing saved up: a client's second add is refused only when it comes within a
        // second of its first (its bucket is made full at its first request and a token grows back in a second).
        // A loaded machine may take longer over a few requests, so a try that did is not read and another is made,
        // each from addresses not seen before (a fresh bucket for each).
        static async Task<HttpStatusCode[]> AddsFrom(Service service, IPAddress sender, params string[] clients)
        {
            for (var attempt = 0; ; attempt++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var statuses = new List<HttpStatusCode>();
                foreach (var client in clients)
                {
                    var answer = await Send(
                        service,
                        sender,
                        $"GET /lb/{Game.PrivateCode}/add/Anna/1 HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: {client.Replace("*", attempt.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)}\r\nConnection: close\r\n\r\n");
                    statuses.Add((HttpStatusCode)int.Parse(answer.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture));
                }

                if (clock.Elapsed < TimeSpan.FromSeconds(1))
                {
                    return [.. statuses];
                }

                Assert.True(attempt < 40, "no try sent its requests within a second");
                sender = new IPAddress([127, 0, 1, (byte)(attempt + 2)]);
            }
        }

        void Limits(ServicesOptions o)
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.Add = new RateLimitRule { PerSecond = 1, Burst = 1 };
        }

        await using (var behindProxy = await Service.Start(o =>
        {
            Limits(o);
            o.Connections.TrustedProxies.Add("127.0.0.0/8");
        }))
        {
            Assert.Equal(
                [HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429],
                await AddsFrom(behindProxy, IPAddress.Loopback, "10.0.*.1", "10.0.*.2", "10.0.*.1"));
        }

        // Not trusted: the header is the sender's say-so, and the sender is one client.
        await using var direct = await Service.Start(Limits);
        Assert.Equal([HttpStatusCode.OK, (HttpStatusCode)429], await AddsFrom(direct, IPAddress.Loopback, "10.0.*.1", "10.0.*.2"));
    }

    /// <summary>Sends a raw request from the local address <paramref name="sender"/> and reads the answer to its end.</summary>
    private static async Task<string> Send(Service service, IPAddress sender, string request)
    {
        using var client = new TcpClient(new IPEndPoint(sender, 0));
        await client.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not within 10 s");
            await Task.Delay(100);
        }
    }
}
