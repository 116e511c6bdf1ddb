using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;

namespace Zelvano.Services.Tests;

/// <summary>The storage backends the protocol tests run on; Backends.cs holds the table.</summary>
public enum Backend
{
    Sqlite,
    Redis,
}

/// <summary>
/// Where the tests find a Redis. CI (.ci/run) starts one and names it in <see cref="Variable"/>; without it the tests
/// start one redis-server of their own for the whole run when the binary is on PATH. With neither, a Redis test
/// fails in CI and is skipped elsewhere.
/// </summary>
internal static class TestRedis
{
    public const string Variable = "ZELVANO_TEST_REDIS";

    private static readonly Lazy<Task<RedisProcess>> Shared = new(async () =>
    {
        var server = await RedisProcess.Start(persistent: false);

        // The test host ends without disposing statics; the server must not outlive it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Kill();
        return server;
    });

    /// <summary>The shared Redis's address, <c>host:port</c>.</summary>
    public static async Task<string> Address()
    {
        var named = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            return named.Trim();
        }

        RequireBinary();
        return (await Shared.Value).Address;
    }

    /// <summary>Tests that stop or restart Redis need a redis-server of their own.</summary>
    public static void RequireBinary()
    {
        if (RedisProcess.Binary() == null)
        {
            Unavailable($"redis-server is not on PATH (and {Variable} is not set)");
        }
    }

    /// <summary>Deletes every key under a prefix (the tests share the Redis a developer may also use).</summary>
    public static async Task DeleteKeys(string address, string prefix)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(address);
        foreach (var endpoint in connection.GetEndPoints())
        {
            var server = connection.GetServer(endpoint);
            if (server.IsReplica)
            {
                continue;
            }

            var keys = new List<RedisKey>();
            await foreach (var key in server.KeysAsync(pattern: "{" + prefix + "*"))
            {
                keys.Add(key);
            }

            if (keys.Count > 0)
            {
                await connection.GetDatabase().KeyDeleteAsync([.. keys]);
            }
        }
    }

    private static void Unavailable(string why)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"This test needs Redis: {why}. .ci/run installs redis-server and names it in {Variable}.");
        }

        Skip.If(true, $"no Redis: {why}");
    }
}

/// <summary>
/// A redis-server child process on a free loopback port, in a folder of its own. A persistent one appends every
/// write to its file before answering, so a kill loses nothing it acknowledged, and a restart finds it all again.
/// </summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private readonly TempFolder folder = new();
    private readonly bool persistent;
    private readonly string? password;
    private readonly IReadOnlyList<string> settings;
    private Process? process;

    private RedisProcess(int port, bool persistent, string? password, IReadOnlyList<string> settings)
    {
        Port = port;
        this.persistent = persistent;
        this.password = password;
        this.settings = settings;
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static string? Binary()
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(directory, "redis-server");
            if (directory.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>A server of the test's own; <paramref name="settings"/> are further command-line settings.</summary>
    public static async Task<RedisProcess> Start(bool persistent, string? password = null, IReadOnlyList<string>? settings = null)
    {
        TestRedis.RequireBinary();
        var server = new RedisProcess(FreePort(), persistent, password, settings ?? []);
        try
        {
            await server.Run();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>SIGKILL: no save, no goodbye to the clients.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit();
        }

        process?.Dispose();
        process = null;
    }

    /// <summary>Starts the server again on the same port and folder.</summary>
    public Task Restart()
    {
        Kill();
        return Run();
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        await Task.Yield();
        folder.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task Run()
    {
        var start = new ProcessStartInfo(Binary()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder.Path,
            "--save", string.Empty, "--appendonly", persistent ? "yes" : "no", "--appendfsync", "always", "--daemonize", "no",
        })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var setting in settings)
        {
            start.ArgumentList.Add(setting);
        }

        if (password != null)
        {
            start.ArgumentList.Add("--requirepass");
            start.ArgumentList.Add(password);
        }

        process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("redis-server ended at start: " + await errors);
            }

            if (await Answers())
            {
                return;
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("redis-server did not answer within 10 s");
    }

    // PING over a plain socket: ready once it answers +PONG (a loading server answers -LOADING, one with a password
    // -NOAUTH, which is as ready).
    private async Task<bool> Answers()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[64];
            var read = await stream.ReadAsync(buffer);
            var answer = Encoding.ASCII.GetString(buffer, 0, read);
            return answer.StartsWith("+PONG", StringComparison.Ordinal) || answer.StartsWith("-NOAUTH", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
