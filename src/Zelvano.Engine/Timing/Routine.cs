using System.Collections;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Timing;

/// <summary>
/// A delayed routine. The handle belongs to whoever started it and is never reused, so stopping through an old
/// handle can only stop the routine it was given for.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IAsyncOperation.IsDone => !IsRunning;

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    internal double WakeTime { get; set; }

    internal int WaitFrame { get; set; }

    internal object? WaitingOn { get; set; }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Owner.routineCount--;
        WaitingOn = null;
        (Body as IDisposable)?.Dispose();
    }
}

internal enum WaitKind
{
    Frame,
    Seconds,
    RealSeconds,
    Operation,
    Condition,
}
