using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Scene;

/// <summary>
/// What the core lends to a subsystem: the clock, the log, the way a component's error is reported, the
/// hierarchy's look-ups and the queue that background work hands its results to. Never the whole world.
/// </summary>
public sealed class EngineContext
{
    private readonly bool rethrow;

    internal EngineContext(GameTime time, Log log, Hierarchy hierarchy, MainThreadQueue mainThread, bool rethrow)
    {
        Time = time;
        Log = log;
        Hierarchy = hierarchy;
        MainThread = mainThread;
        this.rethrow = rethrow;
    }

    public GameTime Time { get; }

    public Log Log { get; }

    public Hierarchy Hierarchy { get; }

    /// <summary>Where background work (HTTP, messaging) hands its results to the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Logs a component's exception with its type and stack; rethrows when the world was told to.</summary>
    public void ReportException(Component component, string callback, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(component);
        var owner = component.destroyed ? null : component.Owner;
        var where = owner == null ? component.GetType().Name : $"{component.GetType().Name} on '{owner.Name}'";
        var text = $"{where}: {callback} threw {ex}";
        Log.Error(text);
        if (rethrow)
        {
            throw new CallbackException(text, ex);
        }
    }
}
