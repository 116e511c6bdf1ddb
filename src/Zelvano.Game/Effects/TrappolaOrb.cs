using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Effects;

/// <summary>
/// A trap: whatever enters its trigger switches the glitching camera and the warning on for
/// <see cref="DisattivaTempo"/> seconds. It is never used up. Every entry starts its own countdown, so the first to
/// end clears the glitch and the warning even if a later entry came meanwhile.
/// </summary>
public sealed class TrappolaOrb : Behaviour
{
    public SceneObject? CameraGlitch;

    public float DisattivaTempo = 10f;

    public Text? TestoAvvisoTrappola;

    /// <summary>The warning; a scene may give another language's text.</summary>
    public string AvvisoLinqua = "Attenzione Camera Danneggiata. attendere supporto remoto!";

    protected override void OnTriggerEnter(Collider other)
    {
        CameraGlitch?.SetActive(true);
        if (TestoAvvisoTrappola != null)
        {
            TestoAvvisoTrappola.text = AvvisoLinqua;
        }

        StartRoutine(disattiva1(DisattivaTempo));
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then switches the glitch and the warning off.</summary>
    public IEnumerator disattiva1(float delay)
    {
        yield return new WaitSeconds(delay);
        CameraGlitch?.SetActive(false);
        if (TestoAvvisoTrappola != null)
        {
            TestoAvvisoTrappola.text = string.Empty;
        }
    }
}
