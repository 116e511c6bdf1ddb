using System.Numerics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Run;

namespace Zelvano.Game.Content.Run;

/// <summary>The teleport the ship reveals at level 5: flips the rig to the far side of the tube, then needs a while to charge again.</summary>
public sealed class TeleportButton : Behaviour
{
    public VKTGameController? controller;

    public float rechargeSeconds = 8f;

    public void Teletrasporta()
    {
        var button = GetComponent<Button>();
        var rig = controller?.playerController;
        if (rig == null || controller!.isGameOver || controller.isPaused || (button != null && !button.interactable))
        {
            return;
        }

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
