using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.UI;
using Zelvano.Game.Run;

namespace Zelvano.Game.Glue;

/// <summary>
/// Writes the run's score, followed by the space the shared sentence needs before "Su Zelvano!", into the label
/// that the game-over share reads; the button calls it just before the share.
/// </summary>
public sealed class LeaderboardShareScore : Behaviour
{
    public VKTGameController? controller;

    public Text? label;

    public void Fill()
    {
        if (controller != null && label != null)
        {
            label.text = Num.G(controller.score) + " ";
        }
    }
}
