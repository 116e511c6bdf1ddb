/*
 * Builds the key and gamepad rebinding card once, hidden, as a tree of scene objects, and leaves
 * the work at run time to the components it attaches. Build makes one row for each entry of
 * ControlBindings.Names and registers its buttons and captions with a single RebindControls panel,
 * while Ask ties each button to that panel by row index and device. The comfort screen calls Build
 * with itself as the place to return to, and opens the result through a PanelSwitch.
 */
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// The controls card: a row an input, with its keys and its gamepad button, each a button that waits for the new
/// one; a line that says what happened (a clash names the input that holds the key); the reset and the way back.
/// </summary>
internal static class ControlsScreen
{
    public const string Name = "Comandi";
    private const float FirstRow = 205f;
    /// <summary>
    /// Rows are 54 high, so a step of 60 leaves a gap of 6. The seventh row sits at 205 - 6 × 60 =
    /// -155; an eighth would land at -215, on top of the status line.
    /// </summary>
    private const float RowStep = 60f;

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, SceneObject back, RunSounds sounds)
    {
        var screen = MenuUi.Screen(scene, canvas, Name, 0.85f);
        var card = MenuUi.Card(scene, screen, "Scheda", Vector2.Zero, new Vector2(1400f, 800f));
        MenuUi.Title(scene, card, "COMANDI", 40f, 64);
        var panel = card.AddComponent<RebindControls>();
        UiKit.Label(scene, card, "TitoloTastiera", "TASTIERA", 26, MenuUi.Accent, UiKit.Centre, new Vector2(110f, 258f), new Vector2(400f, 32f));
        UiKit.Label(scene, card, "TitoloGamepad", "GAMEPAD", 26, MenuUi.Accent, UiKit.Centre, new Vector2(480f, 258f), new Vector2(280f, 32f));

        // Keeps the first row's key button, which is selected below; Names must therefore hold at
        // least one input.
        Button? first = null;
        for (var i = 0; i < ControlBindings.Names.Count; i++)
        {
            var input = ControlBindings.Names[i];
            var y = FirstRow - (i * RowStep);
            UiKit.Label(scene, card, "Nome" + input, RebindControls.InputName(input), 28, RunPalette.Text, UiKit.Centre, new Vector2(-410f, y), new Vector2(460f, 54f), TextAnchor.MiddleLeft);
            var (key, keyCaption) = MenuUi.Button(scene, card, sounds, "Tasto" + input, string.Empty, new Vector2(110f, y), new Vector2(400f, 54f), 26);
            var (pad, padCaption) = MenuUi.Button(scene, card, sounds, "Pad" + input, string.Empty, new Vector2(480f, y), new Vector2(280f, 54f), 26);
            // The index given here is also the row's position in the panel's four lists, so every
            // pass must add exactly one entry to each, in the order of Names.
            Ask(key, panel, i, gamepad: false);
            Ask(pad, panel, i, gamepad: true);

            // The panel writes the key names in the player's language itself, each time it is shown.
            keyCaption.localized = false;
            padCaption.localized = false;
            panel.keyButtons.Add(key);
            panel.keyCaptions.Add(keyCaption);
            panel.padButtons.Add(pad);
            panel.padCaptions.Add(padCaption);
            first ??= key;
        }

        panel.status = UiKit.Label(scene, card, "Stato", string.Empty, 28, RunPalette.Neon.Hazard, UiKit.Centre, new Vector2(0f, -215f), new Vector2(1240f, 50f));

        MenuUi.Button(scene, card, sounds, "Ripristina", "RIPRISTINA", new Vector2(-270f, -320f), new Vector2(480f, 80f), 32, (panel, nameof(RebindControls.ResetAll)));
        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(270f, -320f), new Vector2(480f, 80f)).Button;
        var leave = close.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [back];
            p.hide = [screen];
        });
        close.onClick.AddPersistent(leave, nameof(PanelSwitch.Switch));
        // The panel is created before the rows, so its status label and close button can only be
        // handed over once they exist.
        panel.close = close;
        screen.AddComponent<CancelPresses>(c => c.button = close);
        screen.AddComponent<VKTSelectButton>(s => s.selectedButton = first!.SceneObject);
        // Hidden last, once everything is wired; the caller's switch shows it.
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Stores the row and device on a component of the button itself, because the persistent click
    /// handler is registered by target and method name and carries no arguments.
    /// </summary>
    private static void Ask(Button button, RebindControls panel, int index, bool gamepad)
    {
        var ask = button.SceneObject.AddComponent<BindingButton>(b =>
        {
            b.panel = panel;
            b.index = index;
            b.gamepad = gamepad;
        });
        button.onClick.AddPersistent(ask, nameof(BindingButton.Ask));
    }
}
