using System.Diagnostics;
using System.Globalization;

namespace Zelvano.Faults.Tests;

/// <summary>Which cases run: the quick ones always, the slow ones only when <c>ZELVANO_FAULTS=all</c>.</summary>
public static class FaultSuite
{
    public const string Variable = "ZELVANO_FAULTS";

    public static bool Full => string.Equals(Environment.GetEnvironmentVariable(Variable), "all", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips a slow case unless the whole suite was asked for.</summary>
    public static void RequireFull() => Skip.IfNot(Full, $"a slow fault case: run with {Variable}=all (tests/faults/run.sh)");

    /// <summary>How many random cases a fuzzing test tries: more when the whole suite runs.</summary>
    public static int Cases(int quick) => Full ? quick * 10 : quick;

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The built <c>zelvano</c> started as its own process, with a configuration folder of its own so the machine's
/// files and variables play no part. Disposing kills it if it still runs.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stderr;
    private readonly Task<string> stdout;

    private GameProcess(Process process)
    {
        this.process = process;
        stderr = process.StandardError.ReadToEndAsync();
        stdout = process.StandardOutput.ReadToEndAsync();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static GameProcess Start(string configFolder, params string[] args)
    {
        // The test project references the executable, so its dll and runtime configuration sit beside ours.
        var dll = Path.Combine(AppContext.BaseDirectory, "zelvano.dll");
        Assert.True(File.Exists(dll), dll);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_CONFIG_HOME"] = configFolder;
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("ZELVANO__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }

        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed or saved.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Waits for the end; the exit code and what went to stderr.</summary>
    public (int Code, string Stderr) Finish(TimeSpan patience)
    {
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("zelvano did not end");
        }

        process.WaitForExit();
        return (process.ExitCode, Stderr);
    }

    /// <summary>What the process wrote to stderr; only once it has exited.</summary>
    public string Stderr => stderr.Result;

    public string Stdout => stdout.Result;

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Ended while we looked.
        }

        process.Dispose();
    }
}
