using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop;

/// <summary>What the host takes from the process around it: how to open a settings store, and when to stop.</summary>
public sealed class HostEnvironment
{
    /// <summary>
    /// Opens the settings store at the path of <c>--settings</c>, logging to the run's log. The default keeps the
    /// values in memory only, for as long as the run lasts.
    /// </summary>
    public Func<string, Log, ISettingsStore> OpenSettings { get; init; } = static (_, _) => new MemorySettingsStore();

    /// <summary>Cancelled on Ctrl-C: the run ends after the frame in progress, writing its dump and its settings.</summary>
    public CancellationToken Cancellation { get; init; }
}
