namespace Zelvano.Engine.Timing;

/// <summary>Something a routine can wait for: a web request, a scene load.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// Wait this many seconds of scaled game time (standing still while the time scale is 0). Immutable: a component
/// can keep one in a field and yield it again and again without allocating.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
}

/// <summary>Wait this many seconds of real time, whatever the time scale (a paused menu's animation).</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
}

/// <summary>Wait until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>An operation that a host or a test completes by hand.</summary>
public sealed class ManualOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public void Complete() => IsDone = true;
}
