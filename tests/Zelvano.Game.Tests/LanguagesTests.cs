/*
 * Checks that the Italian, English and Portuguese tables match and that scenes show the chosen
 * language. Components write their texts in Italian, and a world step turns what is on screen into
 * the language held in the settings, so most checks change the setting, step once and then read
 * the label. Open builds a world with the language already stored before the scene loads. Texts
 * with places are matched against templates, and what fills a place is carried over untranslated.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>The three languages' texts, and a scene shown in each.</summary>
public class LanguagesTests
{
    [Fact]
    public void EveryLanguageHasEveryKeyWithAText()
    {
        var italian = Languages.Table(Languages.Italian);
        foreach (var code in Languages.Codes)
        {
            var table = Languages.Table(code);
            // Both key lists are sorted ordinally, so table order does not matter, and a key that
            // is missing or extra in either table fails.
            Assert.Equal(italian.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            Assert.All(table, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), $"{code}: {p.Key} is empty"));
        }

        // A format keeps its places in every language.
        Assert.All(Languages.Codes, c => Assert.Contains("{1}", Languages.Table(c)["controls.taken"], StringComparison.Ordinal));
    }

    /// <summary>
    /// The language is stored before the scene loads, so texts written at start are covered as
    /// well. Three frames then run before the world is handed over, and the caller disposes it.
    /// </summary>
    private static World Open(string scene, string language)
    {
        var store = new MemorySettingsStore();
        store.SetString(Languages.SettingKey, language);
        store.SetInt(SettingsKeys.Noo, 1);
        // With ThrowOnCallbackError an exception inside a component's callback fails the test
        // instead of passing unseen.
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        for (var i = 0; i < 3; i++)
        {
            world.Step(1f / 60f);
        }

        return world;
    }

    [Theory]
    [InlineData(Languages.Italian, "GIOCA", "Protezione attiva per 5 Secondi")]
    [InlineData(Languages.English, "PLAY", "Shield for: 5 Seconds")]
    [InlineData(Languages.Portuguese, "JOGAR", "Escudo ativo para: 5 segundos")]
    public void TheMenusAndTheRunSpeakTheChosenLanguageAndTheShipsFlagsFollowIt(string language, string play, string shield)
    {
        using var menu = Open(MenuScenes.StartMenu, language);
        Assert.Equal(play, SceneLookup.At(menu, "Menu/PannelloPrincipale/Gioca/Text").GetComponent<Text>()!.text);

        // A text a component writes later in Italian is shown translated too, and the language can change at once.
        var options = SceneLookup.At(menu, "Pannelli").GetComponent<Zelvano.Game.Progress.VKTImpostazioniInizioMenu>()!;
        // Written in Italian whatever the language, as the component itself would do; the next
        // step has to replace the shown text.
        options.LabelTogleRC!.text = options.ONRC;
        menu.Step(1f / 60f);
        Assert.Equal(Languages.Translate(language, options.ONRC), options.LabelTogleRC.text);
        // Going back to Italian works only if the Italian wording is still known once a
        // translation has been shown in its place.
        menu.Settings.SetString(Languages.SettingKey, Languages.Italian);
        menu.Step(1f / 60f);
        Assert.Equal("GIOCA", SceneLookup.At(menu, "Menu/PannelloPrincipale/Gioca/Text").GetComponent<Text>()!.text);
        Assert.Equal(options.ONRC, options.LabelTogleRC.text);

        using var run = Open(RunScene.Level1, language);
        var player = run.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.playerObject!.GetComponent<VKTPlayer>()!;
        // The ship has a flag for English and one for Portuguese; Italian is the case where both
        // are false.
        Assert.Equal(language == Languages.English, player.inglese);
        Assert.Equal(language == Languages.Portuguese, player.portoghese);
        // 5.2 has to read as 5 after the step, which rules out rounding up and showing the
        // fraction.
        player.shieldDuration = 5.2f;
        run.Step(1f / 60f);
        Assert.Equal(shield, player.avvisosheldtesto!.text);
    }

    /// <summary>Screens, the labels to read on each, and how each reads in Italian, English and Portuguese.</summary>
    public static TheoryData<string, string, string[]> LabelsMadeAtRunTime => new()
    {
        // The chat's lines are labels made as messages arrive; the name line is written after the scene starts.
        { MenuScenes.Chat, "line", ["Anna Ha realizzato 1500 PuntiCiao", "Anna scored 1500 pointsCiao", "Anna fez 1500 pontosCiao"] },
        { MenuScenes.Chat, "Schermo/Giocatore/Nome", ["Giocatore: ", "Player: ", "Jogador: "] },

        // The board's rows are written by the board as it waits; the statistics by their component at start.
        { MenuScenes.Leaderboard, "Schermo/Elenco/Posizione3", ["3. In attesa della classifica…", "3. Waiting for the leaderboard…", "3. Aguardando o ranking…"] },
        { MenuScenes.Statistics, "Schermo/Scheda/Livello", ["LIVELLO RAGGIUNTO: 1", "LEVEL REACHED: 1", "NÍVEL ALCANÇADO: 1"] },
        { MenuScenes.Loading, "Schermo/Testo", ["CARICAMENTO…", "LOADING…", "CARREGANDO…"] },
    };

    /// <summary>
    /// The texts come in the order Italian, English, Portuguese. The path "line" is no scene path
    /// but a marker that makes Read look at the chat's first message.
    /// </summary>
    [Theory]
    [MemberData(nameof(LabelsMadeAtRunTime))]
    public void ChangingTheLanguageAtRunTimeChangesWhatIsOnScreenRowsMadeLaterIncluded(string scene, string path, string[] texts)
    {
        using var world = Open(scene, Languages.Italian);
        Text Read()
        {
            if (path != "line")
            {
                return SceneLookup.At(world, path).GetComponent<Text>()!;
            }

            var chat = SceneLookup.At(world, "Schermo/Chat").GetComponent<Zelvano.Game.Online.SendMessage>()!;
            // The message is created on the first read, in Italian. Later passes find the queue
            // filled and read that same label, so they test a retranslation and not a new message.
            if (chat.chatMessageQueue.Count == 0)
            {
                chat.CreateChat(new Zelvano.Game.Online.JSONInformation { username = "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", text = "Ciao" });
            }

            return chat.chatMessageQueue.Peek().GetComponent<Text>()!;
        }

        // Italian, then each language in turn, and back: the Italian text comes back exactly as it was written.
        foreach (var (code, expected) in new[] { (Languages.Italian, texts[0]), (Languages.English, texts[1]), (Languages.Portuguese, texts[2]), (Languages.Italian, texts[0]) })
        {
            world.Settings.SetString(Languages.SettingKey, code);
            world.Step(1f / 60f);
            // PlainText leaves out the colour tags around the name. The name line and the message
            // are joined without a space, hence "PuntiCiao".
            Assert.Equal(expected, Read().PlainText);
        }

        // A line that arrives while the game speaks English arrives in English.
        if (path == "line")
        {
            // The loop above ended in Italian, so English has to be set and stepped before the new
            // message arrives.
            world.Settings.SetString(Languages.SettingKey, Languages.English);
            world.Step(1f / 60f);
            var chat = SceneLookup.At(world, "Schermo/Chat").GetComponent<Zelvano.Game.Online.SendMessage>()!;
            chat.CreateChat(new Zelvano.Game.Online.JSONInformation { username = "<color=#FFFFFF>Bruno</color> Ha realizzato 7 Punti", text = "!" });
            // Last is used because Peek would still give Anna's older line. No step follows
            // CreateChat, so the line must be translated as it is made.
            Assert.Equal("Bruno scored 7 points!", chat.chatMessageQueue.Last().GetComponent<Text>()!.PlainText);
        }
    }

    [Fact]
    public void TheSignsInTheExplorationSceneFollowTheLanguage()
    {
        using var world = Open(MenuScenes.Exploration, Languages.Portuguese);
        var signs = new List<Zelvano.Engine.Rendering.TextMesh>();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(signs, true);
            // The sign is found by its Portuguese wording, then followed through the same object,
            // since its text changes with each language.
            if (signs.Find(m => m.text == "BEM-VINDO") is { } welcome)
            {
                world.Settings.SetString(Languages.SettingKey, Languages.English);
                world.Step(1f / 60f);
                Assert.Equal("WELCOME", welcome.text);
                world.Settings.SetString(Languages.SettingKey, Languages.Italian);
                world.Step(1f / 60f);
                Assert.Equal("BENVENUTO", welcome.text);
                return;
            }
        }

        // Reached when no root holds the sign; without it the test would pass having checked
        // nothing.
        Assert.Fail("No sign reads BEM-VINDO in Portuguese.");
    }

    // Texts with places: what fills a place is carried over as it is (a player called GIOCA stays GIOCA).
    [Theory]
    [InlineData(Languages.English, "LIVELLO RAGGIUNTO: 12", "LEVEL REACHED: 12", true)]
    [InlineData(Languages.Portuguese, "Ti occorre ancora 3 Punti esperienza per giocare al livello. ne hai 0", "Você ainda precisa de 3 pontos de experiência para jogar esta fase. Você tem 0", true)]
    [InlineData(Languages.English, "SCAFO: #FF8800, salvato per le prossime corse.", "HULL: #FF8800, saved for the next runs.", true)]
    [InlineData(Languages.English, "<color=#FFFFFF>Anna</color> Ha realizzato 1500 PuntiHa realizzato", "<color=#FFFFFF>Anna</color> scored 1500 pointsHa realizzato", true)]
    [InlineData(Languages.English, "Giocatore: GIOCA", "Player: GIOCA", true)]
    [InlineData(Languages.English, "12345678", "12345678", false)]
    [InlineData(Languages.English, "LIVELLO RAGGIUNTO 12", "LIVELLO RAGGIUNTO 12", false)]
    [InlineData(Languages.Italian, "LIVELLO RAGGIUNTO: 12", "LIVELLO RAGGIUNTO: 12", true)]
    public void ATextThatFillsATemplatesPlacesIsTranslatedAroundWhatFillsThem(string language, string italian, string expected, bool known)
    {
        // A text that fits no template comes back unchanged: "LIVELLO RAGGIUNTO 12" lacks the
        // colon and stays Italian. In the Anna row the second "Ha realizzato" fills a place, so it
        // stays as well.
        Assert.Equal(expected, Languages.Translate(language, italian));
        // Knows takes no language. It separates a text left alone because it is unknown from one
        // left alone because the target is Italian, as in the last row.
        Assert.Equal(known, Languages.Knows(italian));
    }
}
