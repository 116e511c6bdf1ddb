using Zelvano.Engine;

namespace Zelvano.Game.Run;

/// <summary>Freezes the time scale when its scene starts (a menu shown over a still game) and restores it on <see cref="Resume"/>.</summary>
public sealed class VKTPause : Behaviour
{
    public float prevTimeScale = 1f;

    public bool pauseOnStart = true;

    protected override void Start()
    {
        if (pauseOnStart)
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (prevTimeScale != 0f)
        {
            prevTimeScale = Time.TimeScale;
        }

        Time.TimeScale = 0f;
    }

    public void Resume() => Time.TimeScale = prevTimeScale;
}
