using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Sample;

/// <summary>
/// Switches its target on and off every <see cref="interval"/> seconds of game time, from a routine, and draws a
/// new brightness each time from the world's random source (so a dump shows whether two runs shared a seed).
/// </summary>
public sealed class Blinker : Behaviour
{
    public SceneObject? target;

    public float interval = 0.5f;

    public int blinks;

    public float brightness = 1f;

    [NotCloned] private WaitSeconds? wait;

    protected override void OnEnable()
    {
        // One wait object for the whole routine: a new one every blink would be garbage every half second.
        wait = new WaitSeconds(interval);
        StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return wait;
            if (target != null)
            {
                target.SetActive(!target.ActiveSelf);
            }

            blinks++;
            brightness = Random.Range(0.5f, 1f);
        }
    }
}
