using System.Numerics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Exploration;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// The settings' second card, for the player's comfort: music and effects volumes over the sound switch,
/// reduced motion and flashing, the steering's response (direct or smoothed, and its sensitivity), the ghost of a raced run; the
/// language, the menus' size and the player's code; the way to the controls card. Opened from the settings card; closing it (or Cancel) goes back there.
/// </summary>
internal static class ComfortScreen
{
    public const string Name = "Comfort";
    private const float RowLeft = -620f;
    private const float SliderWidth = 620f;

    // The row of the three choices that open or cycle: the language, the menus' size, the player's code.
    private const float ChoicesRow = -205f;
    private static readonly Vector2 ChoiceButton = new(420f, 70f);

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden; <paramref name="settings"/> is where it returns.</summary>
    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, SceneObject settings, RunSounds sounds)
    {
        var screen = MenuUi.Screen(scene, canvas, Name, 0.85f);
        var card = MenuUi.Card(scene, screen, "Scheda", Vector2.Zero, new Vector2(1400f, 840f));
        MenuUi.Title(scene, card, "AUDIO E ACCESSIBILITÀ", 40f, 64);

        var music = Volume(scene, card, "Musica", "MUSICA", 270f, SettingsKeys.MusicVolume);
        Volume(scene, card, "Effetti", "EFFETTI", 200f, SettingsKeys.EffectsVolume);

        var calm = MenuUi.Switch(scene, card, "MovimentoRidotto", new Vector2(RowLeft + 60f, 120f));
        calm.SceneObject.AddComponent<StoredSwitch>(s =>
        {
            s.toggle = calm;
            s.key = SettingsKeys.ReducedMotion;
        });
        UiKit.Label(scene, card, "MovimentoRidottoTitolo", "MOVIMENTO E LAMPI RIDOTTI", 30, MenuUi.Accent, UiKit.Centre, new Vector2(80f, 132f), new Vector2(1080f, 40f), TextAnchor.MiddleLeft);
        UiKit.Label(scene, card, "MovimentoRidottoSpiega", "Niente scosse, pulsazioni, scie e disturbi; nessun lampo più di 3 volte al secondo.", 24, MenuUi.Muted, UiKit.Centre, new Vector2(80f, 94f), new Vector2(1080f, 34f), TextAnchor.MiddleLeft);

        // Steering: direct (the raw axis) or smoothed, the choice the pause menu's button also stores; and its strength.
        var direct = MenuUi.Switch(scene, card, "SterzoDiretto", new Vector2(RowLeft + 60f, 40f));
        direct.SceneObject.AddComponent<StoredSwitch>(s =>
        {
            s.toggle = direct;
            s.key = SettingsKeys.StileRotazioneNavicella;
        });
        UiKit.Label(scene, card, "SterzoDirettoTitolo", "STERZO DIRETTO", 30, MenuUi.Accent, UiKit.Centre, new Vector2(80f, 52f), new Vector2(1080f, 40f), TextAnchor.MiddleLeft);
        UiKit.Label(scene, card, "SterzoDirettoSpiega", "Tastiera e gamepad girano la nave senza smorzamento.", 24, MenuUi.Muted, UiKit.Centre, new Vector2(80f, 14f), new Vector2(1080f, 34f), TextAnchor.MiddleLeft);
        GhostSwitch(scene, card, -40f);
        Sensitivity(scene, card, -120f);

        // Its caption is the Italian one; the scene's translator shows it in the language chosen.
        var language = card.AddComponent<LanguageSwitch>();
        MenuUi.Button(scene, card, sounds, "LinguaCambia", "LINGUA: ITALIANO", new Vector2(-440f, ChoicesRow), ChoiceButton, 28, (language, nameof(LanguageSwitch.Next)));

        // The menus' size: the caption is set from the stored size, so it says what is on screen.
        var sizes = card.AddComponent<UiScaleSwitch>();
        var (_, sizeCaption) = MenuUi.Button(scene, card, sounds, "ScalaCambia", UiScaleSwitch.Caption(100), new Vector2(0f, ChoicesRow), ChoiceButton, 28, (sizes, nameof(UiScaleSwitch.Next)));
        sizes.caption = sizeCaption;
        PlayerCode(scene, canvas, screen, card, sounds);

        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(-270f, -335f), new Vector2(480f, 80f)).Button;
        var controls = ControlsScreen.Build(scene, canvas, screen, sounds);
        var (rebind, _) = MenuUi.Button(scene, card, sounds, "ComandiApri", "COMANDI", new Vector2(270f, -335f), new Vector2(480f, 80f));
        var openControls = rebind.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [controls];
            p.hide = [screen];
        });
        rebind.onClick.AddPersistent(openControls, nameof(PanelSwitch.Switch));
        var back = close.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [settings];
            p.hide = [screen];
        });
        close.onClick.AddPersistent(back, nameof(PanelSwitch.Switch));
        screen.AddComponent<CancelPresses>(c => c.button = close);
        screen.AddComponent<VKTSelectButton>(s => s.selectedButton = music.SceneObject);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The way to the player's code for the verified boards, beside the language.</summary>
    private static void PlayerCode(SceneBuilder scene, SceneObject canvas, SceneObject screen, SceneObject card, RunSounds sounds)
    {
        var codeScreen = TokenScreen.Build(scene, canvas, screen, sounds);
        var (open, _) = MenuUi.Button(scene, card, sounds, "CodiceApri", "IL TUO CODICE", new Vector2(440f, ChoicesRow), ChoiceButton, 28);
        var show = open.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [codeScreen];
            p.hide = [screen];
        });
        open.onClick.AddPersistent(show, nameof(PanelSwitch.Switch));
    }

    /// <summary>The ghost of a raced run, on unless the player turns it off.</summary>
    private static void GhostSwitch(SceneBuilder scene, SceneObject card, float y)
    {
        var ghost = MenuUi.Switch(scene, card, "Fantasma", new Vector2(RowLeft + 60f, y));
        ghost.SceneObject.AddComponent<StoredSwitch>(s =>
        {
            s.toggle = ghost;
            s.key = SettingsKeys.Ghost;
            s.defaultValue = 1;
        });
        UiKit.Label(scene, card, "FantasmaTitolo", "FANTASMA DEL RECORD", 30, MenuUi.Accent, UiKit.Centre, new Vector2(80f, y + 12f), new Vector2(1080f, 40f), TextAnchor.MiddleLeft);
        UiKit.Label(scene, card, "FantasmaSpiega", "Sfidando il record, la sua corsa vola accanto alla tua, trasparente.", 24, MenuUi.Muted, UiKit.Centre, new Vector2(80f, y - 26f), new Vector2(1080f, 34f), TextAnchor.MiddleLeft);
    }

    private static void Sensitivity(SceneBuilder scene, SceneObject card, float y)
    {
        UiKit.Label(scene, card, "SensibilitaTitolo", "SENSIBILITÀ", 30, MenuUi.Accent, UiKit.Centre, new Vector2(RowLeft + 150f, y), new Vector2(300f, 50f), TextAnchor.MiddleLeft);
        var o = scene.Object("Sensibilita", card);
        UiKit.Place(o, UiKit.Centre, new Vector2(40f, y), new Vector2(SliderWidth, 40f));
        o.AddComponent<Image>(i => i.color = MenuUi.Accent.WithAlpha(0.35f));
        var slider = o.AddComponent<Slider>(s =>
        {
            s.minValue = SettingsKeys.SteeringSensitivityMin;
            s.maxValue = SettingsKeys.SteeringSensitivityMax;
            s.value = 1f;
        });
        o.AddComponent<StoredSlider>(s =>
        {
            s.slider = slider;
            s.key = SettingsKeys.SteeringSensitivity;
        });
        var value = UiKit.Label(scene, card, "SensibilitaValore", string.Empty, 30, RunPalette.Text, UiKit.Centre, new Vector2(480f, y), new Vector2(180f, 50f), TextAnchor.MiddleLeft);
        o.AddComponent<SliderReadout>(r =>
        {
            r.slider = slider;
            r.label = value;
            r.format = "0.00";
            r.suffix = "×";
        });
    }

    /// <summary>A 0–100 % slider over a stored 0–1 gain, its caption at the left and its value at the right.</summary>
    private static Slider Volume(SceneBuilder scene, SceneObject card, string name, string caption, float y, string key)
    {
        UiKit.Label(scene, card, name + "Titolo", caption, 30, MenuUi.Accent, UiKit.Centre, new Vector2(RowLeft + 150f, y), new Vector2(300f, 50f), TextAnchor.MiddleLeft);
        var o = scene.Object(name, card);
        UiKit.Place(o, UiKit.Centre, new Vector2(40f, y), new Vector2(SliderWidth, 40f));
        o.AddComponent<Image>(i => i.color = MenuUi.Accent.WithAlpha(0.35f));
        var slider = o.AddComponent<Slider>(s =>
        {
            s.minValue = 0f;
            s.maxValue = 100f;
            s.wholeNumbers = true;
            s.value = 100f;
        });
        o.AddComponent<StoredSlider>(s =>
        {
            s.slider = slider;
            s.key = key;
            s.scale = 100f;
        });
        var value = UiKit.Label(scene, card, name + "Valore", string.Empty, 30, RunPalette.Text, UiKit.Centre, new Vector2(480f, y), new Vector2(180f, 50f), TextAnchor.MiddleLeft);
        o.AddComponent<SliderReadout>(r =>
        {
            r.slider = slider;
            r.label = value;
            r.suffix = " %";
        });
        return slider;
    }
}
