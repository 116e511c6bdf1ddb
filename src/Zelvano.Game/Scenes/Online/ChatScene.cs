using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Online;

/// <summary>
/// "KZ_Chat", the multiplayer menu: the score chat's column of lines with the message field and the send
/// button on the left; on the right the player's name, the last multiplayer result, the way to set a nickname,
/// the multiplayer run, the share button and the language switch; the back button at the top left.
/// </summary>
public static class ChatScene
{
    /// <summary>The share button's object: the sharing component and its binding go on it.</summary>
    public const string ShareButton = "Condividi";

    /// <summary>The label whose text is the player's result (the sharing component reads it too).</summary>
    public const string ResultLabel = "Risultato";

    /// <summary>
    /// The longest message: with a 20-letter name in capitals and a result in exponent form ("1.234568E+07") a
    /// message of this many letters, capitals too, still fits the line's two lines at the smallest size.
    /// </summary>
    public const int MessageLimit = 50;

    /// <summary>The room, in canvas units, that the chat's two cards need at a larger menu size.</summary>
    public static readonly Vector2 Room = new(MathF.Ceiling(1040f * 16f / 9f), 1040f);

    private const float ColumnX = -340f;
    private const float ColumnTop = 300f;
    private const float CardTop = 320f;
    private const float CardBottom = -440f;
    private const float PanelX = 390f;
    private const float PanelWidth = 640f;
    private const float ButtonStep = 92f;

    // The chat places its lines at (728, −512 − offset) from its canvas's centre, 650 wide, hanging from their upper
    // edge at −487: the chat canvas sits where that puts the column's top centre on ColumnX, ColumnTop.
    private static readonly Vector2 ChatOrigin = new(ColumnX - 728f, ColumnTop + 487f);

    private static readonly Color Violet = RunPalette.Slow;

    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (assets, canvas) = OtherScenes.Frame(scene, Room, scroll: 0.25f);
        var sounds = assets.Sounds;
        MenuUi.Title(scene, canvas, "CHAT PUNTEGGI", 40f, 80);
        var notice = UiKit.Label(scene, canvas, "Stato", ChatStatus.Connecting, 26, RunPalette.Text, UiKit.Top, new Vector2(0f, -165f), new Vector2(1600f, 40f));

        // ---- the chat: lines, message field, send button ------------------------------------------------------
        var cardHeight = CardTop - CardBottom;
        var card = MenuUi.Card(scene, canvas, "Chat", new Vector2(ColumnX, (CardTop + CardBottom) * 0.5f), new Vector2(740f, cardHeight));
        var lines = scene.Object("Righe", canvas);
        UiKit.Place(lines, UiKit.Centre, ChatOrigin, Vector2.Zero);
        var lineCanvas = lines.AddComponent<Canvas>(c => c.referenceResolution = UiKit.Reference);
        var empty = UiKit.Label(scene, card, "Vuota", ChatStatus.Empty, 28, MenuUi.Muted, UiKit.Centre, new Vector2(0f, 40f), new Vector2(650f, 50f));

        var field = MessageField(scene, card, new Vector2(-95f, 55f - (cardHeight * 0.5f)), new Vector2(510f, 70f));
        var (send, _) = MenuUi.Button(scene, card, sounds, "Invia", "INVIA", new Vector2(260f, 55f - (cardHeight * 0.5f)), new Vector2(170f, 70f), 30);

        // ---- the player's side -----------------------------------------------------------------------------------
        var panel = MenuUi.Card(scene, canvas, "Giocatore", new Vector2(PanelX, (CardTop + CardBottom) * 0.5f), new Vector2(PanelWidth, cardHeight));
        var top = cardHeight * 0.5f;
        var settingsLabel = UiKit.Label(scene, panel, "Impostazioni", "IMPOSTAZIONI", 30, MenuUi.Accent, UiKit.Centre, new Vector2(0f, top - 45f), new Vector2(580f, 44f));
        var name = UiKit.Label(scene, panel, "Nome", string.Empty, 34, RunPalette.Text, UiKit.Centre, new Vector2(0f, top - 105f), new Vector2(580f, 48f));
        UiKit.Label(scene, panel, "RisultatoTitolo", "ULTIMO RISULTATO MULTIGIOCATORE", 24, MenuUi.Muted, UiKit.Centre, new Vector2(0f, top - 170f), new Vector2(580f, 36f));
        var result = UiKit.Label(scene, panel, ResultLabel, " 0", 72, RunPalette.Coin, UiKit.Centre, new Vector2(0f, top - 235f), new Vector2(580f, 90f));

        var buttons = new Vector2(560f, 78f);
        var y = top - 330f;
        var nickname = ChatButton(scene, panel, sounds, "BarraViola", "Imposta qui il tuo NickName!", y, buttons, 28, MenuScenes.Leaderboard);
        nickname.Button.SceneObject.GetComponent<Image>()!.color = Violet.WithAlpha(0.85f);
        y -= ButtonStep;
        var play = ChatButton(scene, panel, sounds, "Gioca", "Sono pronto!", y, buttons, 34, RunScene.LevelMulti);
        y -= ButtonStep;

        // Sharing the result: the share reads a hidden copy of it, in the sentence's own spacing.
        var (share, _) = MenuUi.Button(scene, panel, sounds, ShareButton, "CONDIVIDI", new Vector2(0f, y), buttons, 30);
        var shared = UiKit.Label(scene, panel, "PuntiDaCondividere", string.Empty, 20, RunPalette.Text, UiKit.Centre, Vector2.Zero, new Vector2(10f, 10f));
        shared.SceneObject.SetActive(false);
        var copied = UiKit.Label(scene, canvas, "Copiato", "Risultato copiato negli appunti: incollalo dove vuoi.", 30, RunPalette.Orb, UiKit.Bottom, new Vector2(0f, 40f), new Vector2(900f, 44f)).SceneObject;
        copied.SetActive(false);
        var fill = share.SceneObject.AddComponent<ChatShareScore>(c =>
        {
            c.source = result;
            c.label = shared;
        });
        var condividi = share.SceneObject.AddComponent<CondividiStats>(c =>
        {
            c.TestoPunti = shared;
            c.avvisoCopiato = copied;
        });
        share.onClick.AddPersistent(fill, nameof(ChatShareScore.Fill));
        share.onClick.AddPersistent(condividi, nameof(CondividiStats.shareText));
        y -= ButtonStep;
        var language = panel.AddComponent<ENGlibmultigiocatore>(e =>
        {
            e.sonopronto = play.Caption;
            e.impostazioni = settingsLabel;
            e.barraviola = nickname.Caption;
        });
        MenuUi.Button(scene, panel, sounds, "Lingua", "ENGLISH", new Vector2(0f, y), new Vector2(360f, 64f), 26, (language, nameof(ENGlibmultigiocatore.CambiaLingua)));
        UiKit.Label(scene, panel, "Nota", "Il risultato è quello della tua ultima corsa multigiocatore: gioca, poi torna a scriverlo qui.", 22, MenuUi.Muted, UiKit.Bottom, new Vector2(0f, 16f), new Vector2(560f, 64f));

        panel.AddComponent<InserisciNomeChat>(n =>
        {
            n.NomeTesto = name;
            n.testoaccessolingua = "Giocatore:";
        });
        panel.AddComponent<ChatResultLabel>(r => r.label = result);

        var chat = card.AddComponent<SendMessage>(s =>
        {
            s.SubmitButton = send;
            s.canvasObject = lineCanvas;
            s.TextInput = field;
            s.TestoPuntiDaControllare = result;
        });
        card.AddComponent<ChatStatus>(s =>
        {
            s.chat = chat;
            s.notice = notice;
            s.emptyHint = empty;
            s.waitingColor = MenuUi.Muted;
        });

        canvas.AddComponent<VKTSelectButton>(s => s.selectedButton = play.Button.SceneObject);
        OtherScenes.BackToMenu(scene, canvas, sounds);

        // The two cards take the middle of the screen down to its foot: the way back goes to the top left corner.
        var back = canvas.FindChild("Indietro")!.GetComponent<RectTransform>()!;
        back.anchorMin = back.anchorMax = back.pivot = new Vector2(0f, 1f);
        back.anchoredPosition = new Vector2(60f, -50f);
    }

    private static (Button Button, Text Caption) ChatButton(SceneBuilder scene, SceneObject panel, RunSounds sounds, string name, string caption, float y, Vector2 size, int textSize, string sceneName)
    {
        var loader = scene.Object(name + "Carica", panel).AddComponent<CaricaLivello>(c => c.NomeLivello = sceneName);
        return MenuUi.Button(scene, panel, sounds, name, caption, new Vector2(0f, y), size, textSize, (loader, nameof(CaricaLivello.CaricaLivelloVai)));
    }

    /// <summary>The message field: a one-line input with its placeholder, limited so a line stays a line.</summary>
    private static InputField MessageField(SceneBuilder scene, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = scene.Object("Messaggio", parent);
        UiKit.Place(o, UiKit.Centre, position, size);
        var field = o.AddComponent<InputField>(f => f.characterLimit = MessageLimit);
        MenuUi.Placeholder(scene, o, "Scrivi un messaggio…", 28, inset: 18f);
        return field;
    }
}
