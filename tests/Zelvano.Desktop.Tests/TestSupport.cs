using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop.Tests;

/// <summary>Host environments that read nothing of the machine running the tests: no configuration file, no variable.</summary>
public static class TestHost
{
    public static readonly IReadOnlyDictionary<string, string> NoVariables = new Dictionary<string, string>();

    public static HostEnvironment Environment(
        Func<string, Log, ISettingsStore>? openSettings = null,
        CancellationToken cancellation = default,
        IReadOnlyDictionary<string, string>? variables = null,
        string? executableConfig = null,
        string? userConfig = null,
        Services.StartServices? startServices = null,
        IReadOnlyList<string>? launcher = null) => new()
        {
            Launcher = launcher ?? ["zelvano"],
            // In-process runs start no server of their own unless the test hands one over.
            StartServices = startServices,
            OpenSettings = openSettings ?? ((path, log) => new SqliteSettingsStore(path, log)),
            Cancellation = cancellation,
            Variables = variables ?? NoVariables,
            ExecutableConfigFile = executableConfig,
            UserConfigFile = userConfig,
        };
}

/// <summary>A real temporary folder, removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zelvano-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var file = File(name);
        System.IO.File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the OS cleans the temp folder.
        }
    }
}

/// <summary>One in-process run of the executable's entry point.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public static RunResult Of(params string[] args) => With(TestHost.Environment(), args);

    public static RunResult With(HostEnvironment environment, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr, environment);
        return new RunResult(code, stdout.ToString(), stderr.ToString());
    }
}
