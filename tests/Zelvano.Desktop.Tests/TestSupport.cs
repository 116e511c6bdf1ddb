using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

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
