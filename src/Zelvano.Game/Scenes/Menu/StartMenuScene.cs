/*
 * Builds the start menu's scene: backdrop, music object, one canvas holding a set of overlapping
 * panels, and the components that switch between them. Build creates the empty panels and the
 * shared controllers first, then passes them to one method per panel, because the panels refer to
 * one another and the controllers get their buttons from several methods. Buttons are wired in two
 * ways: with an operation, meaning a component and a method name, or by handing the button to a
 * field of a controller. Panels that start closed are deactivated after they are filled. The order
 * of calls matters where a method looks up a component that an earlier one added.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Glue;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// "KZ_StartMenu", the scene the game opens with: the tube streaming behind the title, the main panel's two
/// columns of buttons, the stage selector, help and settings panels, the objectives notice, the sound switch,
/// the music keeper and Luminaris, the orb that shows itself after a run that ended at level 3.
/// </summary>
public static class StartMenuScene
{
    /// <summary>The room, in canvas units, that the start menu's panels need: the menu size grows them until a window holds no more.</summary>
    public static readonly Vector2 Room = new(MathF.Ceiling(860f * 16f / 9f), 860f);

    /// <summary>The stage selector's room: the daily tube's column beside the stage card needs a wider canvas.</summary>
    public static readonly Vector2 SelectorRoom = new(1840f, 1035f);

    /// <summary>
    /// The grid's columns are centred at −260 and 260; with buttons 480 wide that leaves 40 between
    /// them. Rows start at 137 and drop by 86, which leaves 10 between buttons 76 high.
    /// </summary>
    private const float ColumnX = 260f;
    private const float RowTop = 137f;
    private const float RowStep = 86f;

    // The main menu's buttons, a little lower than the menus' usual so the grid fits the room at a larger size.
    private static readonly Vector2 MainButton = new(480f, 76f);
    /// <summary>
    /// Shared by the loaders and the curtain, so that the curtain's timing and the wait before a
    /// load stay equal.
    /// </summary>
    private const float LoadDelay = 0.3f;
    private const string MusicTag = "Music";


    /// <summary>The stages in paging order, with the stars each one asks for.</summary>
    internal static readonly (string Name, string Scene, int Stars)[] Stages =
    [
        ("1 · TUBO NEON", RunScene.Level1, 0),
        ("2 · TUBO DI BRACE", RunScene.Level2, 3),
        ("3 · TUBO DI GHIACCIO", RunScene.Level3, 6),
    ];

    /// <summary>
    /// Fills the scene in dependency order: assets, backdrop, music, empty panels, controllers,
    /// panel contents, and then the panels that start hidden.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var assets = new RunAssets(RunPalette.Neon);
        var sounds = assets.Sounds;

        // Button sounds and the loaders' sounds play here; the sound switch finds it by its tag.
        var controller = scene.Object("GameController");
        controller.Tag = VKTPlayer.GameControllerTag;
        controller.AddComponent<AudioSource>(a => a.playOnAwake = false);

        // No ship here: beside the menu's panels it only crowded them; the colour screen shows it on its stand.
        MenuBackdrop.Build(scene, assets, flight: true);
        // Built here because the component that unlocks it, added to the panels object below,
        // takes it as a reference.
        var luminaris = Luminaris(scene, assets);

        // The keeper first: a copy that finds the kept music must leave before its source can start.
        var music = scene.Object("Musica");
        // The sound switch on the main panel is given this same tag, so the two must match.
        music.Tag = MusicTag;
        music.AddComponent<VKTGlobalMusic>();
        music.AddComponent<AudioSource>(a =>
        {
            // Returns one clip shared by all visits in the process; the first request starts its
            // generation on a worker, so this line does not wait for the samples.
            a.clip = MenuMusic.Loop();
            a.loop = true;
            a.playOnAwake = true;
        });
        music.AddComponent<MusicFollowsSound>();

        // Started by the objectives notice: at once when the player asked not to see it again, else when it closes.
        music.SetActive(false);

        // The panels are created empty before any is filled because they point at each other: the
        // selector goes back to the main panel, and help and the animations screen open one
        // another.
        var canvas = MenuUi.Canvas(scene, "Menu", 0, Room);
        var main = MenuUi.Screen(scene, canvas, "PannelloPrincipale");
        var selector = MenuUi.Screen(scene, canvas, "SelezioneLivello");
        var help = MenuUi.Screen(scene, canvas, "Aiuto", 0.85f);
        var settings = MenuUi.Screen(scene, canvas, "Impostazioni", 0.85f);
        var notice = MenuUi.Screen(scene, canvas, "AvvisoObiettivi", 0.85f);
        var demo = MenuUi.Screen(scene, canvas, "DemoAnimazioni", 0.85f);

        var panels = scene.Object("Pannelli");
        // This controller is completed piece by piece: BuildMain, BuildHelp and BuildSettings
        // assign its buttons, and the lines after them assign its panels. A builder that is
        // skipped leaves its fields unset.
        var flow = panels.AddComponent<mostralivello>();
        var options = panels.AddComponent<VKTImpostazioniInizioMenu>();
        // This loader has no level name: it serves the web page button, and BuildMain sets its
        // address. Buttons that open a scene get loaders of their own from Load.
        var loader = panels.AddComponent<VKTLoadLevel>(l =>
        {
            l.loadDelay = LoadDelay;
            l.soundLoad = sounds.Burst;
        });
        // The spread makes a new collection, so the component does not hold GameScenes' own list.
        var random = panels.AddComponent<ScenaCasuale>(s => s.listascena = [.. GameScenes.RandomPicks]);
        // Free mode goes through the loading screen, and that scene in turn loads the exploration
        // scene.
        var free = panels.AddComponent<AttivaModalitaLibera>(f => f.NomeScenaModalitaLibera = MenuScenes.Loading);
        panels.AddComponent<SbloccaLiminaris>(s => s.Luminaris = luminaris);

        // One curtain is shared by the loaders that BuildMain creates for its buttons.
        var curtain = MenuUi.Curtain(scene, LoadDelay);
        BuildMain(scene, main, sounds, flow, loader, random, free, curtain);
        // Has to run before BuildRaceButton, which fetches the VKTStageSelector added here from
        // the same panel.
        BuildSelector(scene, selector, main, sounds);
        BuildRaceButton(scene, selector, sounds);
        BuildHelp(scene, help, sounds, flow, demo);
        BuildAnimationDemo(scene, demo, help, sounds);
        // The comfort panel comes first because the settings panel has a button that shows it.
        var comfort = ComfortScreen.Build(scene, canvas, settings, sounds);
        BuildSettings(scene, settings, comfort, sounds, flow, options);
        BuildNotice(scene, notice, sounds, music);

        // Main is what disappears and the selector what appears in its place.
        flow.Canvasdasparire = main;
        flow.Canvasdaapparire = selector;
        flow.OggettoAiuto = help;
        flow.OggettoImpostazioni = settings;
        // Deactivated once their contents and references are in place. The main panel and the
        // objectives notice are not in this list, so they start active.
        selector.SetActive(false);
        help.SetActive(false);
        settings.SetActive(false);
        demo.SetActive(false);

        // Last, so that the demo's watch on the input comes after every control of the menu in a frame.
        BuildAttract(scene, canvas);
    }

    /// <summary>
    /// The demo played when the menu is left alone: its canvas shows the title over the run with a "DEMO" mark and
    /// the hint to press a key; the menu's own canvas hides meanwhile, as it was.
    /// </summary>
    private static void BuildAttract(SceneBuilder scene, SceneObject menu)
    {
        // Gets 40 where the menu's own canvas gets 0.
        var overlay = UiKit.Canvas(scene, "Demo", 40);
        // The lookup must succeed on an object that UiKit.Canvas has just made; a null here would
        // throw while the scene is built.
        overlay.GetComponent<Canvas>()!.modal = true;
        UiKit.Outlined(MenuUi.Title(scene, overlay, "ZELVANO", 60f, 120));
        UiKit.Outlined(UiKit.Label(scene, overlay, "Sottotitolo", "CORRI NEL TUBO SENZA FINE", 30, MenuUi.Accent, UiKit.Top, new Vector2(0f, -215f), new Vector2(1200f, 40f)));
        var mark = scene.Object("Marchio", overlay);
        // The corner (0, 1) is used both as the anchor and in the last argument, so the mark hangs
        // from the top left of the screen, 40 units in from both edges.
        UiKit.Place(mark, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(220f, 72f), new Vector2(0f, 1f));
        mark.AddComponent<Image>(i =>
        {
            i.color = MenuUi.CardFill.WithAlpha(0.75f);
            // The mark is there to be looked at and takes no pointer hits.
            i.raycastTarget = false;
        });
        UiKit.Border(scene, mark, RunPalette.Coin);
        UiKit.Label(scene, mark, "Testo", "DEMO", 44, RunPalette.Coin, UiKit.Centre, Vector2.Zero, new Vector2(220f, 72f));
        // The ship flies under the hint at times: a soft band keeps it readable over the ship and the walls.
        var band = UiKit.Rectangle(scene, overlay, "Fascia", MenuUi.CardFill.WithAlpha(0.6f), UiKit.Bottom, new Vector2(0f, 70f), new Vector2(820f, 76f));
        UiKit.Outlined(UiKit.Label(scene, band.SceneObject, "Suggerimento", "Premi un tasto per giocare", 40, RunPalette.Text, UiKit.Centre, Vector2.Zero, new Vector2(820f, 56f)));
        overlay.SetActive(false);

        // On an object of its own, outside the overlay and the menu canvas, so it stays active
        // while either of them is hidden. The overlay above starts inactive and is shown through
        // the reference held here.
        scene.Object("Demo Attract").AddComponent<AttractMode>(a =>
        {
            a.menu = menu.GetComponent<Canvas>();
            a.overlay = overlay;
        });
    }

    /// <summary>
    /// Lays the buttons out in pairs, left then right, moving y down a row after each pair. Play,
    /// free mode, help and settings carry no operation and are given to the flow and free
    /// controllers at the end; the others name what they call.
    /// </summary>
    private static void BuildMain(
        SceneBuilder scene,
        SceneObject main,
        RunSounds sounds,
        mostralivello flow,
        VKTLoadLevel loader,
        ScenaCasuale random,
        AttivaModalitaLibera free,
        SceneObject curtain)
    {
        MenuUi.Title(scene, main, "ZELVANO", 50f, 120);
        UiKit.Label(scene, main, "Sottotitolo", "CORRI NEL TUBO SENZA FINE", 30, MenuUi.Accent, UiKit.Top, new Vector2(0f, -205f), new Vector2(1200f, 40f));

        var left = -ColumnX;
        var right = ColumnX;
        // The five paired rows fall at 137, 51, −35, −121 and −207.
        var y = RowTop;
        var play = MenuUi.Button(scene, main, sounds, "Gioca", "GIOCA", new Vector2(left, y), MainButton).Button;
        // Load is evaluated before the button exists, so the button receives a loader that is
        // ready to be called.
        MenuUi.Button(scene, main, sounds, "Classifica", "CLASSIFICA ONLINE", new Vector2(right, y), MainButton, operations: Load(main, scene, sounds, curtain, MenuScenes.Leaderboard));
        y -= RowStep;
        MenuUi.Button(scene, main, sounds, "ScenaCasuale", "SCENA CASUALE", new Vector2(left, y), MainButton, operations: (random, nameof(ScenaCasuale.caricascena)));
        MenuUi.Button(scene, main, sounds, "Chat", "CHAT PUNTEGGI", new Vector2(right, y), MainButton, operations: Load(main, scene, sounds, curtain, MenuScenes.Chat));
        y -= RowStep;
        var freeButton = MenuUi.Button(scene, main, sounds, "ModalitaLibera", "MODALITÀ LIBERA", new Vector2(left, y), MainButton).Button;
        var help = MenuUi.Button(scene, main, sounds, "AiutoApri", "AIUTO", new Vector2(right, y), MainButton).Button;
        y -= RowStep;
        MenuUi.Button(scene, main, sounds, "ColoriNavicella", "COLORI NAVICELLA", new Vector2(left, y), MainButton, operations: Load(main, scene, sounds, curtain, MenuScenes.ShipColours));
        var settings = MenuUi.Button(scene, main, sounds, "ImpostazioniApri", "IMPOSTAZIONI", new Vector2(right, y), MainButton).Button;
        y -= RowStep;
        MenuUi.Button(scene, main, sounds, "Statistiche", "STATISTICHE", new Vector2(left, y), MainButton, operations: Load(main, scene, sounds, curtain, MenuScenes.Statistics));
        // Uses the configured address, with the constant as the fallback. It belongs to the shared
        // loader, so it has to be set in this method before anyone can press the button.
        loader.urlName = scene.Configuration(MenuScenes.WebPageKey, MenuScenes.WebPage);
        MenuUi.Button(scene, main, sounds, "SitoWeb", "SITO WEB", new Vector2(right, y), MainButton, operations: (loader, nameof(VKTLoadLevel.LoadURL)));
        y -= RowStep;
        var quit = main.AddComponent<QuitGame>();
        // Sits alone on the centre line, narrower than the grid. After the last step y is −293,
        // and the extra 10 puts it at −303 to set it apart from the rows above.
        MenuUi.Button(scene, main, sounds, "Esci", "ESCI", new Vector2(0f, y - 10f), new Vector2(360f, MainButton.Y), operations: (quit, nameof(QuitGame.Quit)));

        // Without these assignments the buttons would be drawn but have no action, as they were
        // created without operations.
        flow.BottoneInizia = play;
        flow.Aiuto = help;
        flow.Impostazioni = settings;
        free.BottoneModalitaLibera = freeButton;

        // The switch drives the music keeper: the one playing since an earlier visit, or this scene's once it starts.
        MenuUi.SoundSwitch(scene, main, sounds, new Vector2(0f, 0f), new Vector2(60f, 50f), MusicTag);
        var version = UiKit.Label(scene, main, "Versione", string.Empty, 24, MenuUi.Muted, new Vector2(1f, 0f), new Vector2(-120f, 40f), new Vector2(200f, 40f));
        // The label starts empty and this component shares its object, so the text is left to it.
        version.SceneObject.AddComponent<VersionLabel>();
        UiKit.Label(scene, main, "Suggerimento", "FRECCE: SCEGLI    INVIO: CONFERMA    ESC: INDIETRO", 24, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(1000f, 40f));
        // Names play as the panel's first control and asks for focus when the panel is shown,
        // which also covers coming back from another panel.
        main.AddComponent<MenuFocus>(m =>
        {
            m.first = play;
            m.focusOnShow = true;
        });
    }

    /// <summary>A loader of its own for one button: each loads its scene after the loader's short delay.</summary>
    private static (Component, string) Load(SceneObject panel, SceneBuilder scene, RunSounds sounds, SceneObject curtain, string sceneName)
    {
        // The object is a child of the panel and takes its name from the scene, for example
        // "CaricaKZ_Chat".
        var o = scene.Object("Carica" + sceneName, panel);
        var loader = o.AddComponent<VKTLoadLevel>(l =>
        {
            l.levelName = sceneName;
            l.loadDelay = LoadDelay;
            l.transitionEffect = curtain;
            l.soundLoad = sounds.Burst;
        });
        // The pair has the shape that MenuUi.Button expects for an operation: the component and
        // the method to call on it.
        return (loader, nameof(VKTLoadLevel.LoadLevel));
    }

    /// <summary>
    /// Builds the stage card first and then the selector component that drives it. The extras are
    /// added last, because the daily tube and the practice row need that component.
    /// </summary>
    private static void BuildSelector(SceneBuilder scene, SceneObject selector, SceneObject main, RunSounds sounds)
    {
        // This panel asks for more than the canvas's general room: 1840 by 1035 against 1529 by
        // 860.
        selector.AddComponent<MenuRoom>(r => r.room = SelectorRoom);
        MenuUi.Title(scene, selector, "SCEGLI IL LIVELLO", 40f, 90);
        var card = MenuUi.Card(scene, selector, "Scheda", Vector2.Zero, new Vector2(1000f, 450f));
        var name = UiKit.Label(scene, card, "NomeLivello", string.Empty, 64, RunPalette.Text, UiKit.Top, new Vector2(0f, -38f), new Vector2(900f, 90f));

        // Three star slots; the yellow fill grows a slot per star.
        const float barWidth = 540f;
        // The bar is 540 wide, so a star is worth 180: one star fills 180, two 360 and three the
        // full width.
        var track = UiKit.Rectangle(scene, card, "Stelle", RunPalette.Coin.WithAlpha(0.12f), UiKit.Top, new Vector2(0f, -138f), new Vector2(barWidth, 70f));
        // Anchored at the left edge and given the left edge in the last argument too, so a change
        // of width extends it to the right. It is created at full width and handed to the selector
        // as starBar.
        var fill = UiKit.Rectangle(scene, track.SceneObject, "Riempimento", RunPalette.Coin, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(barWidth, 70f), new Vector2(0f, 0.5f));
        for (var i = 0; i < 3; i++)
        {
            // Slots start at 0, 180 and 360. The stars are made after the fill, in the panel's
            // dark colour, as fixed shapes over the growing yellow.
            UiKit.Label(scene, track.SceneObject, "Stella" + Num.G(i + 1), "★", 56, RunPalette.Panel, new Vector2(0f, 0.5f), new Vector2(barWidth / 3f * i, 0f), new Vector2(barWidth / 3f, 70f), TextAnchor.MiddleCenter);
        }

        UiKit.Label(scene, card, "RecordTitolo", "RECORD", 24, MenuUi.Accent, UiKit.Centre, new Vector2(-220f, -20f), new Vector2(360f, 34f));
        var record = UiKit.Label(scene, card, "Record", "0", 48, RunPalette.Text, UiKit.Centre, new Vector2(-220f, -66f), new Vector2(360f, 60f));
        UiKit.Label(scene, card, "EsperienzaTitolo", "PUNTI ESPERIENZA", 24, MenuUi.Accent, UiKit.Centre, new Vector2(220f, -20f), new Vector2(360f, 34f));
        var experience = UiKit.Label(scene, card, "Esperienza", "0", 48, RunPalette.Text, UiKit.Centre, new Vector2(220f, -66f), new Vector2(360f, 60f));
        var notice = UiKit.Label(scene, card, "Avviso", string.Empty, 28, RunPalette.Shield, UiKit.Bottom, new Vector2(0f, 38f), new Vector2(900f, 80f));
        UiKit.Label(scene, card, "Regola", "100 punti di record = 1 stella, fino a 3 per livello", 22, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 8f), new Vector2(900f, 30f));

        // The arrows and the start button have no operation; the selector component below receives
        // all three.
        var previous = MenuUi.Button(scene, selector, sounds, "Precedente", "◀", new Vector2(-620f, 0f), new Vector2(120f, 120f), 56).Button;
        var next = MenuUi.Button(scene, selector, sounds, "Successivo", "▶", new Vector2(620f, 0f), new Vector2(120f, 120f), 56).Button;
        var start = MenuUi.Button(scene, selector, sounds, "Inizia", "INIZIA", new Vector2(0f, -272f), new Vector2(480f, 80f), 40).Button;

        // Swaps panels by activating one list and deactivating the other. The pattern returns on
        // the help, animations and settings panels.
        var back = selector.AddComponent<PanelSwitch>(p =>
        {
            p.show = [main];
            p.hide = [selector];
        });
        MenuUi.Back(scene, selector, sounds, "INDIETRO", (back, nameof(PanelSwitch.Switch)));

        selector.AddComponent<VKTStageSelector>(s =>
        {
            // Copies the stage table into the component's own type, keeping its order. By the rule
            // printed on the card, a level yields at most three stars, so the 6 asked for by stage
            // 3 equals full marks on two levels.
            s.stages = [.. Array.ConvertAll(Stages, st => new Stage { stageName = st.Name, sceneName = st.Scene, starsToUnlock = st.Stars })];
            s.TestoTotExp = experience;
            s.highScoreText = record;
            s.starTextObject = name;
            s.Avviso = notice;
            s.starBar = fill.SceneObject.GetComponent<RectTransform>();
            s.buttonNextStage = next;
            s.buttonPrevStage = previous;
            s.buttonStartGame = start;
        });
        // Start is the button chosen for the selection, so confirming begins the stage shown
        // without moving first.
        selector.AddComponent<VKTSelectButton>(s => s.selectedButton = start.SceneObject);
        // The lookup cannot be null here, as the selector component was added to this object a few
        // lines above.
        BuildDailyTube(scene, selector, sounds, selector.GetComponent<VKTStageSelector>()!);
        BuildPractice(scene, selector, sounds);
    }

    /// <summary>The daily tube beside the stage: its button, and the day's best of the stage shown.</summary>
    private static void BuildDailyTube(SceneBuilder scene, SceneObject selector, RunSounds sounds, VKTStageSelector stages)
    {
        // The column is centred at 720 and is 380 wide, so it reaches 910; half of the selector's
        // 1840 is 920. This is what the wider room is for.
        var card = MenuUi.Card(scene, selector, "TuboDelGiorno", new Vector2(720f, -160f), new Vector2(380f, 172f));
        var title = UiKit.Label(scene, card, "Titolo", string.Empty, 22, MenuUi.Accent, UiKit.Top, new Vector2(0f, -20f), new Vector2(360f, 32f));
        var lines = new Text[3];
        for (var i = 0; i < lines.Length; i++)
        {
            // Rows step down by 36 from −56, to −92 and −128, and the first takes the coin colour
            // to stand out.
            lines[i] = UiKit.Label(scene, card, "Riga" + Num.G(i + 1), string.Empty, 24, i == 0 ? RunPalette.Coin : RunPalette.Text, UiKit.Top, new Vector2(0f, -56f - (i * 36f)), new Vector2(340f, 40f), TextAnchor.MiddleLeft);
        }

        // The buttons call this component and the component also refers to the buttons. It is
        // therefore created first, without them, and its play and race fields are filled in right
        // after.
        var daily = selector.AddComponent<DailyTubeStart>(d =>
        {
            d.selector = stages;
            d.title = title;
            d.lines = lines;
        });
        daily.play = MenuUi.Button(scene, selector, sounds, "TuboDelGiornoGioca", "TUBO DEL GIORNO", new Vector2(720f, -282f), new Vector2(380f, 70f), 30, (daily, nameof(DailyTubeStart.Play))).Button;
        daily.race = MenuUi.Button(scene, selector, sounds, "SfidaMiglioreDiOggi", "SFIDA IL MIGLIORE DI OGGI", new Vector2(720f, -372f), new Vector2(380f, 80f), 24, (daily, nameof(DailyTubeStart.RaceBest))).Button;
        // Starts hidden while its component stays active on the panel and keeps the reference to
        // it.
        daily.race.SceneObject.SetActive(false);
    }

    /// <summary>The practice row under the start button: − and + pick a level already reached, the middle starts there.</summary>
    private static void BuildPractice(SceneBuilder scene, SceneObject selector, RunSounds sounds)
    {
        // Lines up with the daily tube's race button. The start button above ends at −312 and this
        // row begins at −332, leaving 20 between them.
        const float y = -372f;
        var lower = MenuUi.Button(scene, selector, sounds, "AllenamentoMeno", "–", new Vector2(-295f, y), new Vector2(80f, 80f), 48).Button;
        // The second value is the button's own label. It starts empty and is given to the
        // component below, so the text can follow the level picked.
        var (start, caption) = MenuUi.Button(scene, selector, sounds, "Allenamento", string.Empty, new Vector2(0f, y), new Vector2(460f, 80f), 26);
        var higher = MenuUi.Button(scene, selector, sounds, "AllenamentoPiu", "+", new Vector2(295f, y), new Vector2(80f, 80f), 48).Button;
        selector.AddComponent<SceltaAllenamento>(p =>
        {
            // Taken from the same panel, so this method must run after the stage selector has been
            // added; otherwise the field would be null.
            p.selector = selector.GetComponent<VKTStageSelector>();
            p.startButton = start;
            p.lowerButton = lower;
            p.higherButton = higher;
            p.label = caption;
        });
    }

    /// <summary>
    /// "SFIDA IL RECORD" on the card, under the record it races, where the locked stage's notice would be: shown only
    /// for an open stage whose best run this version can race; Up from the start button reaches it, Down goes back.
    /// </summary>
    private static void BuildRaceButton(SceneBuilder scene, SceneObject selector, RunSounds sounds)
    {
        // Created without an operation; what a press does is left to the component that receives
        // the button.
        var race = MenuUi.Button(scene, selector, sounds, "SfidaRecord", "SFIDA IL RECORD", new Vector2(0f, -140f), new Vector2(480f, 76f), 32).Button;
        // On the panel, not the button: it must run while the button is hidden to show it.
        selector.AddComponent<RecordRaceButton>(r =>
        {
            r.selector = selector.GetComponent<VKTStageSelector>();
            r.button = race;
        });
        // Hidden from the start, so it does not show before the component on the panel has had its
        // say.
        race.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Lists the rules, then adds a way out and a way to the animations screen. The close button
    /// has no operation: the flow controller gets it, while the animations button switches panels
    /// itself.
    /// </summary>
    private static void BuildHelp(SceneBuilder scene, SceneObject help, RunSounds sounds, mostralivello flow, SceneObject demo)
    {
        var card = MenuUi.Card(scene, help, "Scheda", Vector2.Zero, new Vector2(1400f, 800f));
        MenuUi.Title(scene, card, "COME SI GIOCA", 40f, 72);
        var lines = HelpText.Lines;
        var y = -150f;
        for (var i = 0; i < lines.Length; i++)
        {
            // Lines go down by 52 from −150, each 46 high. The tenth ends near −664 and the
            // buttons begin near −690 from the card's top, so about ten lines fit.
            UiKit.Label(scene, card, "Riga" + Num.G(i + 1), lines[i].Text, 32, lines[i].Color, UiKit.Top, new Vector2(0f, y), new Vector2(1360f, 46f));
            y -= 52f;
        }

        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(-220f, -330f), new Vector2(360f, 80f)).Button;
        var toDemo = help.AddComponent<PanelSwitch>(p =>
        {
            p.show = [demo];
            p.hide = [help];
        });
        MenuUi.Button(scene, card, sounds, "Animazioni", "ANIMAZIONI", new Vector2(220f, -330f), new Vector2(360f, 80f), operations: (toDemo, nameof(PanelSwitch.Switch)));
        flow.ChiudiAiuto = close;
        // Ties cancelling to the close button, so both ways out run the same action. The close
        // button is also the panel's selected one.
        help.AddComponent<CancelPresses>(c => c.button = close);
        help.AddComponent<VKTSelectButton>(s => s.selectedButton = close.SceneObject);
    }

    /// <summary>The animations screen, reached from help: every easing curve side by side and a sequence on a card.</summary>
    private static void BuildAnimationDemo(SceneBuilder scene, SceneObject demo, SceneObject help, RunSounds sounds)
    {
        var card = MenuUi.Card(scene, demo, "Scheda", Vector2.Zero, new Vector2(1500f, 800f));
        MenuUi.Title(scene, card, "ANIMAZIONI", 40f, 72);
        // Added early with empty fields, because the loop below appends to its lists while it
        // creates the lanes.
        var show = card.AddComponent<TweenDemo>();
        var eases = new[] { Ease.Linear, Ease.OutQuad, Ease.InOutCubic, Ease.InOutSine, Ease.OutBack };
        var y = 232f;
        // Lanes sit at 232, 160, 88, 16 and −56. A marker and its curve are appended in the same
        // pass, so markers[i] moves by eases[i]; keep the two lists the same length.
        for (var i = 0; i < eases.Length; i++)
        {
            var name = eases[i].ToString();
            // A curve's own name, as the animation kit calls it.
            UiKit.Label(scene, card, "Curva" + name, name, 28, MenuUi.Muted, UiKit.Centre, new Vector2(-560f, y), new Vector2(260f, 40f), TextAnchor.MiddleLeft).localized = false;
            UiKit.Rectangle(scene, card, "Corsia" + name, MenuUi.Accent.WithAlpha(0.25f), UiKit.Centre, new Vector2(-150f, y), new Vector2(640f, 4f));
            // The marker starts at the left end of its lane, the same −470 as laneFrom below.
            var marker = UiKit.Rectangle(scene, card, "Segno" + name, RunPalette.Coin, UiKit.Centre, new Vector2(-470f, y), new Vector2(36f, 36f));
            show.markers.Add(marker.SceneObject.GetComponent<RectTransform>()!);
            show.eases.Add(eases[i]);
            y -= 72f;
        }

        // These are the ends of the drawn lanes: centre −150 with a width of 640 runs from −470 to
        // 170. Moving the lanes means changing these two as well.
        show.laneFrom = -470f;
        show.laneTo = 170f;

        var box = scene.Object("Sequenza", card);
        show.card = UiKit.Place(box, UiKit.Centre, new Vector2(500f, 0f), new Vector2(240f, 240f));
        show.cardGroup = box.AddComponent<CanvasGroup>();
        // The fill has the same colour as colourFrom, so the sequence starts from what is already
        // on screen.
        show.cardFill = box.AddComponent<Image>(i =>
        {
            i.color = RunPalette.Shield;
            i.raycastTarget = false;
        });
        show.colourFrom = RunPalette.Shield;
        show.colourTo = RunPalette.Neon.Hazard;
        UiKit.Label(scene, box, "Testo", "SEQUENZA", 32, RunPalette.Panel, UiKit.Centre, Vector2.Zero, new Vector2(240f, 60f));
        UiKit.Label(scene, card, "Spiega", "Entra, cresce, cambia colore, si attenua: in tempo reale, anche in pausa.", 26, MenuUi.Muted, UiKit.Centre, new Vector2(0f, -150f), new Vector2(1400f, 40f));

        MenuUi.Button(scene, card, sounds, "Ripeti", "RIPETI", new Vector2(-220f, -300f), new Vector2(360f, 80f), operations: (show, nameof(TweenDemo.Replay)));
        // Leads back to help, not to the main panel, because help is where this screen is opened
        // from.
        var back = demo.AddComponent<PanelSwitch>(p =>
        {
            p.show = [help];
            p.hide = [demo];
        });
        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(220f, -300f), new Vector2(360f, 80f), operations: (back, nameof(PanelSwitch.Switch))).Button;
        demo.AddComponent<CancelPresses>(c => c.button = close);
        demo.AddComponent<VKTSelectButton>(s => s.selectedButton = close.SceneObject);
    }

    /// <summary>
    /// Wires the options, the two-step erase and the way to the comfort panel. The options
    /// component does the work; this method gives it the labels to write on and the button that
    /// resets.
    /// </summary>
    private static void BuildSettings(SceneBuilder scene, SceneObject settings, SceneObject comfort, RunSounds sounds, mostralivello flow, VKTImpostazioniInizioMenu options)
    {
        var card = MenuUi.Card(scene, settings, "Scheda", Vector2.Zero, new Vector2(1400f, 800f));
        MenuUi.Title(scene, card, "IMPOSTAZIONI", 40f, 72);

        // The switches' captions are the labels that say each option's state.
        var (tilt, tiltLabel) = MenuUi.Button(scene, card, sounds, "RotazioneSchermo", string.Empty, new Vector2(0f, 222f), new Vector2(1200f, 76f), 30, (options, nameof(VKTImpostazioniInizioMenu.frotazione)));
        var (roll, rollLabel) = MenuUi.Button(scene, card, sounds, "RotazioneCamera", string.Empty, new Vector2(0f, 140f), new Vector2(1200f, 76f), 30, (options, nameof(VKTImpostazioniInizioMenu.frotazioneCamera)));
        // The two captions were created empty, so without these references the switches would show
        // no text.
        options.LabelTogleRotazioneSchermo = tiltLabel;
        options.LabelTogleRC = rollLabel;

        // Two switches to try: each hint says what its option does.
        UiKit.Label(scene, card, "ProvaTitolo", "COME FUNZIONANO", 26, MenuUi.Accent, UiKit.Centre, new Vector2(0f, 72f), new Vector2(1200f, 36f));
        // These are separate from the real options above: they go to ControlloParametri with their
        // hint labels and are not given to the options component.
        var tryTilt = MenuUi.Switch(scene, card, "ProvaRotazione", new Vector2(-540f, 20f));
        var tiltHint = UiKit.Label(scene, card, "SpiegaRotazione", string.Empty, 28, RunPalette.Text, UiKit.Centre, new Vector2(80f, 20f), new Vector2(1080f, 56f), TextAnchor.MiddleLeft);
        var tryRoll = MenuUi.Switch(scene, card, "ProvaCamera", new Vector2(-540f, -48f));
        var rollHint = UiKit.Label(scene, card, "SpiegaCamera", string.Empty, 28, RunPalette.Text, UiKit.Centre, new Vector2(80f, -48f), new Vector2(1080f, 56f), TextAnchor.MiddleLeft);
        card.AddComponent<ControlloParametri>(c =>
        {
            c.ToogleRotazione = tryTilt;
            c.ToogleRotCamera = tryRoll;
            c.testocontrollorotazione = tiltHint;
            c.testocontrollocamera = rollHint;
        });

        // Erasing everything takes two presses: the first only shows the real reset button.
        var confirm = scene.Object("Conferma", card);
        // The question and the real button are children of this object, so showing or hiding it
        // moves both together and their positions count from its centre.
        UiKit.Place(confirm, UiKit.Centre, new Vector2(0f, -225f), new Vector2(1200f, 90f));
        var (ask, _) = MenuUi.Button(scene, card, sounds, "CancellaProgressi", "CANCELLA I PROGRESSI", new Vector2(-260f, -130f), new Vector2(560f, 80f), 32);
        // Reveals the confirmation and hides nothing, so the first button stays in view. It sits
        // on the button itself, which is why it is attached after the button exists and not passed
        // as an operation.
        var reveal = ask.SceneObject.AddComponent<PanelSwitch>(p => p.show = [confirm]);
        ask.onClick.AddPersistent(reveal, nameof(PanelSwitch.Switch));
        // This is the sole button here wired to Resetta, and it cannot be pressed until the
        // confirmation is shown.
        var (reset, _) = MenuUi.Button(scene, confirm, sounds, "ResettaTutto", "SÌ, CANCELLA TUTTO", new Vector2(-260f, 0f), new Vector2(560f, 80f), 32, (options, nameof(VKTImpostazioniInizioMenu.Resetta)));
        UiKit.Label(scene, confirm, "Domanda", "Record, stelle, medaglie, nome e storico: tutto torna a zero.", 26, RunPalette.Neon.Hazard, UiKit.Centre, new Vector2(330f, 0f), new Vector2(560f, 80f));
        confirm.SetActive(false);
        var done = UiKit.Label(scene, card, "Successo", string.Empty, 32, RunPalette.Orb, UiKit.Centre, new Vector2(330f, -130f), new Vector2(560f, 60f));
        // The reset button is known to two components: the options, which perform the reset, and
        // the flow controller, which is given it below.
        options.ResettaTutto = reset;
        options.TestoSuccesso = done;
        flow.ResettaTutto = reset;

        var close = MenuUi.Button(scene, card, sounds, "Chiudi", "CHIUDI", new Vector2(-270f, -330f), new Vector2(480f, 80f)).Button;
        var (more, _) = MenuUi.Button(scene, card, sounds, "Comfort", "AUDIO E ACCESSIBILITÀ", new Vector2(270f, -330f), new Vector2(480f, 80f), 30);
        var open = more.SceneObject.AddComponent<PanelSwitch>(p =>
        {
            p.show = [comfort];
            // Hiding the confirmation as well means that coming back from the comfort panel does
            // not find it still open.
            p.hide = [settings, confirm];
        });
        more.onClick.AddPersistent(open, nameof(PanelSwitch.Switch));
        // Closing also puts the confirmation away, so the next visit starts at the first step
        // again. Leaving the panel itself is up to the flow controller, which gets the same
        // button.
        var hideConfirm = close.SceneObject.AddComponent<PanelSwitch>(p => p.hide = [confirm]);
        close.onClick.AddPersistent(hideConfirm, nameof(PanelSwitch.Switch));
        flow.ChiudiImpostazioni = close;
        settings.AddComponent<CancelPresses>(c => c.button = close);
        // The selection starts on the first option, while cancelling still goes to the close
        // button.
        settings.AddComponent<VKTSelectButton>(s => s.selectedButton = tilt.SceneObject);
        // The discard has no effect at run time; it marks the button half of the pair as unused on
        // purpose, since its label was what mattered.
        _ = roll;
    }

    /// <summary>
    /// Shows the objectives over the menu and holds the music back until it is dismissed. The music
    /// object arrives inactive, and both buttons lead to the switch that activates it.
    /// </summary>
    private static void BuildNotice(SceneBuilder scene, SceneObject notice, RunSounds sounds, SceneObject music)
    {
        var card = MenuUi.Card(scene, notice, "Scheda", new Vector2(0f, 0f), new Vector2(1300f, 640f));
        MenuUi.Title(scene, card, "OBIETTIVI", 40f, 72);
        UiKit.Label(scene, card, "Spiega", "Ogni obiettivo raggiunto diventa verde.", 28, MenuUi.Muted, UiKit.Top, new Vector2(0f, -140f), new Vector2(1200f, 40f));
        var distance = UiKit.Label(scene, card, "ObiettivoDistanza", "(3) Gioca per una distanza di 7500 metri", 36, RunPalette.Text, UiKit.Top, new Vector2(0f, -210f), new Vector2(1200f, 56f));
        var points = UiKit.Label(scene, card, "ObiettivoPunti", "(1) Realizza 5000 punti", 36, RunPalette.Text, UiKit.Top, new Vector2(0f, -280f), new Vector2(1200f, 56f));
        var level = UiKit.Label(scene, card, "ObiettivoLivello", "(1) Raggiungi il livello 10", 36, RunPalette.Text, UiKit.Top, new Vector2(0f, -350f), new Vector2(1200f, 56f));
        // The labels go in so that their look can follow the player's progress; the texts
        // themselves are complete already.
        card.AddComponent<AvvisoLivello>(a =>
        {
            a.TestoControlloMenuDistanza = distance;
            a.TestoControlloMenuPunti = points;
            a.TestoControlloMenuLivello = level;
        });

        // Closing the notice starts the music; the notice object carries the "do not show again" flag.
        var close = notice.AddComponent<PanelSwitch>(p =>
        {
            p.show = [music];
            p.hide = [notice];
        });
        // Receives the music as well, for the visits on which the notice is not to be shown and
        // its buttons are therefore not pressed.
        var never = notice.AddComponent<NonVisualizzarePiu>(n => n.Musica = music);
        var ok = MenuUi.Button(scene, card, sounds, "HoCapito", "HO CAPITO", new Vector2(-270f, -220f), new Vector2(480f, 80f), 34, (close, nameof(PanelSwitch.Switch))).Button;
        // Two operations on one press: the choice is saved first, and then the same switch as the
        // other button closes the notice and starts the music.
        MenuUi.Button(scene, card, sounds, "NonMostrarePiu", "NON MOSTRARE PIÙ", new Vector2(270f, -220f), new Vector2(480f, 80f), 34, (never, nameof(NonVisualizzarePiu.SalvaVariabile)), (close, nameof(PanelSwitch.Switch)));
        // Cancelling acts like the plain confirmation, so leaving with the cancel key does not
        // store the request to hide the notice.
        notice.AddComponent<CancelPresses>(c => c.button = ok);
        notice.AddComponent<VKTSelectButton>(s => s.selectedButton = ok.SceneObject);
    }

    /// <summary>Luminaris: a bright orb with its ring and name, hidden until a run ends at level 3.</summary>
    private static SceneObject Luminaris(SceneBuilder scene, RunAssets assets)
    {
        // The ring, light and name are children of the orb, so activating or deactivating it
        // carries all of them along.
        var orb = scene.Object("Luminaris");
        orb.Transform.LocalPosition = new Vector3(-3.6f, 1.6f, 11f);
        orb.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        orb.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Orb;
            r.sharedMaterial = RunAssets.Glowing("Luminaris", RunPalette.Coin, 1f, additive: true);
        });
        var ring = scene.Object("Anello", orb);
        // Scales multiply down the hierarchy: 1.2 on the ring within 1.6 on the orb makes 1.92
        // overall.
        ring.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Halo;
            r.sharedMaterial = RunAssets.Glowing("AnelloLuminaris", RunPalette.Coin.WithAlpha(0.8f), 1f, additive: true);
        });
        ring.AddComponent<Spin>(s =>
        {
            // The raw vector is about 1.06 long; normalizing keeps the tilt and gives an axis of
            // length 1.
            s.axis = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
            s.speed = 60f;
        });
        scene.Object("Bagliore", orb).AddComponent<Light>(l =>
        {
            l.color = RunPalette.Coin;
            l.intensity = 2f;
            l.range = 10f;
        });
        var name = scene.Object("Nome", orb);
        // The offset is in the orb's scaled space, so −0.9 becomes −1.44 and the name stands at
        // height 1.6 − 1.44 = 0.16.
        name.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        name.AddComponent<TextMesh>(t =>
        {
            t.text = "LUMINARIS";
            t.fontSize = 20;
            t.characterSize = 0.15f;
            t.anchor = TextAnchor.MiddleCenter;
            t.alignment = TextAlignment.Center;
            t.color = RunPalette.Coin;
        });
        // Deactivated after its children are attached. The returned reference is what lets the
        // unlocking component reach it while it is inactive.
        orb.SetActive(false);
        return orb;
    }
}
