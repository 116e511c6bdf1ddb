using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Progress;

/// <summary>Gives the keyboard and gamepad focus to one button of a panel each time the panel is shown.</summary>
public sealed class VKTSelectButton : Behaviour
{
    public SceneObject? selectedButton;

    protected override void OnEnable()
    {
        if (selectedButton != null)
        {
            World.UI.SetSelected(selectedButton);
        }
    }
}
