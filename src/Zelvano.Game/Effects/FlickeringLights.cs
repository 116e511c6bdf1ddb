using Zelvano.Engine.Rendering;
using Zelvano.Engine.Timing;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Effects;

/// <summary>
/// A light that is lit in a frame when a fresh draw in [0, 1] is at most <see cref="speed"/>: with 0.95 it goes
/// dark in about one frame in twenty, each frame on its own. At 1 it is always lit; below 0 always dark. With
/// reduced flashing a draw holds for a sixth of a second, so the lamp cannot flash more than three times a second.
/// </summary>
public sealed class FlickeringLights : Behaviour
{
    public Light? flashingLight;

    /// <summary>The last draw, 0 to 1.</summary>
    public float randomNumber;

    /// <summary>The chance that the light is lit in a frame.</summary>
    public float speed = 0.95f;

    private const float CalmHold = 1f / 6f;

    [NotCloned] private float held;

    protected override void Start()
    {
        if (flashingLight != null)
        {
            flashingLight.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (SettingsKeys.MotionReduced(Settings))
        {
            held += Time.UnscaledDeltaTime;
            if (held < CalmHold)
            {
                return;
            }

            held = 0f;
        }

        randomNumber = World.Randoms.Get(RandomStreams.Effects).Value;
        if (flashingLight != null)
        {
            flashingLight.Enabled = randomNumber <= speed;
        }
    }
}
