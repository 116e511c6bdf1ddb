/*
 * Runs the host on an input script that is wrong or missing and checks that it stops with exit
 * code 2 and a message naming the trouble.
 */
namespace Zelvano.Desktop.Tests;

/// <summary>What the executable does with a bad input script.</summary>
public class HostScriptTests
{
    [Fact]
    public void TheHostStopsOnABadScriptWithExitTwo()
    {
        using var dir = new TempFolder();
        var script = dir.Write("input.txt", "0 down Submit\n# fine so far\n\n\n\n\n7 jump\n");
        var dump = dir.File("dump.json");
        var result = RunResult.Of("--headless", "--frames", "10", "--dt", "0.02", "--input", script, "--dump", dump);
        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"{script}:7: unknown action 'jump'", result.Stderr.Trim());
        // A refused script leaves no dump, although ten frames were asked for.
        Assert.False(File.Exists(dump));
    }

    [Fact]
    public void AMissingScriptFileIsABadArgument()
    {
        using var dir = new TempFolder();
        var result = RunResult.Of("--headless", "--frames", "1", "--input", dir.File("nope.txt"));
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("zelvano: cannot read the input script", result.Stderr, StringComparison.Ordinal);
    }
}
