using System.Diagnostics;
using System.Text.Json;

namespace Zelvano.Desktop.Tests;

/// <summary>The built <c>zelvano.dll</c>, started as its own process.</summary>
public sealed class ExecutableTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static Process Start(params string[] args)
    {
        // The test project references the executable, so its dll and runtime configuration sit beside ours.
        var dll = Path.Combine(AppContext.BaseDirectory, "zelvano.dll");
        Assert.True(File.Exists(dll), dll);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static (int Code, string Stderr) Finish(Process process)
    {
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("zelvano did not end");
        }

        return (process.ExitCode, stderr.Result);
    }

    [Fact]
    public void TheExecutableRunsAScriptAndWritesItsDump()
    {
        var script = dir.Write("input.txt", "0 axis Horizontal -1\n5 down Submit\n6 up Submit\n");
        var dump = dir.File("out/dump.json");
        using var process = Start("--headless", "--scene", "Sample", "--frames", "120", "--dt", "0.02", "--seed", "3", "--input", script, "--dump", dump);
        var (code, stderr) = Finish(process);
        Assert.True(code == 0, stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Sample", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(120, doc.RootElement.GetProperty("frame").GetInt32());
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var probe = objects.Single(o => o.GetProperty("path").GetString() == "Input Probe").GetProperty("components").GetProperty("InputProbe");
        Assert.Equal(-1, probe.GetProperty("horizontal").GetDouble());
        Assert.Equal(1, probe.GetProperty("submitPresses").GetInt32());
        var gate = objects.Single(o => o.GetProperty("path").GetString() == "Gates/Gate").GetProperty("components").GetProperty("GateCounter");
        Assert.Equal(1, gate.GetProperty("entries").GetInt32());
    }

    [Fact]
    public void TheExecutableEndsWithTwoOnABadFlag()
    {
        using var process = Start("--headless", "--fast");
        var (code, stderr) = Finish(process);
        Assert.Equal(2, code);
        Assert.Contains("zelvano: unknown flag '--fast'", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInterruptEndsAnOpenEndedRunCleanly()
    {
        if (OperatingSystem.IsWindows())
        {
            // There is no plain way to send Ctrl-C to one child process on Windows; the in-process cancellation test covers the run.
            return;
        }

        var dump = dir.File("dump.json");
        var log = dir.File("run.log");
        using var process = Start("--headless", "--scene", "Sample", "--dump", dump, "--log", log);

        // The seed line is logged once the handlers are in place and the world exists.
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).StartsWith("Seed: ", StringComparison.Ordinal)))
        {
            Assert.True(waited.Elapsed < Patience, "zelvano did not start");
            Assert.False(process.HasExited, "zelvano ended on its own");
            Thread.Sleep(20);
        }

        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!)
        {
            kill.WaitForExit();
        }

        var (code, stderr) = Finish(process);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        // However far it got, the run wrote its dump on the way out.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Sample", doc.RootElement.GetProperty("scene").GetString());
    }
}
