using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;

namespace Zelvano.Services.Tests;

public sealed class PersistenceTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task BoardsAndMessagesSurviveARestartAndTokensKeepRising()
    {
        var database = folder.File("services.db");
        long before;
        await using (var service = await Service.Start(database: database))
        {
            await service.Add("Anna", "900");
            await service.Add("Bruno", "950");
            await service.Published("\"one\"");
            before = await service.Published("\"two\"");
        }

        using (var file = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            file.Open();
            using var mode = file.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", mode.ExecuteScalar());
        }

        await using (var service = await Service.Start(database: database))
        {
            Assert.Equal(["Bruno|950", "Anna|900"], (await service.Board()).Select(f => f[0] + "|" + f[1]));
            Assert.Equal(["\"one\"", "\"two\""], (await service.Messages()).Select(m => m.Payload));

            // Equal scores after the restart still rank behind the entries made before it.
            await service.Add("Carla", "950");
            Assert.Equal("Bruno", (await service.Board())[0][0]);
            Assert.True(await service.Published("\"three\"") > before);
        }
    }

    [Fact]
    public async Task ASecondServiceOnTheSameFileRefusesToStart()
    {
        var database = folder.File("services.db");
        await using var first = await Service.Start(database: database);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Service.Start(database: database));
        Assert.Contains("in use by another process", error.Message, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, await first.Add("Anna", "1"));
    }

    /// <summary>
    /// The built service runs as a child process and is killed (SIGKILL) while requests are in flight, several
    /// times over the same file: every add and publish it acknowledged before the kill must be there after it.
    /// </summary>
    [Fact]
    public async Task AKilledServiceLosesNothingItAcknowledged()
    {
        var database = folder.File("killed.db");
        var random = new Random(20261223);
        var acknowledgedAdds = new Dictionary<string, int>(StringComparer.Ordinal);
        var acknowledgedMessages = new HashSet<string>(StringComparer.Ordinal);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        for (var round = 0; round < 3; round++)
        {
            using var child = await ChildService.Start(database, timeout.Token);
            var writes = random.Next(20, 60);
            var inFlight = new List<Task>();
            for (var i = 0; i < writes; i++)
            {
                var name = $"r{round}-{i}";
                var score = random.Next(0, 100_000);
                if (await child.Service.Add(name, score.ToString(CultureInfo.InvariantCulture)) == HttpStatusCode.OK)
                {
                    acknowledgedAdds[name] = score;
                }

                var payload = $"\"r{round}-m{i}\"";
                using var published = await child.Service.Publish(payload);
                if (published.StatusCode == HttpStatusCode.OK)
                {
                    acknowledgedMessages.Add(payload);
                }

                // Writes whose answer never comes, so that the kill lands in the middle of some.
                inFlight.Add(child.Service.Add($"lost{round}-{i}", "1"));
                inFlight.Add(child.Service.Publish($"\"lost{round}-{i}\""));
            }

            child.Kill();
            await Task.WhenAll(inFlight.Select(async t =>
            {
                try
                {
                    await t;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or Xunit.Sdk.XunitException)
                {
                    // Cut off by the kill.
                }
            }));
        }

        using var last = await ChildService.Start(database, timeout.Token);
        var board = (await last.Service.Board()).ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        foreach (var (name, score) in acknowledgedAdds)
        {
            Assert.True(board.TryGetValue(name, out var onBoard) && onBoard == score, $"{name} {score} was acknowledged but is not on the board");
        }

        // A catch-up from the beginning brings every stored message, far more than one history call may.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        await using (var subscriber = await Subscription.Open(last.Service, "checker", since: 0))
        {
            var newest = (await subscriber.Next("status")).GetProperty("timetoken").GetString();
            string? token = null;
            while (token != newest)
            {
                var message = await subscriber.Next("message");
                stored.Add(message.GetProperty("payload").GetRawText());
                token = message.GetProperty("timetoken").GetString();
            }
        }

        Assert.True(acknowledgedMessages.Count > 60, $"only {acknowledgedMessages.Count} publishes were acknowledged");
        Assert.Subset(stored, acknowledgedMessages);
    }

    /// <summary>The built service program, started with <c>dotnet</c> on a free port of its own choosing.</summary>
    private sealed class ChildService : IDisposable
    {
        private const string Ready = "Zelvano services listening on ";

        private readonly Process process;

        private ChildService(Process process, ServiceClient service)
        {
            this.process = process;
            Service = service;
        }

        public ServiceClient Service { get; }

        public static async Task<ChildService> Start(string database, CancellationToken cancel)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[]
            {
                ServicePath(), "--urls", "http://127.0.0.1:0", "--Database:Path", database, "--RateLimits:Enabled", "false",
                "--Logging:LogLevel:Default", "Warning",
            })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start)!;
            try
            {
                var errors = process.StandardError.ReadToEndAsync(cancel);
                while (await process.StandardOutput.ReadLineAsync(cancel) is { } line)
                {
                    if (line.StartsWith(Ready, StringComparison.Ordinal))
                    {
                        // Keep the pipe drained so the child never blocks on a full one.
                        _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                        return new ChildService(process, new ServiceClient(new Uri(line[Ready.Length..])));
                    }
                }

                await process.WaitForExitAsync(cancel);
                throw new InvalidOperationException("the service ended before it listened: " + await errors);
            }
            catch
            {
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no shutdown work of any kind runs.</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                Kill();
            }

            Service.Dispose();
            process.Dispose();
        }

        // The service is built beside this project with the same configuration and framework.
        private static string ServicePath()
        {
            var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
            var configuration = here.Parent!;
            var repository = configuration.Parent!.Parent!.Parent!.Parent!;
            var path = Path.Combine(repository.FullName, "src", "Zelvano.Services", "bin", configuration.Name, here.Name, "Zelvano.Services.dll");
            Assert.True(File.Exists(path), $"the service was not built at {path}");
            return path;
        }
    }
}
