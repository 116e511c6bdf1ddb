using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Run;

/// <summary>
/// Lets the keyboard and the gamepad into a menu that opens with nothing focused: the first up or down press
/// focuses <see cref="first"/>, and the arrows move on from there. With <see cref="focusOnShow"/> the menu
/// focuses it as soon as it is shown with nothing focused (a panel opened over it then returns the focus there).
/// </summary>
public sealed class MenuFocus : Behaviour
{
    public Selectable? first;

    /// <summary>Off where the screen must open with nothing focused (game over: Submit restarts).</summary>
    public bool focusOnShow;

    protected override void OnEnable()
    {
        if (focusOnShow && first != null && World.UI.SelectedWidget == null && first.IsActiveAndEnabled && first.interactable && World.UI.AcceptsInput(first.SceneObject))
        {
            World.UI.SetSelected(first.SceneObject);
        }
    }

    protected override void Update()
    {
        if (first == null || World.UI.SelectedWidget != null || !first.IsActiveAndEnabled || !World.UI.AcceptsInput(first.SceneObject))
        {
            return;
        }

        var input = Input;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.S)
            || input.GetPadButtonDown(PadButton.DpadUp) || input.GetPadButtonDown(PadButton.DpadDown))
        {
            World.UI.SetSelected(first.SceneObject);
        }
    }
}
