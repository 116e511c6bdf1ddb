using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Makes the ship vanish with an effect and come back with the same effect after <see cref="tempo"/> seconds;
/// every later teleport hides it for 0.8 seconds. The ship is not moved here, and both effects appear where this
/// component's object is. A teleport during a count hides the ship again and adds an effect, and the count runs on.
/// </summary>
public sealed class Teletrasporto : Behaviour
{
    /// <summary>Seconds the ship stays hidden after the next teleport.</summary>
    public const float LaterHidingSeconds = 0.8f;

    public float tempo = 3f;

    public SceneObject? navicella;

    public SceneObject? effetto;

    /// <summary>The count to the reappearance is running.</summary>
    public bool avviatempo;

    public void teletrasportami()
    {
        avviatempo = true;
        navicella?.SetActive(false);
        Effect();
    }

    protected override void Update()
    {
        if (!avviatempo)
        {
            return;
        }

        tempo -= Time.DeltaTime;
        if (tempo < 0f)
        {
            navicella?.SetActive(true);
            Effect();
            avviatempo = false;
            tempo = LaterHidingSeconds;
        }
    }

    private void Effect()
    {
        if (effetto != null)
        {
            Instantiate(effetto, Transform.Position, Transform.Rotation);
        }
    }
}
