using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Effects;

/// <summary>Switches the music object on <see cref="DisattivaTempo"/> seconds of game time after set-up.</summary>
public sealed class AttivaMusicaTempo : Behaviour
{
    public SceneObject? MusicaOggetto;

    public float DisattivaTempo = 2f;

    protected override void Start() => StartRoutine(SwitchOnLater());

    private IEnumerator SwitchOnLater()
    {
        yield return new WaitSeconds(DisattivaTempo);
        MusicaOggetto?.SetActive(true);
    }
}
