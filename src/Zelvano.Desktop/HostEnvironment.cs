using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop;

/// <summary>What the host takes from the process around it: how to open a settings store, and when to stop.</summary>
public sealed class HostEnvironment
{
    /// <summary>
    /// Opens the settings store at the path of <c>--settings</c>, logging to the run's log: the SQLite store by
    /// default; tests may put another one in its place.
    /// </summary>
    public Func<string, Log, ISettingsStore> OpenSettings { get; init; } = static (path, log) => new SqliteSettingsStore(path, log);

    /// <summary>Cancelled on Ctrl-C: the run ends after the frame in progress, writing its dump and its settings.</summary>
    public CancellationToken Cancellation { get; init; }
}
