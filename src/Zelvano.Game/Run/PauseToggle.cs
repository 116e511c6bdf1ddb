using Zelvano.Engine;

namespace Zelvano.Game.Run;

/// <summary>The pause control on screen: does what the pause button does during a run.</summary>
public sealed class PauseToggle : Behaviour
{
    public VKTGameController? controller;

    public void Toggle()
    {
        if (controller == null || controller.isGameOver)
        {
            return;
        }

        if (controller.isPaused)
        {
            controller.Unpause();
        }
        else
        {
            controller.Pause(true);
        }
    }
}
