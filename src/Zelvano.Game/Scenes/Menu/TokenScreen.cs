/*
 * Builds one menu card in code and returns its root object switched off, so the caller has to show
 * it. Build creates the widgets and hands the ones that change at run time to a PlayerTokenPanel
 * on the card; the buttons call that panel's methods by name. Closing does not involve the panel:
 * a PanelSwitch on the close button swaps this screen for the one passed in as back.
 */
using System.Numerics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Menu;
using Zelvano.Game.Online;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// The player's code card, one press from the comfort screen: what the code is for, the code (masked until asked),
/// its copy, and the field that takes a code from another machine.
/// </summary>
internal static class TokenScreen
{
    public const string Name = "CodiceGiocatore";

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, SceneObject back, RunSounds sounds)
    {
        var screen = MenuUi.Screen(scene, canvas, Name, 0.85f);
        var card = MenuUi.Card(scene, screen, "Scheda", new Vector2(0f, 10f), new Vector2(1400f, 760f));
        MenuUi.Title(scene, card, "IL TUO CODICE", 40f, 64);
        UiKit.Label(scene, card, "Spiega", "Il codice tiene tuo il nome sulle classifiche verificate.", 28, RunPalette.Text, UiKit.Centre, new Vector2(0f, 220f), new Vector2(1300f, 40f));
        UiKit.Label(scene, card, "Avverte", "Portalo su un altro computer per correre con lo stesso nome; non darlo a nessuno.", 24, MenuUi.Muted, UiKit.Centre, new Vector2(0f, 175f), new Vector2(1300f, 36f));

        // Added before the buttons because they take it as their call target; its code,
        // revealCaption, entry and result fields are filled in below as each widget is made.
        var panel = card.AddComponent<PlayerTokenPanel>();
        // The row is laid out by centre and width: this box spans x -580 to 180, the reveal button
        // 210 to 430 and the copy button 450 to 670, inside the card's edge at 700. Widening one
        // means moving its neighbours.
        var code = UiKit.Rectangle(scene, card, "Codice", RunPalette.Panel, UiKit.Centre, new Vector2(-200f, 90f), new Vector2(760f, 76f)).SceneObject;
        UiKit.Border(scene, code, MenuUi.Accent.WithAlpha(0.6f));
        panel.code = UiKit.Label(scene, code, "Testo", string.Empty, 30, RunPalette.Coin, UiKit.Centre, Vector2.Zero, new Vector2(740f, 70f));

        // A code reads the same in every language.
        panel.code.localized = false;
        var (reveal, revealCaption) = MenuUi.Button(scene, card, sounds, "Mostra", PlayerTokenPanel.ShowCaption, new Vector2(320f, 90f), new Vector2(220f, 76f), 28, (panel, nameof(PlayerTokenPanel.Reveal)));
        MenuUi.Button(scene, card, sounds, "Copia", "COPIA", new Vector2(560f, 90f), new Vector2(220f, 76f), 28, (panel, nameof(PlayerTokenPanel.Copy)));
        panel.revealCaption = revealCaption;

        UiKit.Label(scene, card, "AltroTitolo", "UN CODICE DA UN ALTRO COMPUTER", 26, MenuUi.Accent, UiKit.Centre, new Vector2(0f, -10f), new Vector2(1200f, 36f));
        var fieldObject = scene.Object("Campo", card);
        UiKit.Place(fieldObject, UiKit.Centre, new Vector2(-120f, -80f), new Vector2(1000f, 76f));
        // Must stay at least as long as a whole code, or a pasted one could not be entered in
        // full.
        var field = fieldObject.AddComponent<InputField>(f => f.characterLimit = 64);
        MenuUi.Placeholder(scene, fieldObject, "Incolla qui il codice…", 28);
        panel.entry = field;
        MenuUi.Button(scene, card, sounds, "Usa", "USA", new Vector2(530f, -80f), new Vector2(200f, 76f), 30, (panel, nameof(PlayerTokenPanel.Use)));
        // Starts empty, so nothing shows under the field until the panel writes to it.
        panel.result = UiKit.Label(scene, card, "Esito", string.Empty, 26, RunPalette.Orb, UiKit.Centre, new Vector2(0f, -160f), new Vector2(1300f, 40f));

        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(0f, -290f), new Vector2(480f, 80f)).Button;
        var leave = close.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [back];
            p.hide = [screen];
        });
        close.onClick.AddPersistent(leave, nameof(PanelSwitch.Switch));
        screen.AddComponent<CancelPresses>(c => c.button = close);
        screen.AddComponent<VKTSelectButton>(s => s.selectedButton = reveal.SceneObject);
        // Hidden last, once everything is wired.
        screen.SetActive(false);
        return screen;
    }
}
