using Zelvano.Engine.Messages;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Timing;

/// <summary>
/// Scheduled calls: a component's own operation, by name, after a delay of scaled time, once or repeating.
/// The name is resolved when the call is scheduled, so a wrong name is reported then, once. Calls go on while
/// their object is inactive and die with their component.
/// </summary>
internal sealed class Scheduler(EngineContext context, RoutineRunner routines)
{
    // A repeating call with a period far shorter than a frame catches up, but never more than this per frame.
    private const int MaxCatchUpCalls = 100;

    private readonly List<ScheduledCall> calls = new();

    public void Schedule(Component owner, string operation, float delay, float period)
    {
        var entry = ReceiverTable.Get(owner.GetType(), operation);
        if (entry?.None == null)
        {
            context.Log.Error($"{owner.GetType().Name} has no operation '{operation}' without parameters to schedule.");
            return;
        }

        if (float.IsNaN(delay) || delay < 0f)
        {
            delay = 0f;
        }

        if (float.IsNaN(period) || period < 0f)
        {
            period = 0f;
        }

        calls.Add(new ScheduledCall(owner, operation, entry.None, context.Time.Time + delay, period));
    }

    public void Cancel(Component owner, string? operation)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Owner == owner && (operation == null || c.Operation == operation))
            {
                c.Cancelled = true;
            }
        }
    }

    public bool IsScheduled(Component owner, string operation)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Owner == owner && !c.Cancelled && c.Operation == operation)
            {
                return true;
            }
        }

        return false;
    }

    public void Step()
    {
        var now = context.Time.Time;
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            var n = 0;
            while (!c.Cancelled && !c.Owner.destroyed && c.Due <= now && n < MaxCatchUpCalls)
            {
                n++;
                if (c.Period > 0f)
                {
                    c.Due += c.Period;
                }
                else
                {
                    c.Cancelled = true;
                }

                Invoke(c);
            }
        }

        var w = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            if (!calls[i].Cancelled && !calls[i].Owner.destroyed)
            {
                calls[w++] = calls[i];
            }
        }

        calls.RemoveRange(w, calls.Count - w);
    }

    private void Invoke(ScheduledCall c)
    {
        try
        {
            var routine = c.Receiver.Invoke(c.Owner);
            if (routine != null)
            {
                routines.Start(c.Owner, routine);
            }
        }
        catch (Exception ex)
        {
            context.ReportException(c.Owner, c.Operation, ex);
        }
    }

    private sealed class ScheduledCall(Component owner, string operation, Receiver0 receiver, double due, float period)
    {
        public Component Owner { get; } = owner;

        public string Operation { get; } = operation;

        public Receiver0 Receiver { get; } = receiver;

        public double Due { get; set; } = due;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
