using System.Diagnostics;
using System.Globalization;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;
using Zelvano.StoreWriter;

namespace Zelvano.Engine.Sqlite.Tests;

/// <summary>
/// A child process writes frames into the settings file and is killed (SIGKILL) at a random moment, several
/// times over the same file: each time the file must open clean and hold one whole frame, at least the last one
/// the child reported.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int Rounds = 5;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task AKilledWriterLeavesTheLastReportedFrameOrALaterOneWhole()
    {
        var db = folder.File("settings.db");
        var random = new Random(20261223);
        var previous = 0;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        for (var round = 0; round < Rounds; round++)
        {
            var reported = await RunAndKill(db, killAfterFrames: random.Next(20, 300), timeout.Token);

            var log = new Log();
            using var store = new SqliteSettingsStore(db, log);
            Assert.Empty(log.Entries);
            var frame = store.GetInt(FrameKeys.Frame);
            Assert.True(frame >= reported, $"round {round}: frame {frame} stored, {reported} reported");
            Assert.True(reported > previous, $"round {round}: the writer did not go on from frame {previous}");
            var expected = FrameKeys.Expected(frame);
            var stored = store.Snapshot();
            Assert.True(
                SameEntries(expected, stored),
                $"round {round}, frame {frame}:\nexpected {Describe(expected)}\nstored   {Describe(stored)}");
            previous = frame;
        }
    }

    private static bool SameEntries(IReadOnlyDictionary<string, SettingValue> expected, IReadOnlyDictionary<string, SettingValue> stored)
    {
        if (expected.Count != stored.Count)
        {
            return false;
        }

        foreach (var (key, value) in expected)
        {
            if (!stored.TryGetValue(key, out var other) || !other.SameAs(value))
            {
                return false;
            }
        }

        return true;
    }

    // The long texts shortened, so a failure stays readable.
    private static string Describe(IReadOnlyDictionary<string, SettingValue> entries) =>
        string.Join(", ", entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value.Type switch
        {
            SettingType.Int => Num.G(e.Value.Int),
            SettingType.Float => Num.G(e.Value.Float),
            _ when e.Value.Text!.Length > 40 => $"{e.Value.Text[..8]}…{e.Value.Text[^8..]} ({e.Value.Text.Length} chars)",
            _ => e.Value.Text,
        }));

    /// <summary>Starts the writer, kills it once it has reported this many frames; the last frame it reported.</summary>
    private static async Task<int> RunAndKill(string db, int killAfterFrames, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterPath());
        start.ArgumentList.Add(db);

        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync(cancel);
        var last = 0;
        var seen = 0;
        try
        {
            while (seen < killAfterFrames && await child.StandardOutput.ReadLineAsync(cancel) is { } line)
            {
                last = int.Parse(line, CultureInfo.InvariantCulture);
                seen++;
            }
        }
        finally
        {
            child.Kill();
        }

        // What the child printed before the kill landed counts as reported too.
        while (await child.StandardOutput.ReadLineAsync(cancel) is { } line)
        {
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                last = n;
            }
        }

        await child.WaitForExitAsync(cancel);
        var stderr = await errors;
        Assert.True(seen == killAfterFrames, $"the writer stopped after {seen} frames: {stderr}");
        Assert.Equal(string.Empty, stderr);
        return last;
    }

    // The writer is built next to this project with the same configuration and framework.
    private static string WriterPath()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var configuration = here.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var path = Path.Combine(tests.FullName, "Zelvano.StoreWriter", "bin", configuration.Name, here.Name, "Zelvano.StoreWriter.dll");
        Assert.True(File.Exists(path), $"the writer was not built at {path}");
        return path;
    }
}
