using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvano.Services.Tests;

/// <summary>
/// Debian's nginx as the load balancer in front of service instances, started from the repository's own
/// configuration (tools/cluster/nginx.conf.in) in a temp folder, as the current user, on a free loopback port.
/// It reaches the instances from <see cref="ProxyAddress"/>, so that the instances can trust that address alone.
/// Without nginx a test fails in CI (.ci/run installs it) and is skipped elsewhere.
/// </summary>
internal sealed class NginxProcess : IAsyncDisposable
{
    /// <summary>The loopback address nginx talks to the instances from: the one address they trust as a proxy.</summary>
    public static readonly IPAddress ProxyAddress = IPAddress.Parse("127.0.0.2");

    private readonly TempFolder folder = new();
    private Process? process;

    private NginxProcess(int port)
    {
        Port = port;
    }

    public int Port { get; }

    public Uri BaseAddress => new("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");

    public static string? Binary()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator);

        // Debian puts it in sbin, which an ordinary user's PATH may leave out.
        foreach (var directory in path.Concat(["/usr/sbin", "/usr/local/sbin", "/sbin"]))
        {
            var candidate = Path.Combine(directory, "nginx");
            if (directory.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static void RequireBinary()
    {
        if (Binary() != null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("This test needs nginx: it is not installed. .ci/run installs Debian's nginx.");
        }

        Skip.If(true, "no nginx: it is not installed (apt-get install nginx)");
    }

    /// <summary>nginx in front of <paramref name="instances"/> (their base addresses).</summary>
    public static async Task<NginxProcess> Start(IEnumerable<Uri> instances)
    {
        RequireBinary();
        var upstreams = instances.ToList();
        for (var attempt = 0; ; attempt++)
        {
            var nginx = new NginxProcess(FreePort());
            try
            {
                await nginx.Run(upstreams);
                return nginx;
            }
            catch (PortTakenException) when (attempt < 5)
            {
                // Another test took the free port between the look and nginx's bind.
                await nginx.DisposeAsync();
            }
            catch
            {
                await nginx.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>The configuration the repository ships, with this run's folder, port and instances.</summary>
    public static string Configuration(string folder, int port, IEnumerable<Uri> instances)
    {
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cluster", "nginx.conf.in"));
        var servers = string.Join('\n', instances.Select(u =>
            $"        server {u.Host}:{u.Port.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=2s;"));
        return template
            .Replace("@USER@", Environment.UserName == "root" ? "user root;" : string.Empty, StringComparison.Ordinal)
            .Replace("@DIR@", folder, StringComparison.Ordinal)
            .Replace("@UPSTREAMS@", servers, StringComparison.Ordinal)
            .Replace("@LISTEN@", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("@BIND@", "proxy_bind " + ProxyAddress + ";", StringComparison.Ordinal);
    }

    public async ValueTask DisposeAsync()
    {
        if (process != null)
        {
            if (!process.HasExited)
            {
                // The master and its workers: a worker outlives a killed master otherwise.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            process.Dispose();
        }

        folder.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task Run(IReadOnlyList<Uri> instances)
    {
        var config = folder.Write("nginx.conf", Configuration(folder.Path, Port, instances));
        var errorLog = folder.File("error.log");
        var start = new ProcessStartInfo(Binary()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // -e: the log of the start itself, before the configuration is read (the built-in one is under /var/log).
        foreach (var argument in new[] { "-p", folder.Path, "-c", config, "-e", errorLog })
        {
            start.ArgumentList.Add(argument);
        }

        process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                var why = await errors + (File.Exists(errorLog) ? await File.ReadAllTextAsync(errorLog) : string.Empty);
                throw why.Contains("Address already in use", StringComparison.Ordinal)
                    ? new PortTakenException()
                    : new InvalidOperationException("nginx ended at start: " + why);
            }

            if (await Listens())
            {
                return;
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("nginx did not listen within 10 s");
    }

    private async Task<bool> Listens()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private sealed class PortTakenException : Exception;
}

/// <summary>HTTP/1.1 requests written byte for byte, sent from a chosen loopback address.</summary>
internal static class RawHttp
{
    /// <summary>A GET of <paramref name="target"/> exactly as written, from <paramref name="from"/>, with further header lines; gives the status.</summary>
    public static async Task<HttpStatusCode> Get(Uri to, IPAddress from, string target, string headers = "")
    {
        using var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, to.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"GET {target} HTTP/1.1\r\nHost: {to.Authority}\r\n{headers}Connection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = await reader.ReadToEndAsync();
        Assert.True(answer.StartsWith("HTTP/1.1 ", StringComparison.Ordinal), $"not an HTTP answer: '{answer}'");
        return (HttpStatusCode)int.Parse(answer.AsSpan(9, 3), CultureInfo.InvariantCulture);
    }
}
