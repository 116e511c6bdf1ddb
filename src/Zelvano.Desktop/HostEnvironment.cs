using Zelvano.Desktop.Services;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;
using Zelvano.Services;

namespace Zelvano.Desktop;

/// <summary>
/// What the host takes from the process around it: how to open a settings store, when to stop, the environment's
/// variables and where the configuration files are. Tests replace any of them without touching the process.
/// </summary>
public sealed class HostEnvironment
{
    /// <summary>
    /// Opens the settings store at the path of <c>--settings</c>, logging to the run's log: the SQLite store by
    /// default; tests may put another one in its place.
    /// </summary>
    public Func<string, Log, ISettingsStore> OpenSettings { get; init; } = static (path, log) => new SqliteSettingsStore(path, log);

    /// <summary>
    /// Starts the embedded online services when the configuration names none (see <c>services.embedded</c>); null
    /// means this environment never starts them, as the in-process tests that do not ask for them.
    /// </summary>
    public StartServices? StartServices { get; init; } = static (options, port) => ZelvanoServices.StartAsync(options, port);

    /// <summary>Opens what <c>--verify-worker</c> reads its records from; null reads the process's standard input.</summary>
    public Func<Stream>? StandardInput { get; init; }

    /// <summary>Cancelled on Ctrl-C: the run ends after the frame in progress, writing its dump and its settings.</summary>
    public CancellationToken Cancellation { get; init; }

    /// <summary>The environment's variables (the display, the <c>ZELVANO__</c> configuration); null reads the process's own.</summary>
    public IReadOnlyDictionary<string, string>? Variables { get; init; }

    /// <summary><c>zelvano.json</c> beside the executable; null reads none.</summary>
    public string? ExecutableConfigFile { get; init; } = ConfigurationLoader.DefaultExecutableFile();

    /// <summary>The player's configuration file, read at start and written when the window's size changed; null for none.</summary>
    public string? UserConfigFile { get; init; } = ConfigurationLoader.DefaultUserFile();

    /// <summary>
    /// The program as this process was started, without its flags: the executable's full path, or "dotnet" and the
    /// game's dll when the .NET host runs it. Advice that says how to run the game again starts with these words,
    /// so it works from wherever the player is (<c>dotnet run</c> starts the executable in the build folder).
    /// </summary>
    public IReadOnlyList<string> Launcher { get; init; } = DefaultLauncher();

    /// <summary>What <see cref="Launcher"/> holds for this process.</summary>
    public static IReadOnlyList<string> DefaultLauncher()
    {
        var process = Environment.ProcessPath;
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.IsNullOrEmpty(process))
        {
            return ["zelvano"];
        }

        var name = Path.GetFileNameWithoutExtension(process);
        return string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry) ? ["dotnet", entry] : [process];
    }

    /// <summary>A variable's value, or null when it is not set.</summary>
    public string? GetVariable(string name)
    {
        if (Variables == null)
        {
            return Environment.GetEnvironmentVariable(name);
        }

        return Variables.TryGetValue(name, out var value) ? value : null;
    }
}
