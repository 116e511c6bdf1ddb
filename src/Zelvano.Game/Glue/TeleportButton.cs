using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;
using Zelvano.Game.Run;

namespace Zelvano.Game.Glue;

/// <summary>
/// The teleport the ship reveals at level 5: the ship vanishes in a flash, the rig turns to the far side of the
/// tube and the ship comes back there in another flash; then the button needs a while to charge again. Nothing
/// happens once the ship is dead or the run is paused or over, so a wreck never comes back.
/// </summary>
public sealed class TeleportButton : Behaviour
{
    public VKTGameController? controller;

    /// <summary>Rides with the ship under the rig: its flashes appear where the ship is.</summary>
    public Teletrasporto? teletrasporto;

    public float rechargeSeconds = 8f;

    protected override void Start()
    {
        // The controller has put its own ship in the scene by now; the teleport hides that one.
        if (teletrasporto != null && controller != null)
        {
            teletrasporto.navicella = controller.playerObject;
        }
    }

    public void Teletrasporta()
    {
        var button = GetComponent<Button>();
        var rig = controller?.playerController;
        if (rig == null || controller!.isGameOver || controller.isPaused || (button != null && !button.interactable))
        {
            return;
        }

        var ship = controller.playerObject;
        if (ship == null || ship.GetComponent<VKTPlayer>()?.isDead == true)
        {
            return;
        }

        teletrasporto?.teletrasportami();
        rig.Transform.EulerAngles += new Vector3(0f, 0f, 180f);
        if (button != null)
        {
            button.interactable = false;
            Schedule(nameof(Ricarica), rechargeSeconds);
        }
    }

    public void Ricarica()
    {
        var button = GetComponent<Button>();
        if (button != null)
        {
            button.interactable = true;
        }
    }
}
