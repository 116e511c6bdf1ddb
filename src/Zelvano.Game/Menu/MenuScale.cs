using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Menu;

/// <summary>
/// On a menu's canvas: the player's menu size (100, 125 or 150 %) as the canvas's UI scale, followed while the
/// screen is up so the comfort card's button shows its effect at once. The canvas grows its contents only as far
/// as the window holds <see cref="room"/>, or the room of a larger panel shown on it (<see cref="MenuRoom"/>).
/// </summary>
public sealed class MenuScale : Behaviour
{
    public Canvas? canvas;

    /// <summary>The room, in canvas units, that the canvas's panels need.</summary>
    public Vector2 room;

    [NotCloned] private readonly List<MenuRoom> panels = new();

    protected override void Awake()
    {
        canvas?.SceneObject.GetComponentsInChildren(panels, includeInactive: true);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (canvas == null)
        {
            return;
        }

        canvas.uiScale = SettingsKeys.MenuScale(Settings) / 100f;
        var needed = room;
        for (var i = 0; i < panels.Count; i++)
        {
            if (panels[i].SceneObject.ActiveInHierarchy)
            {
                needed = Vector2.Max(needed, panels[i].room);
            }
        }

        canvas.minimumSize = needed;
    }
}
