using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Menu;

/// <summary>
/// On a menu's canvas: the player's menu size (100, 125 or 150 %) as the canvas's UI scale, followed while the
/// screen is up so the comfort card's button shows its effect at once. The cards under it fit themselves to what
/// room the larger size leaves.
/// </summary>
public sealed class MenuScale : Behaviour
{
    public Canvas? canvas;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (canvas != null)
        {
            canvas.uiScale = SettingsKeys.MenuScale(Settings) / 100f;
        }
    }
}
