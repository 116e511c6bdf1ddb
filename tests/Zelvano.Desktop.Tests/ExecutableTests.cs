using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Zelvano.Desktop.Tests;

/// <summary>The built <c>zelvano.dll</c>, started as its own process.</summary>
public sealed class ExecutableTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder dir = new();
    private readonly List<(int Id, DateTime Start)> started = new();

    public void Dispose()
    {
        // A test that failed half-way must not leave an open-ended run spinning behind it. The start time makes
        // sure a number the system has since given to another process is left alone.
        foreach (var (id, start) in started)
        {
            try
            {
                using var process = Process.GetProcessById(id);
                if (process.StartTime == start && !process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
            catch (InvalidOperationException)
            {
                // Ended while we looked.
            }
        }

        dir.Dispose();
    }

    private Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    private const int SigInt = 2;
    private static readonly IntPtr SigDefault = IntPtr.Zero;
    private static readonly IntPtr SigIgnore = new(1);
    private static readonly Lock SignalLock = new();

    [DllImport("libc", EntryPoint = "signal")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    /// <summary>
    /// Whether this process ignores SIGINT: a shell does that to whatever it starts in the background (a test run
    /// left going with "&amp;", nohup), and every child inherits it, so no interrupt could reach the game.
    /// </summary>
    private static bool IgnoresInterrupts()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (SigInt - 1))) != 0;
    }

    /// <summary>Starts the game as a terminal would, with SIGINT at its default whatever way the tests were started.</summary>
    private Process StartInterruptible(params string[] args)
    {
        lock (SignalLock)
        {
            if (!IgnoresInterrupts())
            {
                return Start(args);
            }

            Signal(SigInt, SigDefault);
            try
            {
                return Start(args);
            }
            finally
            {
                Signal(SigInt, SigIgnore);
            }
        }
    }

    /// <summary>Starts zelvano with a configuration folder of its own, so the machine's files and variables play no part.</summary>
    private Process Start(Dictionary<string, string> variables, params string[] args)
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
        info.Environment["XDG_CONFIG_HOME"] = dir.File("config");
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("ZELVANO__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }

        foreach (var (name, value) in variables)
        {
            info.Environment[name] = value;
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        started.Add((process.Id, process.StartTime));
        return process;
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
        using var process = StartInterruptible("--headless", "--scene", "Sample", "--dump", dump, "--log", log);

        // The seed line is logged once the handlers are in place and the world exists.
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllLines(log).Any(l => l.StartsWith("Seed: ", StringComparison.Ordinal))))
        {
            Assert.True(waited.Elapsed < Patience, "zelvano did not start");
            Assert.False(process.HasExited, "zelvano ended on its own");
            Thread.Sleep(20);
        }

        // A headless run never touches Raylib: its native library is not even loaded (the managed wrapper may be).
        var maps = File.ReadAllText($"/proc/{process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}/maps");
        Assert.Contains("libSystem.Native", maps, StringComparison.Ordinal);
        Assert.DoesNotContain("libraylib", maps, StringComparison.Ordinal);

        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", process.Id.ToString(CultureInfo.InvariantCulture) } })!)
        {
            kill.WaitForExit();
        }

        var (code, stderr) = Finish(process);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        // However far it got, the run wrote its dump on the way out.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Sample", doc.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void TheProcessEnvironmentAndThePlayersFileAreRead()
    {
        var user = dir.File("config/Zelvano/zelvano.json");
        Directory.CreateDirectory(Path.GetDirectoryName(user)!);
        File.WriteAllText(user, """{ "window": { "height": 600 }, "fullscreen": """);
        using var process = Start(new Dictionary<string, string> { ["ZELVANO__window__width"] = "wide" }, "--headless", "--frames", "1", "--dt", "0.02");
        var (code, stderr) = Finish(process);
        Assert.True(code == 0, stderr);
        Assert.Contains($"Configuration: {user} is damaged (not valid JSON at line 1, column ", stderr, StringComparison.Ordinal);
        Assert.Contains("Configuration: ZELVANO__window__width: window.width expects a whole number above 0, not 'wide'; the value below it applies", stderr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData(":7391", "the X display ':7391' cannot be opened")]
    [InlineData("", "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    public void WithoutADisplayTheWindowExplainsAndEndsWithTwo(string display, string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Raylib would die of a segmentation fault here; the host must have looked first.
        var dump = dir.File("dump.json");
        using var process = Start(
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = string.Empty },
            "--frames", "5", "--dt", "0.02", "--scene", "Sample", "--settings", dir.File("s.db"), "--dump", dump);
        var (code, stderr) = Finish(process);
        Assert.Equal(2, code);
        Assert.StartsWith($"zelvano: cannot open the window: {problem}.", stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", stderr, StringComparison.Ordinal);

        // The advice is a command that runs as it stands, from anywhere: pasted into a shell, it opens the window.
        var advice = stderr.Split('\n').Single(l => l.StartsWith("  xvfb-run", StringComparison.Ordinal)).Trim();
        Assert.StartsWith("xvfb-run -a ", advice, StringComparison.Ordinal);
        WindowSmokeTests.Require("xvfb-run", "xvfb-run is not installed, so the advised command cannot run here (.ci/run installs xvfb and xauth)");
        var shell = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.Path };
        shell.ArgumentList.Add("-c");
        shell.ArgumentList.Add(advice);
        shell.Environment["XDG_CONFIG_HOME"] = dir.File("config");
        using var rerun = Process.Start(shell)!;
        started.Add((rerun.Id, rerun.StartTime));
        (code, stderr) = Finish(rerun);
        Assert.True(code == 0, $"'{advice}' ended with {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(5, doc.RootElement.GetProperty("frame").GetInt32());
    }
}
