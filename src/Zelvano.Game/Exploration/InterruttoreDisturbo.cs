using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Exploration;

/// <summary>
/// The interference switch: on, it lets the signal leak hold the glitching camera on; off, it stops the leak and
/// repairs the cameras at once.
/// </summary>
public sealed class InterruttoreDisturbo : Behaviour
{
    public SceneObject? perdita;

    public ControlloLivelloMusica? controllo;

    public void Imposta(bool acceso)
    {
        perdita?.SetActive(acceso);
        if (!acceso)
        {
            controllo?.CameraGr();
        }
    }
}
