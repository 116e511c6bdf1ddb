/*
 * Builds the online leaderboard screen as a tree of scene objects and wires its components
 * together; the work on live data is left to those components. Build runs once per scene: it lays
 * out the ranked list, the top player, the name entry, the server text and the connection lights,
 * then the streamed music, the tabs and the focus. The helper methods each add one card or group
 * under the canvas and return only what Build must wire further, such as labels or the input
 * field. Objects are found again by name and clicks are bound by method name, so names and
 * creation order matter.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Exploration;
using Zelvano.Game.Menu;
using Zelvano.Game.Online;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Online;

/// <summary>
/// "KZ_Classifica", the online leaderboard: the ten best on the left, the top player, the player's name and the
/// server's line on the right, a light that says whether the services answer, the streamed music behind it all.
/// </summary>
public static class LeaderboardScene
{
    /// <summary>The room, in canvas units, that the board's two columns need at a larger menu size.</summary>
    public static readonly Vector2 Room = new(MathF.Ceiling(1060f * 16f / 9f), 1060f);

    /// <summary>
    /// Sizes the label arrays and row loops of both boards. The cards have fixed heights and the
    /// row steps are written out below, so a larger value also needs new spacing, and the heading
    /// "I MIGLIORI DIECI" spells out the ten.
    /// </summary>
    public const int Ranks = 10;

    /// <summary>The configuration key of the streamed music's address.</summary>
    public const string MusicUrlKey = "audio.url";
    /// <summary>
    /// Becomes the input field's character limit. Counted in UTF-16 units and written as UTF-8, 20
    /// characters take at most 20 × 3 = 60 bytes, while 22 could take 66 and pass the 64. The rule
    /// printed on the name card repeats the 20 as plain text, so change both together.
    /// </summary>
    public const int NameLimit = 20;

    /// <summary>What the list shows after each rank until the first board arrives.</summary>
    public const string Waiting = ". In attesa della classifica…";

    /// <summary>
    /// Shared by the three cards of the right column so that they line up. With positions as
    /// centres they span 500 ± 380, from 120 to 880, and the list card spans -430 ± 450, from -880
    /// to 20. That leaves a gap of 100 and equal margins on both sides.
    /// </summary>
    private const float RightX = 500f;
    private const float RightWidth = 760f;

    /// <summary>
    /// Throws on a null scene. The cards come before the tabs because the tabs need the finished
    /// cards to hide and show.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (assets, canvas) = OtherScenes.Frame(scene, Room, scroll: 0.25f);
        var sounds = assets.Sounds;
        MenuUi.Title(scene, canvas, "CLASSIFICA ONLINE", 70f, 96);

        var board = scene.Object("Classifica");
        var client = board.AddComponent<Highscores>();
        // RankList does more than return labels: it also creates the "Elenco" card under the
        // canvas, which the tab wiring below looks up by name.
        var list = board.AddComponent<DisplayHighscores>(d =>
        {
            d.TestoDownGiocatori = Waiting;
            d.highscoreFields = RankList(scene, canvas);
        });
        var top = board.AddComponent<VisualizzaPrimoClassificato>(v => v.highscoreFields = [TopPlayer(scene, canvas)]);
        // The client is added before its two views, so its references to them can only be set
        // here, once both exist.
        client.highscoreDisplay = list;
        client.primoClassificato = top;
        board.AddComponent<LB>();

        var field = NameEntry(scene, canvas, sounds);
        ServerText(scene, canvas);
        Status(scene, canvas);

        var music = scene.Object("MusicaInStreaming");
        // Must be the first component on this object, because SilenziaMusicaMenu below picks it up
        // with GetComponent. It does not play on awake, since its sound comes from the address
        // given to astreaming.
        music.AddComponent<AudioSource>(a =>
        {
            a.playOnAwake = false;
            a.loop = true;
            a.volume = 0.7f;
            a.group = AudioGroup.Music;
        });
        music.AddComponent<astreaming>(a => a.URL = scene.Configuration(MusicUrlKey));

        // Two loops at once would be noise: the menus' kept music is silent while the streamed one plays.
        music.AddComponent<SilenziaMusicaMenu>(s => s.own = music.GetComponent<AudioSource>());

        // Created before the button, which stores this component together with the name of the
        // method to call on it.
        var site = canvas.AddComponent<apriweb>(a => a.sito = scene.Configuration(MenuScenes.WebPageKey, MenuScenes.WebPage));
        MenuUi.Button(scene, canvas, sounds, "SitoWeb", "SITO DEL GIOCO", new Vector2(740f, -450f), new Vector2(360f, 80f), operations: (site, nameof(apriweb.aprisito)));
        UiKit.Label(scene, canvas, "Suggerimento", "INVIO: SALVA IL NOME    ESC: MENU    LA CLASSIFICA SI AGGIORNA DA SOLA", 24, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(1100f, 40f));

        // These names must match the ones given when the cards and the site button were created;
        // the "!" hides a failed lookup from the compiler, and a null would then travel into the
        // tab switches. The lookup runs before Tabs, which creates a second "Elenco" for the
        // verified boards. The title, the hint and the connection lights are not listed, so they
        // stay on both tabs.
        var parts = new[] { "Elenco", "PrimoClassificato", "NomeGiocatore", "DalServer", "SitoWeb" }.Select(n => canvas.FindChild(n)!).ToList();
        Tabs(scene, canvas, sounds, parts);

        // The arrows bring the focus to the name first: it is the one thing on this screen to fill in.
        canvas.AddComponent<MenuFocus>(f => f.first = field);
        OtherScenes.BackToMenu(scene, canvas, sounds);
    }

    /// <summary>
    /// Two tabs over the screen: the board above as it always was, and the verified boards in its place (its cards
    /// hidden while they show).
    /// </summary>
    private static void Tabs(SceneBuilder scene, SceneObject canvas, RunSounds sounds, List<SceneObject> parts)
    {
        // Stretched over the whole canvas, so the cards inside can be placed in the same
        // coordinates as those they replace.
        var verified = scene.Object("Verificate", canvas);
        verified.AddComponent<RectTransform>(r => r.Stretch());
        // The two switches hold the same two groups in opposite roles, one for each tab button. A
        // new card for the classic board must be in parts, or it stays visible behind the verified
        // boards.
        var toVerified = canvas.AddComponent<PanelSwitch>(p =>
        {
            p.show = [verified];
            p.hide = parts;
        });
        var toParts = canvas.AddComponent<PanelSwitch>(p =>
        {
            p.show = parts;
            p.hide = [verified];
        });
        // Top left corner of the canvas. The buttons sit at x 150 and 370, a step of 220 for a
        // width of 210, which leaves 10 units between them.
        var left = new Vector2(0f, 1f);
        TabButton(scene, canvas, sounds, "SchedaClassica", "CLASSIFICA", left, new Vector2(150f, -28f), (toParts, nameof(PanelSwitch.Switch)));
        var first = TabButton(scene, canvas, sounds, "SchedaVerificate", "VERIFICATE", left, new Vector2(370f, -28f), (toVerified, nameof(PanelSwitch.Switch)));
        VerifiedTab(scene, verified, sounds, first);
        // Hidden only after its content is built and wired, so the screen opens on the classic
        // board.
        verified.SetActive(false);
    }

    /// <summary>
    /// Binds two listeners to the click, the sound and then the operation, and returns the button.
    /// The operation is a component and a method name, resolved through nameof by the callers so
    /// that a rename carries over.
    /// </summary>
    private static Button TabButton(SceneBuilder scene, SceneObject canvas, RunSounds sounds, string name, string caption, Vector2 anchor, Vector2 position, (Component, string) operation)
    {
        var button = UiKit.Button(scene, canvas, name, caption, anchor, position, new Vector2(210f, 42f), 22).Button;
        var sound = button.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
        button.onClick.AddPersistent(operation.Item1, operation.Item2);
        return button;
    }

    /// <summary>The verified boards' tab: a page of the board on the left, the choices and the player's rank on the right.</summary>
    private static void VerifiedTab(SceneBuilder scene, SceneObject verified, RunSounds sounds, Button tab)
    {
        // Spans x from -910 to 250 and the choices card from 320 to 920, so 70 units part them.
        // Both stay inside half of Room's width, 1885 / 2 = 942.5.
        var list = MenuUi.Card(scene, verified, "Elenco", new Vector2(-330f, -25f), new Vector2(1160f, 720f));
        var header = UiKit.Label(scene, list, "Intestazione", string.Empty, 30, MenuUi.Accent, UiKit.Top, new Vector2(0f, -24f), new Vector2(1080f, 44f));

        // The board writes its header in the player's language itself, stage and period each translated.
        header.localized = false;
        var rows = new Text[Ranks];
        for (var i = 0; i < Ranks; i++)
        {
            // Rows step by 53 for a height of 50, leaving 3 units between them; the tenth lands at
            // -80 - 9 × 53 = -557.
            var y = -80f - (i * 53f);
            // Shades ranks 1, 3, 5, 7 and 9. The band is created before its label so that the text
            // is drawn over it.
            if (i % 2 == 0)
            {
                UiKit.Rectangle(scene, list, "Riga" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), MenuUi.Accent.WithAlpha(0.06f), UiKit.Top, new Vector2(0f, y), new Vector2(1120f, 50f));
            }

            rows[i] = UiKit.Label(scene, list, "Posizione" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty, 32, RunPalette.Text, UiKit.Top, new Vector2(0f, y), new Vector2(1060f, 50f), TextAnchor.MiddleLeft);
        }

        var status = UiKit.Label(scene, list, "Stato", string.Empty, 28, RunPalette.Shield, UiKit.Centre, new Vector2(0f, 0f), new Vector2(1060f, 60f));
        var page = UiKit.Label(scene, list, "Pagina", string.Empty, 26, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 48f), new Vector2(300f, 40f));

        var choices = MenuUi.Card(scene, verified, "Scelte", new Vector2(620f, -25f), new Vector2(600f, 720f));
        UiKit.Label(scene, choices, "Intestazione", "CORSE CONTROLLATE DAL SERVIZIO", 24, MenuUi.Accent, UiKit.Top, new Vector2(0f, -24f), new Vector2(560f, 36f));
        // Wired in two passes: the buttons below need the view as their target, and the view needs
        // their captions, which do not exist yet. What is already built goes in here, the rest
        // after the buttons.
        var view = verified.AddComponent<VerifiedBoardView>(v =>
        {
            // The two lists run in parallel: both come from GameRecords.Stages in the same order,
            // so one index gives a stage and its name.
            v.stages = [.. GameRecords.Stages];
            v.stageNames = [.. GameRecords.Stages.Select(StageName)];
            v.rows = rows;
            v.header = header;
            v.status = status;
            v.page = page;
        });
        var size = new Vector2(540f, 72f);
        // The captions start empty, and each button's text is kept so that the view can write the
        // current choice into it. The four stand 90 apart with a height of 72, from y 250 down to
        // -20.
        var (stage, stageText) = MenuUi.Button(scene, choices, sounds, "Livello", string.Empty, new Vector2(0f, 250f), size, 26, (view, nameof(VerifiedBoardView.NextStage)));
        var (_, periodText) = MenuUi.Button(scene, choices, sounds, "Periodo", string.Empty, new Vector2(0f, 160f), size, 26, (view, nameof(VerifiedBoardView.NextPeriod)));
        var (_, aroundText) = MenuUi.Button(scene, choices, sounds, "IntornoAMe", string.Empty, new Vector2(0f, 70f), size, 26, (view, nameof(VerifiedBoardView.ToggleAround)));
        var (_, dailyText) = MenuUi.Button(scene, choices, sounds, "TuboDelGiorno", string.Empty, new Vector2(0f, -20f), size, 26, (view, nameof(VerifiedBoardView.ToggleDaily)));
        UiKit.Label(scene, choices, "PosizioneTitolo", "LA TUA POSIZIONE", 24, MenuUi.Accent, UiKit.Centre, new Vector2(0f, -110f), new Vector2(540f, 36f));
        var me = UiKit.Label(scene, choices, "Posizione", "—", 34, RunPalette.Orb, UiKit.Centre, new Vector2(0f, -160f), new Vector2(560f, 50f));
        var previous = MenuUi.Button(scene, choices, sounds, "PaginaPrecedente", "◀ PRIMA", new Vector2(-135f, -232f), new Vector2(260f, 72f), 26, (view, nameof(VerifiedBoardView.PreviousPage))).Button;
        var next = MenuUi.Button(scene, choices, sounds, "PaginaSuccessiva", "DOPO ▶", new Vector2(135f, -232f), new Vector2(260f, 72f), 26, (view, nameof(VerifiedBoardView.NextPage))).Button;
        UiKit.Label(scene, choices, "Regola", "Solo le corse che il servizio ha rigiocato fino allo stesso punteggio.", 20, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 34f), new Vector2(560f, 56f));
        // Second pass of the wiring. A button or label added above that the view must update has
        // to be handed over here as well.
        view.stageCaption = stageText;
        view.periodCaption = periodText;
        view.aroundCaption = aroundText;
        view.dailyCaption = dailyText;
        view.me = me;
        view.previousPage = previous;
        view.nextPage = next;
        // This panel is inactive when the scene opens and appears later through a tab, so it asks
        // for the focus when shown, starting from the stage button.
        verified.AddComponent<MenuFocus>(f =>
        {
            f.first = stage;
            f.focusOnShow = true;
        });
    }

    /// <summary>A stage as the selector names it ("1 · TUBO NEON"), else its scene's name.</summary>
    private static string StageName(string scene) =>
        Array.Find(StartMenuScene.Stages, s => s.Scene == scene).Name ?? scene;

    /// <summary>
    /// Returns the labels in rank order, index 0 being first place, all empty; DisplayHighscores
    /// receives them as its highscoreFields.
    /// </summary>
    private static Text[] RankList(SceneBuilder scene, SceneObject canvas)
    {
        var card = MenuUi.Card(scene, canvas, "Elenco", new Vector2(-430f, -10f), new Vector2(900f, 700f));
        UiKit.Label(scene, card, "Intestazione", "I MIGLIORI DIECI", 30, MenuUi.Accent, UiKit.Top, new Vector2(0f, -24f), new Vector2(820f, 44f));
        var labels = new Text[Ranks];
        for (var i = 0; i < Ranks; i++)
        {
            // Rows step by 56 for a height of 52, leaving 4 units between them; the tenth lands at
            // -84 - 9 × 56 = -588 in a card 700 high.
            var y = -84f - (i * 56f);
            if (i % 2 == 0)
            {
                UiKit.Rectangle(scene, card, "Riga" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), MenuUi.Accent.WithAlpha(0.06f), UiKit.Top, new Vector2(0f, y), new Vector2(860f, 52f));
            }

            var colour = i == 0 ? RunPalette.Coin : RunPalette.Text;
            labels[i] = UiKit.Label(scene, card, "Posizione" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), string.Empty, 36, colour, UiKit.Top, new Vector2(0f, y), new Vector2(800f, 52f), TextAnchor.MiddleLeft);
        }

        return labels;
    }

    /// <summary>
    /// Returns only the label for the name; Build wraps it in a one-element array because the
    /// component takes a list of fields.
    /// </summary>
    private static Text TopPlayer(SceneBuilder scene, SceneObject canvas)
    {
        // Covers y from 170 to 340, so its upper edge is level with the list card's, at -10 + 350
        // = 340.
        var card = MenuUi.Card(scene, canvas, "PrimoClassificato", new Vector2(RightX, 255f), new Vector2(RightWidth, 170f));
        UiKit.Label(scene, card, "Intestazione", "IN TESTA ALLA CLASSIFICA", 26, MenuUi.Accent, UiKit.Top, new Vector2(0f, -22f), new Vector2(700f, 36f));
        return UiKit.Label(scene, card, "Nome", string.Empty, 34, RunPalette.Coin, UiKit.Centre, new Vector2(0f, -20f), new Vector2(730f, 70f));
    }

    /// <summary>The name card: the prompt while no name is stored, the field and its save button, or the offline notice in their place.</summary>
    private static InputField NameEntry(SceneBuilder scene, SceneObject canvas, RunSounds sounds)
    {
        var card = MenuUi.Card(scene, canvas, "NomeGiocatore", new Vector2(RightX, -5f), new Vector2(RightWidth, 300f));
        UiKit.Label(scene, card, "Intestazione", "IL TUO NOME", 26, MenuUi.Accent, UiKit.Top, new Vector2(0f, -22f), new Vector2(700f, 36f));
        var prompt = UiKit.Label(scene, card, "CambiaNome", "Scegli il nome che gli altri vedranno in classifica.", 26, RunPalette.Coin, UiKit.Top, new Vector2(0f, -70f), new Vector2(700f, 40f)).SceneObject;
        var saved = UiKit.Label(scene, card, "NomeSalvato", "Nome salvato: arriva con il prossimo punteggio.", 26, RunPalette.Orb, UiKit.Top, new Vector2(0f, -70f), new Vector2(700f, 40f)).SceneObject;
        // The two messages share one position, so only one may be active. This one starts hidden,
        // and the feedback switch below swaps them when a name is entered.
        saved.SetActive(false);

        // Holds the field and the save button together, so that cconnessione can treat them as one
        // object. The offline notice has the same position and size and takes exactly this place.
        var input = scene.Object("Inserimento", card);
        UiKit.Place(input, UiKit.Centre, new Vector2(0f, -40f), new Vector2(700f, 90f));
        var fieldObject = scene.Object("Campo", input);
        UiKit.Place(fieldObject, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(470f, 76f));
        var field = fieldObject.AddComponent<InputField>(f =>
        {
            // A name the board would refuse can never be typed: 20 characters at most (under its 64 bytes), no "|".
            f.characterLimit = NameLimit;
            f.excludedCharacters = "|";
        });
        MenuUi.Placeholder(scene, fieldObject, "Scrivi il tuo nome…", 32);

        var name = card.AddComponent<SalvaNome>(s => s.nomeomput = field);
        var feedback = card.AddComponent<PanelSwitch>(p =>
        {
            p.show.Add(saved);
            p.hide.Add(prompt);
        });
        var save = UiKit.Button(scene, input, "Salva", "SALVA", new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(210f, 76f), 34).Button;
        // Puts the button's right edge on the row's right edge at offset 0. The field's 470 and
        // the button's 210 then leave 20 of the row's 700 units between them.
        save.SceneObject.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        var sound = save.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = sounds.Button;
            s.playOnStart = false;
        });
        save.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
        save.onClick.AddPersistent(name, nameof(SalvaNome.Salvanome));
        save.onClick.AddPersistent(feedback, nameof(PanelSwitch.Switch));
        // Ending the edit runs the same save and feedback as the button, in the same order but
        // without the click sound, so Enter is enough to save.
        field.onEndEdit.AddPersistent(name, nameof(SalvaNome.Salvanome));
        field.onEndEdit.AddPersistent(feedback, nameof(PanelSwitch.Switch));

        UiKit.Label(scene, card, "Regole", "Fino a 20 caratteri, il segno | escluso.", 24, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 22f), new Vector2(700f, 34f));
        var offline = UiKit.Label(scene, card, "SenzaConnessione", "Senza connessione il nome non arriva alla classifica: riprova quando i servizi rispondono.", 28, RunPalette.Neon.Obstacle, UiKit.Centre, new Vector2(0f, -40f), new Vector2(700f, 90f)).SceneObject;
        offline.SetActive(false);
        var swap = card.AddComponent<cconnessione>(c =>
        {
            c.TestoConnessione = offline;
            c.InputNome = input;
        });
        // Calls the connection check by name on the swap component over and over, so the card
        // follows the connection while the scene is open. The swap must be created first to serve
        // as the target.
        card.AddComponent<LeaderboardRepeat>(r =>
        {
            r.target = swap;
            r.operation = nameof(cconnessione.ControllaConnessione);
            r.period = 1f;
        });
        card.AddComponent<ControllaNome>(c => c.CambiaNome = prompt);
        return field;
    }

    private static void ServerText(SceneBuilder scene, SceneObject canvas)
    {
        var card = MenuUi.Card(scene, canvas, "DalServer", new Vector2(RightX, -290f), new Vector2(RightWidth, 200f));
        UiKit.Label(scene, card, "Intestazione", "DAL SERVER", 26, MenuUi.Accent, UiKit.Top, new Vector2(0f, -22f), new Vector2(700f, 36f));
        // The dots stand in the card until TestoDaServer, which holds this label, replaces them.
        var text = UiKit.Label(scene, card, "Testo", "…", 28, RunPalette.Text, UiKit.Centre, new Vector2(0f, -20f), new Vector2(700f, 120f));
        card.AddComponent<TestoDaServer>(t => t.testo = text);
    }

    /// <summary>A green light while the services answer; the red one lies over it, with a banner under the list, while they do not.</summary>
    private static void Status(SceneBuilder scene, SceneObject canvas)
    {
        var online = Pill(scene, canvas, "Online", "IN LINEA", RunPalette.Orb);
        // Groups the red light and the banner so that one object turns both on or off. It fills
        // the canvas, which puts its pill in the same corner as the green one, and it is created
        // later so that it covers it.
        var offline = scene.Object("Offline", canvas);
        offline.AddComponent<RectTransform>(r => r.Stretch());
        Pill(scene, offline, "Spia", "NON IN LINEA", RunPalette.Neon.Obstacle);
        var banner = UiKit.Rectangle(scene, offline, "Avviso", Color.FromBytes(90, 0, 16, 240), UiKit.Centre, new Vector2(-430f, -328f), new Vector2(860f, 48f)).SceneObject;
        // The 3 seconds are only words here; the interval is not set in this method, so the text
        // must be kept in step with it by hand.
        UiKit.Label(scene, banner, "Testo", "Servizi online non raggiungibili: nuovo tentativo ogni 3 secondi", 24, RunPalette.Text, UiKit.Centre, Vector2.Zero, new Vector2(840f, 44f));
        offline.SetActive(false);
        canvas.AddComponent<ControllaConnessione>(c =>
        {
            c.BottoneOnline = online;
            c.BottoneOffline = offline;
        });
    }

    /// <summary>
    /// Both lights use this one corner, offset and size, which is what makes the red one cover the
    /// green one exactly. The caption is moved 20 units right to leave room for the small light on
    /// the left.
    /// </summary>
    private static SceneObject Pill(SceneBuilder scene, SceneObject parent, string name, string caption, Color colour)
    {
        var pill = UiKit.Rectangle(scene, parent, name, RunPalette.Panel, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(300f, 64f), new Vector2(1f, 1f)).SceneObject;
        UiKit.Border(scene, pill, colour);
        UiKit.Rectangle(scene, pill, "Luce", colour, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(22f, 22f));
        UiKit.Label(scene, pill, "Testo", caption, 28, colour, UiKit.Centre, new Vector2(20f, 0f), new Vector2(240f, 56f));
        return pill;
    }
}
