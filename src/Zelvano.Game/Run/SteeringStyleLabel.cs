using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Run;

/// <summary>The caption of the pause menu's steering button: which keyboard and gamepad steering is stored.</summary>
public sealed class SteeringStyleLabel : Behaviour
{
    public const string Smooth = "STERZO MORBIDO";
    public const string Stiff = "STERZO RIGIDO";

    public VKTGameController? controller;

    public Text? label;

    protected override void Update()
    {
        if (controller == null || label == null)
        {
            return;
        }

        var stiff = controller.VariabileRotazioneNavicella == 1;
        label.text = stiff ? Stiff : Smooth;
        label.color = stiff ? Color.Yellow : RunPalette.Text;
    }
}
