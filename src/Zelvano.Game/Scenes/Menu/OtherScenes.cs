/*
 * Assembles the scenes reached from the start menu by creating objects and handing references
 * between their components. A builder first calls Frame, which makes the assets, the tagged sound
 * source, the backdrop and the canvas, and then hangs labels, buttons and behaviours on that
 * canvas. Labels made with empty text are passed to a component through its fields, so a label has
 * to exist before the component that receives it. Screens with a way back finish with BackToMenu,
 * which looks at what is already on the canvas, so a screen with its own first selection must add
 * it earlier. Placeholder differs in returning a delegate that builds later.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>The screens the start menu leads to: statistics, ship colours, the loading screen and the screens still to come.</summary>
public static class OtherScenes
{
    // The room, in canvas units, that each screen's layout needs at a larger menu size.
    public static readonly Vector2 StatisticsRoom = new(MathF.Ceiling(1060f * 16f / 9f), 1060f);
    /// <summary>
    /// The width follows from the height at 16:9, rounded up to a whole unit: 1020 × 16 / 9 =
    /// 1813.33 gives 1814, and the 1060 above gives 1885.
    /// </summary>
    public static readonly Vector2 ColoursRoom = new(MathF.Ceiling(1020f * 16f / 9f), 1020f);
    public static readonly Vector2 LoadingRoom = new(1280f, 720f);

    /// <summary>The multiplayer run's name on the history's pages (the selector does not list it).</summary>
    private const string MultiplayerStage = "4 · MULTIGIOCATORE";

    /// <summary>
    /// Puts the career card on the left and leaves the history card to BuildHistory. The two cards
    /// sit 940 units apart and their half widths take 390 + 510 = 900 of that, so widening either
    /// one means moving it too.
    /// </summary>
    public static void BuildStatistics(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (assets, canvas) = Frame(scene, StatisticsRoom);
        var sounds = assets.Sounds;
        MenuUi.Title(scene, canvas, "STATISTICHE", 70f, 96);
        var card = MenuUi.Card(scene, canvas, "Scheda", new Vector2(-520f, -40f), new Vector2(780f, 700f));

        // These three start empty; their wording comes from the prefixes given to the component
        // below, which also receives the labels.
        var level = Value(scene, card, "Livello", 250f);
        var medals = Value(scene, card, "Medaglie", 170f);
        var record = Value(scene, card, "Record", 90f);
        UiKit.Label(scene, card, "ObiettiviTitolo", "OBIETTIVI", 28, MenuUi.Accent, UiKit.Centre, new Vector2(0f, 10f), new Vector2(720f, 40f));
        var distance = Objective(scene, card, "ObiettivoDistanza", "Gioca per una distanza di 7500 metri", -55f);
        var points = Objective(scene, card, "ObiettivoPunti", "Realizza 5000 punti", -120f);
        var level10 = Objective(scene, card, "ObiettivoLivello", "Raggiungi il livello 10", -185f);
        UiKit.Label(scene, card, "Nota", "Le medaglie arrivano con le corse che superano il livello 5.", 22, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 30f), new Vector2(720f, 60f));

        // Label and prefix go in as pairs, livellot with LivelloTesto and so on. The objective
        // labels already carry their full text, so no prefix goes with them.
        card.AddComponent<ZLVStatisticheGiocatore>(s =>
        {
            s.livellot = "LIVELLO RAGGIUNTO: ";
            s.medagliet = "MEDAGLIE: ";
            s.recordt = "RECORD: ";
            s.LivelloTesto = level;
            s.MedaglieTesto = medals;
            s.RecordTesto = record;
            s.Distanza7500Testo = distance;
            s.Punti5000Testo = points;
            s.Livello10Testo = level10;
        });
        BuildHistory(scene, canvas, sounds);
        BackToMenu(scene, canvas, sounds);
    }

    /// <summary>The run history beside the career: a stage's last runs as bars under its record, the best and the totals.</summary>
    private static void BuildHistory(SceneBuilder scene, SceneObject canvas, RunSounds sounds)
    {
        var card = MenuUi.Card(scene, canvas, "Storico", new Vector2(420f, -40f), new Vector2(1020f, 700f));
        // Neither arrow gets an operation here: both are handed to StoricoCorse below, together
        // with the labels and the chart they page through.
        var previous = MenuUi.Button(scene, card, sounds, "Precedente", "◀", new Vector2(-430f, 290f), new Vector2(80f, 70f), 36).Button;
        var next = MenuUi.Button(scene, card, sounds, "Successivo", "▶", new Vector2(430f, 290f), new Vector2(80f, 70f), 36).Button;
        var stage = UiKit.Label(scene, card, "Livello", string.Empty, 40, RunPalette.Text, UiKit.Centre, new Vector2(0f, 290f), new Vector2(740f, 60f));
        UiKit.Label(scene, card, "UltimeCorse", "ULTIME 50 CORSE", 24, MenuUi.Accent, UiKit.Centre, new Vector2(0f, 235f), new Vector2(740f, 34f));

        var plot = scene.Object("Grafico", card);
        UiKit.Place(plot, UiKit.Centre, new Vector2(0f, 10f), new Vector2(940f, 390f));
        var chart = plot.AddComponent<Chart>(c =>
        {
            c.color = MenuUi.Accent;
            // The slot count comes from StoricoCorse.Shown, while the 50 in the heading above is
            // plain text; change the two together.
            c.slots = StoricoCorse.Shown;
            // The legend under the chart names the reference, highlight and marked colours in
            // words, so a new colour here needs a new word there.
            c.referenceColor = RunPalette.Coin;
            c.highlightColor = RunPalette.Orb;
            c.markedColor = RunPalette.Slow;
            c.axisColor = RunPalette.Text.WithAlpha(0.4f);
            c.raycastTarget = false;
        });

        var best = UiKit.Label(scene, card, "Migliore", string.Empty, 28, RunPalette.Text, UiKit.Centre, new Vector2(0f, -230f), new Vector2(940f, 44f));
        var totals = UiKit.Label(scene, card, "Totali", string.Empty, 28, RunPalette.Text, UiKit.Centre, new Vector2(0f, -282f), new Vector2(940f, 44f));
        UiKit.Label(scene, card, "Legenda", "BARRE: PUNTI · GIALLO: RECORD · VERDE: LA MIGLIORE · VIOLA: ALLENAMENTO", 20, MenuUi.Muted, UiKit.Centre, new Vector2(0f, -326f), new Vector2(940f, 30f));

        card.AddComponent<StoricoCorse>(h =>
        {
            // The pages follow the selector's order with the multiplayer run appended, three
            // stages plus one making four. The appended name carries its own "4", so adding a
            // stage to StartMenuScene.Stages means renumbering it.
            h.stages =
            [
                .. Array.ConvertAll(StartMenuScene.Stages, st => new Stage { stageName = st.Name, sceneName = st.Scene }),
                new Stage { stageName = MultiplayerStage, sceneName = RunScene.LevelMulti },
            ];
            h.chart = chart;
            h.stageLabel = stage;
            h.bestLabel = best;
            h.totalsLabel = totals;
            h.previousButton = previous;
            h.nextButton = next;
        });
    }

    public static void BuildShipColours(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (assets, canvas) = Frame(scene, ColoursRoom, scroll: 0.15f);
        var sounds = assets.Sounds;
        // With the ship at height 0.3 and scale 1.4, the stand's centre comes out at 0.3 − 0.75 ×
        // 1.4 = −0.75. The returned root is kept because the custom scheme below needs it.
        var ship = MenuBackdrop.Ship(scene, assets, new Vector3(0f, 0.3f, 5.5f), 1.4f, 40f);

        MenuUi.Title(scene, canvas, "COLORI NAVICELLA", 70f, 96);
        // Added ahead of the buttons because their operations hold this component and the name of
        // the method to call on it.
        var painter = canvas.AddComponent<PersonalizzaNavicella>();
        var y = -270f;
        MenuUi.Button(scene, canvas, sounds, "Rosso", "ROSSO", new Vector2(-420f, y), new Vector2(360f, 80f), operations: (painter, nameof(PersonalizzaNavicella.Rosso)));
        var green = MenuUi.Button(scene, canvas, sounds, "Verde", "VERDE", new Vector2(0f, y), new Vector2(360f, 80f), operations: (painter, nameof(PersonalizzaNavicella.Verde))).Button;
        MenuUi.Button(scene, canvas, sounds, "Giallo", "GIALLO", new Vector2(420f, y), new Vector2(360f, 80f), operations: (painter, nameof(PersonalizzaNavicella.Blu)));
        UiKit.Label(scene, canvas, "Nota", "Il colore resta finché rimani in questa schermata.", 26, MenuUi.Muted, UiKit.Centre, new Vector2(0f, -190f), new Vector2(900f, 40f));
        ShipSchemeUi.Build(scene, canvas, sounds, ship);
        // Must come before BackToMenu, which adds a selection of its own on the back button when
        // the canvas has none. In this order the green button keeps the first selection.
        canvas.AddComponent<VKTSelectButton>(s => s.selectedButton = green.SceneObject);
        BackToMenu(scene, canvas, sounds);
    }

    /// <summary>The loading screen: a spinner while the exploration scene loads in the background.</summary>
    public static void BuildLoading(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The assets are dropped because nothing on this screen takes sounds. The grid streams at
        // 1.2 instead of the default 0.35.
        var (_, canvas) = Frame(scene, LoadingRoom, scroll: 1.2f);
        canvas.AddComponent<Image>(i => i.color = Color.Black.WithAlpha(0.55f));

        var circle = scene.Object("Cerchio", canvas);
        UiKit.Place(circle, UiKit.Centre, new Vector2(0f, 40f), new Vector2(220f, 220f));
        circle.AddComponent<LoadingCircle>();
        const int dots = 10;
        // Places the dots on a circle of radius 90, 36 degrees apart, with opacity rising along
        // the way: dot 0 at 0° has 0.15, dot 5 at 180° about 0.62, dot 9 at 324° exactly 1.
        // Dividing by dots − 1 is what brings the last one to full opacity, and it needs at least
        // two dots.
        for (var i = 0; i < dots; i++)
        {
            // The leading float keeps the whole product in floating point; i / dots on its own
            // would be an integer division giving 0.
            var angle = 2f * MathF.PI * i / dots;
            var alpha = 0.15f + (0.85f * i / (dots - 1));
            UiKit.Rectangle(scene, circle, "Punto", MenuUi.Accent.WithAlpha(alpha), UiKit.Centre, new Vector2(90f * MathF.Cos(angle), 90f * MathF.Sin(angle)), new Vector2(26f, 26f));
        }

        UiKit.Label(scene, canvas, "Testo", "CARICAMENTO…", 48, RunPalette.Text, UiKit.Centre, new Vector2(0f, -150f), new Vector2(800f, 60f));
        var loader = canvas.AddComponent<AsyncScene>(a => a.LivelloDaCaricare = MenuScenes.Exploration);
        // The load is started through this component, 0.6 after it begins counting, and not while
        // the scene is being built. It finds the method by name, hence the nameof.
        canvas.AddComponent<DelayedCall>(d =>
        {
            d.target = loader;
            d.operation = nameof(AsyncScene.AsyngCarica1);
            d.delay = 0.6f;
        });
    }

    /// <summary>A screen that the menu already lists and a coming version fills: its title, a line, the way back.</summary>
    public static SceneBuild Placeholder(string title, string line) => scene =>
    {
        // Runs when the returned delegate is invoked, not when Placeholder is called; the title
        // and the line are captured until then.
        ArgumentNullException.ThrowIfNull(scene);
        var (assets, canvas) = Frame(scene, UiKit.Reference);
        MenuUi.Title(scene, canvas, title, 70f, 96);
        var card = MenuUi.Card(scene, canvas, "Scheda", new Vector2(0f, 0f), new Vector2(1100f, 300f));
        UiKit.Label(scene, card, "InArrivo", "IN ARRIVO", 56, RunPalette.Coin, UiKit.Centre, new Vector2(0f, 50f), new Vector2(1000f, 70f));
        UiKit.Label(scene, card, "Spiega", line, 30, RunPalette.Text, UiKit.Centre, new Vector2(0f, -40f), new Vector2(1000f, 90f));
        BackToMenu(scene, canvas, assets.Sounds);
    };

    /// <summary>The sound source, the streaming tube and the canvas every one of these screens starts from.</summary>
    internal static (RunAssets Assets, SceneObject Canvas) Frame(SceneBuilder scene, Vector2 minimum, float scroll = 0.35f)
    {
        // Backdrop and caller share this one instance, since it is returned along with the canvas.
        var assets = new RunAssets(RunPalette.Neon);
        var controller = scene.Object("GameController");
        controller.Tag = VKTPlayer.GameControllerTag;
        // The source stays silent until something asks it to play.
        controller.AddComponent<AudioSource>(a => a.playOnAwake = false);
        MenuBackdrop.Build(scene, assets, scroll);
        return (assets, MenuUi.Canvas(scene, "Schermo", 0, minimum));
    }

    /// <summary>
    /// Call this last: it adds the back button and settles which button starts out selected.
    /// </summary>
    internal static void BackToMenu(SceneBuilder scene, SceneObject canvas, RunSounds sounds)
    {
        var loader = canvas.AddComponent<CaricaLivello>(c => c.NomeLivello = MenuScenes.StartMenu);
        var back = MenuUi.Back(scene, canvas, sounds, "MENU", (loader, nameof(CaricaLivello.CaricaLivelloVai)));
        // A canvas that already has a selection component keeps it. The ship-colour screen relies
        // on this, while statistics and the placeholders fall through to the back button.
        if (canvas.GetComponent<VKTSelectButton>() == null)
        {
            canvas.AddComponent<VKTSelectButton>(s => s.selectedButton = back.SceneObject);
        }
    }

    private static Text Value(SceneBuilder scene, SceneObject card, string name, float y) =>
        UiKit.Label(scene, card, name, string.Empty, 44, RunPalette.Text, UiKit.Centre, new Vector2(0f, y), new Vector2(720f, 60f));

    /// <summary>
    /// Unlike Value, the caption is complete from the start; the component that receives the label
    /// gets no prefix for it.
    /// </summary>
    private static Text Objective(SceneBuilder scene, SceneObject card, string name, string text, float y) =>
        UiKit.Label(scene, card, name, text, 32, RunPalette.Text, UiKit.Centre, new Vector2(0f, y), new Vector2(720f, 50f));
}
