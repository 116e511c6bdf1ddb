using System.Diagnostics;
using System.Text;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop;

/// <summary>
/// Where the time up to the first frame goes: each phase from the end of the one before, the first ("runtime")
/// from the process's start to <c>Main</c>; a phase run beside the others (the window opening while a worker opens
/// the session) is shown apart. The window logs them in one line once its first frame is drawn.
/// </summary>
public sealed class StartupPhases
{
    private readonly List<(string Phase, double Milliseconds)> phases = new();
    private readonly List<(string Phase, double Milliseconds)> beside = new();
    private readonly DateTime processStart;
    private long last;

    private StartupPhases(DateTime processStart, TimeSpan runtime)
    {
        this.processStart = processStart;
        last = Stopwatch.GetTimestamp();
        phases.Add(("runtime", runtime.TotalMilliseconds));
    }

    /// <summary>The phases of this process, begun at its <c>Main</c>.</summary>
    public static StartupPhases Current { get; private set; } = Begin();

    /// <summary>Begins the phases again from now (a second run in the same process, as the tests make).</summary>
    public static StartupPhases Begin()
    {
        using var process = Process.GetCurrentProcess();
        var start = process.StartTime;
        Current = new StartupPhases(start, DateTime.Now - start);
        return Current;
    }

    /// <summary>Ends the phase <paramref name="phase"/> now; a name given again adds to its time.</summary>
    public void End(string phase)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        var i = phases.FindIndex(p => p.Phase == phase);
        if (i >= 0)
        {
            phases[i] = (phase, phases[i].Milliseconds + ms);
        }
        else
        {
            phases.Add((phase, ms));
        }
    }

    /// <summary>A phase that ran at the same time as the others (on another thread): shown apart, not in the sequence.</summary>
    public void Beside(string phase, TimeSpan time)
    {
        lock (beside)
        {
            beside.Add((phase, time.TotalMilliseconds));
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceStart => (DateTime.Now - processStart).TotalMilliseconds;

    /// <summary>"Start-up: runtime 48 ms, configuration 9 ms, …; the first frame 301 ms after the start".</summary>
    public string Describe()
    {
        var text = new StringBuilder("Start-up:");
        for (var i = 0; i < phases.Count; i++)
        {
            text.Append(i == 0 ? " " : ", ").Append(phases[i].Phase).Append(' ')
                .Append(Num.RoundToInt((float)phases[i].Milliseconds).ToString(Num.Culture)).Append(" ms");
        }

        lock (beside)
        {
            for (var i = 0; i < beside.Count; i++)
            {
                text.Append(i == 0 ? "; at the same time: " : ", ").Append(beside[i].Phase).Append(' ')
                    .Append(Num.RoundToInt((float)beside[i].Milliseconds).ToString(Num.Culture)).Append(" ms");
            }
        }

        return text.Append("; the first frame ").Append(Num.RoundToInt((float)SinceStart).ToString(Num.Culture)).Append(" ms after the start").ToString();
    }
}
