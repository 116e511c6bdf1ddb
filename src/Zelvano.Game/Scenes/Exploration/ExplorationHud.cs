using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;
using Zelvano.Game.Exploration;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Exploration;

/// <summary>
/// The free mode's screen on the 1920×1080 canvas: the title and a sensor line top left, the level count top right,
/// the warnings in the upper third, the zoom and spin sliders and the interference switch on the left, the
/// teleport and launch buttons bottom right with the effects' card over them (a bolt, a shake, the next colour,
/// colours frozen, the wanderer's gaze), a hint and the controls at the bottom, the way back bottom left, and the
/// paused notice over everything.
/// </summary>
internal sealed class ExplorationHud
{
    private const float SliderWidth = 380f;

    private readonly SceneBuilder scene;
    private readonly ExplorationAssets assets;

    public ExplorationHud(SceneBuilder scene, ExplorationAssets assets)
    {
        this.scene = scene;
        this.assets = assets;
        Canvas = UiKit.Canvas(scene, "Schermo", 0);
        var accent = MenuUi.Accent;

        UiKit.Label(scene, Canvas, "Titolo", "MODALITÀ LIBERA", 52, accent, new Vector2(0f, 1f), new Vector2(48f, -34f), new Vector2(760f, 66f), TextAnchor.MiddleLeft);
        var sensors = UiKit.Label(scene, Canvas, "Sensori", "SENSORI IN AVVIO…", 24, MenuUi.Muted, new Vector2(0f, 1f), new Vector2(50f, -96f), new Vector2(900f, 34f), TextAnchor.MiddleLeft);
        sensors.SceneObject.AddComponent<VKTRandomText>(r =>
        {
            r.Automatico = true;
            r.textList =
            [
                "SENSORI: SETTORE 7 LIBERO",
                "SENSORI: TEMPERATURA -41 °C",
                "SENSORI: SEGNALE DEBOLE DAL TUBO",
                "SENSORI: MOVIMENTO VICINO AL PALCO",
                "SENSORI: ENERGIA AL 62 %",
                "SENSORI: NESSUNA MINACCIA",
            ];
        });

        UiKit.Label(scene, Canvas, "LivelloTitolo", "LIVELLO", 22, accent, Vector2.One, new Vector2(-60f, -30f), new Vector2(200f, 30f), TextAnchor.MiddleRight);
        Level = UiKit.Label(scene, Canvas, "Livello", "1", 72, RunPalette.Text, Vector2.One, new Vector2(-60f, -62f), new Vector2(200f, 86f), TextAnchor.MiddleRight);

        // The trap's warning on a dark band of its own: it often lies over a torn, flickering picture.
        var band = scene.Object("FasciaAvviso", Canvas);
        UiKit.Place(band, UiKit.Top, new Vector2(0f, -164f), new Vector2(1280f, 68f));
        band.AddComponent<Image>(i =>
        {
            i.color = Color.Black.WithAlpha(0.7f);
            i.raycastTarget = false;
        });
        Warning = UiKit.Label(scene, band, "AvvisoTrappola", string.Empty, 38, RunPalette.Neon.Obstacle, UiKit.Centre, Vector2.Zero, new Vector2(1260f, 60f));
        band.AddComponent<FondoSeTesto>(f => f.label = Warning);
        Alert = UiKit.Label(scene, Canvas, "Allerta", "SEGNALE VIDEO DISTURBATO", 50, RunPalette.Neon.Hazard, UiKit.Top, new Vector2(0f, -240f), new Vector2(1400f, 70f)).SceneObject;
        Alert.SetActive(false);

        var hint = UiKit.Label(scene, Canvas, "Suggerimento", string.Empty, 28, RunPalette.Text.WithAlpha(0.9f), UiKit.Bottom, new Vector2(0f, 112f), new Vector2(1000f, 40f));
        hint.SceneObject.AddComponent<VKTRandomText>(r => r.textList =
        [
            "Tocca i cristalli per farli scoppiare.",
            "Passa nel portale: il tubo cambia colore.",
            "L'orbo rosso danneggia la telecamera. Stai attento!",
            "Tocca il pavimento: il viandante ci va.",
            "Il pulsante TELETRASPORTO fa sparire la navicella.",
        ]);
        UiKit.Label(scene, Canvas, "Comandi", "WASD: MUOVITI   TRASCINA O Q/E: GUARDA   B / CTRL: SALTO DEL CAMION   START: PAUSA", 21, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 62f), new Vector2(1040f, 32f));

        Teleport = UiKit.Button(scene, Canvas, "Teletrasporto", "TELETRASPORTO", new Vector2(1f, 0f), new Vector2(-48f, 150f), new Vector2(400f, 84f), 32).Button;
        Fire = UiKit.Button(scene, Canvas, "Spara", "SPARA", new Vector2(1f, 0f), new Vector2(-48f, 48f), new Vector2(400f, 84f), 32).Button;
        (Bolt, Shake, NextColour, Freeze, Gaze) = Effects(accent);

        // The controls' card at the bottom left, over the way back, where the view shows only floor.
        var card = scene.Object("Controlli", Canvas);
        UiKit.Place(card, Vector2.Zero, new Vector2(36f, 160f), new Vector2(600f, 350f));
        card.AddComponent<Image>(i =>
        {
            i.color = MenuUi.CardFill.WithAlpha(0.78f);
            i.raycastTarget = false;
        });
        UiKit.Border(scene, card, accent.WithAlpha(0.5f));
        var top = new Vector2(0f, 1f);
        (Zoom, ZoomValue) = Slider(card, "Zoom", "ZOOM", top, new Vector2(30f, -26f), 0.6f, 3f, ExplorationScene.ShoulderDistance);
        (Spin, SpinValue) = Slider(card, "Rotazione", "ROTAZIONE CUBO", top, new Vector2(30f, -136f), -180f, 180f, 30f);
        UiKit.Label(scene, card, "DisturboTitolo", "DISTURBO DEL SEGNALE", 26, accent, top, new Vector2(30f, -262f), new Vector2(330f, 60f), TextAnchor.MiddleLeft);
        Interference = MenuUi.Switch(scene, card, "Disturbo", Vector2.Zero);

        // No red glow behind this one: off is the normal state here, not a warning.
        Interference.SceneObject.GetComponent<Image>()!.color = Color.Clear;
        var place = Interference.SceneObject.GetComponent<RectTransform>()!;
        place.anchorMin = top;
        place.anchorMax = top;
        place.pivot = top;
        place.anchoredPosition = new Vector2(420f, -262f);

        var sounds = assets.Run.Sounds;
        var loader = Canvas.AddComponent<CaricaLivello>(c => c.NomeLivello = MenuScenes.StartMenu);
        MenuUi.Back(scene, Canvas, sounds, "MENU", (loader, nameof(CaricaLivello.CaricaLivelloVai)));

        Paused = MenuUi.Screen(scene, Canvas, "Pausa", 0.55f);
        UiKit.Label(scene, Paused, "Titolo", "PAUSA", 120, RunPalette.Text, UiKit.Centre, new Vector2(0f, 40f), new Vector2(1200f, 150f));
        UiKit.Label(scene, Paused, "Riga", "premi START per riprendere", 36, accent, UiKit.Centre, new Vector2(0f, -70f), new Vector2(1200f, 50f));
        Paused.SetActive(false);
        var pause = Canvas.AddComponent<Pausa>();
        Canvas.AddComponent<PausaStart>(p =>
        {
            p.pausa = pause;
            p.avviso = Paused;
        });
    }

    public SceneObject Canvas { get; }

    /// <summary>The level count; its text is the digits alone, as the level events read it.</summary>
    public Text Level { get; }

    public Text Warning { get; }

    public SceneObject Alert { get; }

    public Button Teleport { get; }

    public Button Fire { get; }

    /// <summary>The booth's shooter fires its right-hand bolt.</summary>
    public Button Bolt { get; }

    public Button Shake { get; }

    public Button NextColour { get; }

    /// <summary>On: the colour animators stand still on their colour.</summary>
    public Toggle Freeze { get; }

    /// <summary>On (as the scene starts): the wanderer's head leads the way.</summary>
    public Toggle Gaze { get; }

    public Slider Zoom { get; }

    public Text ZoomValue { get; }

    public Slider Spin { get; }

    public Text SpinValue { get; }

    public Toggle Interference { get; }

    public SceneObject Paused { get; }

    /// <summary>Binds the effects' card: the booth's bolt, the view's shake, the animators' colours, the wanderer's gaze.</summary>
    public void WireEffects(spara booth, VKTShakeCamera shake, IReadOnlyList<VKTAnimateColors> colours, LookAt gaze)
    {
        Sound(Bolt);
        Bolt.onClick.AddPersistent(booth, nameof(spara.OnClick));
        Sound(Shake);
        var ready = Shake.SceneObject.AddComponent<ScossaManuale>(s => s.scossa = shake);
        Shake.onClick.AddPersistent(ready, nameof(ScossaManuale.Prepara));
        Shake.onClick.AddPersistent(shake, nameof(VKTShakeCamera.StartShake));
        Sound(NextColour);
        var next = NextColour.SceneObject.AddComponent<ColoreSuccessivo>(c => c.animatori.AddRange(colours));
        NextColour.onClick.AddPersistent(next, nameof(ColoreSuccessivo.Avanti));
        foreach (var c in colours)
        {
            Freeze.onValueChanged.AddPersistent(c, nameof(VKTAnimateColors.Pause));
        }

        var look = Gaze.SceneObject.AddComponent<InterruttoreSguardo>(s => s.sguardo = gaze);
        Gaze.onValueChanged.AddPersistent(look, nameof(InterruttoreSguardo.Imposta));
    }

    /// <summary>Binds the controls to what they drive, each button with its click sound.</summary>
    public void Wire(Teletrasporto teleport, ShootDemo launcher, RotateCube cube, IReadOnlyList<CameraZoom> zooms, ControlloLivelloMusica events, SceneObject leak)
    {
        Sound(Teleport);
        Teleport.onClick.AddPersistent(teleport, nameof(Teletrasporto.teletrasportami));
        Sound(Fire);
        launcher.bottonespara = Fire;
        foreach (var zoom in zooms)
        {
            Zoom.onValueChanged.AddPersistent(zoom, nameof(CameraZoom.AdjustPosition));
        }

        Spin.onValueChanged.AddPersistent(cube, nameof(RotateCube.AdjustSpeed));
        Zoom.SceneObject.AddComponent<SliderReadout>(r =>
        {
            r.slider = Zoom;
            r.label = ZoomValue;
            r.format = "0.0";
        });
        Spin.SceneObject.AddComponent<SliderReadout>(r =>
        {
            r.slider = Spin;
            r.label = SpinValue;
            r.format = "0";
            r.suffix = "°/s";
        });
        var toggle = Interference.SceneObject.AddComponent<InterruttoreDisturbo>(d =>
        {
            d.perdita = leak;
            d.controllo = events;
        });
        Interference.onValueChanged.AddPersistent(toggle, nameof(InterruttoreDisturbo.Imposta));
    }

    /// <summary>The effects' card over the two big buttons: three small buttons in a row, then two switches with their captions.</summary>
    private (Button Bolt, Button Shake, Button NextColour, Toggle Freeze, Toggle Gaze) Effects(Color accent)
    {
        var card = scene.Object("Effetti", Canvas);
        UiKit.Place(card, new Vector2(1f, 0f), new Vector2(-48f, 252f), new Vector2(400f, 290f));
        card.AddComponent<Image>(i =>
        {
            i.color = MenuUi.CardFill.WithAlpha(0.78f);
            i.raycastTarget = false;
        });
        UiKit.Border(scene, card, accent.WithAlpha(0.5f));
        var top = new Vector2(0f, 1f);
        UiKit.Label(scene, card, "Titolo", "EFFETTI", 24, accent, top, new Vector2(20f, -12f), new Vector2(360f, 34f), TextAnchor.MiddleLeft);
        var bolt = UiKit.Button(scene, card, "Dardo", "DARDO", top, new Vector2(16f, -54f), new Vector2(116f, 64f), 24).Button;
        var shake = UiKit.Button(scene, card, "Scossa", "SCOSSA", top, new Vector2(142f, -54f), new Vector2(116f, 64f), 24).Button;
        var next = UiKit.Button(scene, card, "Colore", "COLORE", top, new Vector2(268f, -54f), new Vector2(116f, 64f), 24).Button;
        var freeze = Switch(card, "FermaColori", "COLORI FERMI", -136f, on: false);
        var gaze = Switch(card, "Sguardo", "SGUARDO VIANDANTE", -212f, on: true);
        return (bolt, shake, next, freeze, gaze);
    }

    /// <summary>A caption on the left of the card and its switch on the right, <paramref name="y"/> from the card's top.</summary>
    private Toggle Switch(SceneObject card, string name, string caption, float y, bool on)
    {
        var top = new Vector2(0f, 1f);
        UiKit.Label(scene, card, name + "Titolo", caption, 22, MenuUi.Accent, top, new Vector2(20f, y), new Vector2(250f, 60f), TextAnchor.MiddleLeft);
        var toggle = MenuUi.Switch(scene, card, name, Vector2.Zero);
        toggle.SceneObject.GetComponent<Image>()!.color = Color.Clear;
        toggle.SetIsOnWithoutNotify(on);
        var place = toggle.SceneObject.GetComponent<RectTransform>()!;
        place.anchorMin = top;
        place.anchorMax = top;
        place.pivot = top;
        place.anchoredPosition = new Vector2(266f, y);
        return toggle;
    }

    /// <summary>A caption with its slider under it and the value at the slider's right; <paramref name="at"/> is the caption's top left.</summary>
    private (Slider Slider, Text Value) Slider(SceneObject card, string name, string caption, Vector2 anchor, Vector2 at, float min, float max, float value)
    {
        UiKit.Label(scene, card, name + "Titolo", caption, 26, MenuUi.Accent, anchor, at, new Vector2(SliderWidth, 36f), TextAnchor.MiddleLeft);
        var o = scene.Object(name, card);
        UiKit.Place(o, anchor, at - new Vector2(0f, 48f), new Vector2(SliderWidth, 34f));
        o.AddComponent<Image>(i => i.color = MenuUi.Accent.WithAlpha(0.35f));
        var slider = o.AddComponent<Slider>(s =>
        {
            s.minValue = min;
            s.maxValue = max;
            s.value = value;
        });
        var label = UiKit.Label(scene, card, name + "Valore", string.Empty, 28, RunPalette.Text, anchor, at + new Vector2(SliderWidth + 30f, -45f), new Vector2(150f, 40f), TextAnchor.MiddleLeft);
        return (slider, label);
    }

    private void Sound(Button button)
    {
        var sound = button.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = assets.Run.Sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
    }
}
