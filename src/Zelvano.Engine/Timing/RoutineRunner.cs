/*
 * Runs iterator bodies as coroutines. Start and Step both go through Advance, which resumes a body
 * and turns what it yields into a wait recorded on its Routine; IsDue reads that record on later
 * frames. Ending a routine only flags it, and its entry leaves the list in Compact after Step's
 * loop, so bodies can start or stop routines mid-walk without shifting the indexes.
 */
using System.Collections;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Timing;

/// <summary>
/// Steps the delayed routines of a world once a frame, after the per-frame work. Routines are kept in one list,
/// compacted in place; a routine that yields null or a shared wait object costs no allocation.
/// </summary>
internal sealed class RoutineRunner(EngineContext context)
{
    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    public Routine? Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            context.Log.Error($"{owner.GetType().Name} on '{owner.SceneObject.Name}' cannot start a routine: the object is inactive.");
            return null;
        }

        var r = new Routine(owner, body);
        // Counted before the first advance, because a body that ends there goes through Finish,
        // which takes the count down again.
        owner.routineCount++;

        // A routine runs at once up to its first wait.
        Advance(r);
        if (r.IsRunning)
        {
            routines.Add(r);
        }

        return r;
    }

    public void Step()
    {
        var time = context.Time;
        // Routines started during the loop land past this count; they have already run to their
        // first wait in this frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && IsDue(r, time))
            {
                Advance(r);
            }
        }

        Compact();
    }

    public void StopAll(Component owner)
    {
        if (owner.routineCount == 0)
        {
            return;
        }

        for (var i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].Finish();
            }
        }
    }

    /// <summary>Ends the routines of every component of <paramref name="obj"/> (deactivation, removal).</summary>
    public void StopAll(SceneObject obj)
    {
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            StopAll(comps[i]);
        }
    }

    private static bool IsDue(Routine r, GameTime time)
    {
        // Every wait lasts at least until the next frame.
        if (time.FrameCount <= r.WaitFrame)
        {
            return false;
        }

        return r.Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => time.Time >= r.WakeTime,
            WaitKind.RealSeconds => time.UnscaledTime >= r.WakeTime,
            WaitKind.Operation => ((IAsyncOperation)r.WaitingOn!).IsDone,
            WaitKind.Condition => ((WaitUntil)r.WaitingOn!).Condition(),
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        var time = context.Time;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            r.Finish();
            context.ReportException(r.Owner, "routine", ex);
            return;
        }

        // A body can stop its own routine during MoveNext; what it yields is then ignored, and the
        // second Finish does nothing.
        if (!more || !r.IsRunning)
        {
            r.Finish();
            return;
        }

        r.WaitFrame = time.FrameCount;
        r.WaitingOn = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = WaitKind.Frame;
                break;
            case WaitSeconds s:
                r.Kind = WaitKind.Seconds;
                // Counted from this frame's time, not from the previous deadline: 0.5 yielded at
                // 10.0 with frames of 0.2 resumes at 10.6, and a further 0.5 is due from 11.1.
                r.WakeTime = time.Time + s.Seconds;
                break;
            case WaitSecondsRealtime s:
                r.Kind = WaitKind.RealSeconds;
                r.WakeTime = time.UnscaledTime + s.Seconds;
                break;
            case IAsyncOperation op:
                r.Kind = WaitKind.Operation;
                r.WaitingOn = op;
                break;
            case IEnumerator nested:
                // A routine yielding another body waits for it to end.
                var child = Start(r.Owner, nested);
                // A child listed behind its parent is stepped after it, so the parent resumes a
                // frame after the child ends. A null child (refused by Start) becomes a one-frame
                // wait, as IsDue would otherwise read a null operation.
                r.Kind = child == null ? WaitKind.Frame : WaitKind.Operation;
                r.WaitingOn = child;
                break;
            case WaitUntil until:
                r.Kind = WaitKind.Condition;
                r.WaitingOn = until;
                break;
            default:
                r.Kind = WaitKind.Frame;
                break;
        }
    }

    private void Compact()
    {
        // w never passes i, so survivors move down in order without overwriting an unread entry:
        // running, ended, running puts the third in slot 1 and cuts one from the tail.
        var w = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            if (routines[i].IsRunning)
            {
                routines[w++] = routines[i];
            }
        }

        if (w < routines.Count)
        {
            routines.RemoveRange(w, routines.Count - w);
        }
    }
}
