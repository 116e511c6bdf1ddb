using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Progress;

/// <summary>Removes a part of the HUD in two presses: one arms the removal, the other applies it. Nothing brings it back.</summary>
public sealed class ControlloHudDisattivato : Behaviour
{
    /// <summary>1 once the HUD part is to go.</summary>
    public int VaDisattivato;

    public SceneObject? HudDaTogliere;

    public void DisattivaHud() => VaDisattivato = 1;

    public void FunzioneHudDisattivato()
    {
        if (VaDisattivato == 1)
        {
            HudDaTogliere?.SetActive(false);
        }
    }
}
