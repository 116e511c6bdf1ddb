using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>
/// A frame-rate readout on its object's label: the average of the frames' real rates, refreshed every
/// <see cref="updateInterval"/> seconds of game time.
/// </summary>
/// <remarks>
/// The interval counts game time, so it stretches with slow motion and stops during a pause. A frame that took no
/// game time (paused, or the one that resumes) says nothing about the rate and is left out.
/// </remarks>
public sealed class FPSMonitor : Behaviour
{
    private const string Suffix = " FPS";

    public float updateInterval = 1f;

    /// <summary>Sum of the frames' rates since the last reading.</summary>
    public float accum;

    public int frames;

    public float timeleft;

    [NotCloned] private Text? label;

    protected override void Start()
    {
        label = GetComponent<Text>();
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        timeleft -= dt;

        // Game time over game time: the time scale turns it back into the real rate.
        accum += Time.TimeScale / dt;
        frames++;

        if (timeleft <= 0f)
        {
            if (label != null)
            {
                label.text = Num.Format(accum / frames, "F2") + Suffix;
            }

            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
