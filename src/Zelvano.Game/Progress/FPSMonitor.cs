using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>
/// A frame-rate readout on its object's label: the frames drawn since the last reading over the wall-clock time
/// they took, refreshed every <see cref="updateInterval"/> seconds of game time.
/// </summary>
/// <remarks>
/// The game steps at one rate whatever is drawn, so the readout counts the host's drawn frames, not the steps. The
/// interval counts game time, so it stretches with slow motion and stops during a pause.
/// </remarks>
public sealed class FPSMonitor : Behaviour
{
    private const string Suffix = " FPS";

    public float updateInterval = 1f;

    /// <summary>Wall-clock seconds of the drawn frames at the last reading.</summary>
    public double accum;

    /// <summary>Drawn frames at the last reading.</summary>
    public long frames;

    public float timeleft;

    [NotCloned] private Text? label;

    protected override void Start()
    {
        label = GetComponent<Text>();
        timeleft = updateInterval;
        accum = Time.DrawnSeconds;
        frames = Time.DrawnFrames;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        timeleft -= dt;
        if (timeleft <= 0f)
        {
            var seconds = Time.DrawnSeconds - accum;
            if (label != null && seconds > 0)
            {
                label.text = Num.Format((float)((Time.DrawnFrames - frames) / seconds), "F2") + Suffix;
            }

            timeleft = updateInterval;
            accum = Time.DrawnSeconds;
            frames = Time.DrawnFrames;
        }
    }
}
