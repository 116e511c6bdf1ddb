/*
 * Plays the registered chat scene as a player would, from key presses to the rows shown. Open
 * loads it with the given settings and either the address of a running service or an empty
 * configuration, which puts the chat offline. At, Label and Click find objects by path, so the
 * tests depend on the object names in the scene. The tests cover a message's round trip, the
 * offline screen with its language switch, sharing and play buttons, and the way to the
 * leaderboard.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Online;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Online;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Online;

/// <summary>"KZ_Chat" as the game ships it, played through its buttons.</summary>
public class ChatSceneTests
{
    /// <summary>
    /// Settings are stored before the scene loads so that its components find them when they start.
    /// The configuration must also be in place by then, because the chat connects from it.
    /// ThrowOnCallbackError turns an exception in a component callback into a test failure.
    /// </summary>
    private static World Open(ChatService? service, Action<ISettingsStore>? stored = null)
    {
        var store = new MemorySettingsStore();
        stored?.Invoke(store);
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true, Settings = store });
        world.Application.UseConfiguration(service?.Configuration() ?? new Dictionary<string, string>());
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.Chat);
        world.Step(Frames.Dt);
        return world;
    }

    /// <summary>
    /// The part before the first slash names a root and the rest is looked up below it:
    /// "Schermo/Chat/Invia" gives the root "Schermo" and the child path "Chat/Invia". A path must
    /// therefore contain a slash. A missing child is reported with its full path.
    /// </summary>
    private static SceneObject At(World world, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = world.Roots.First(r => r.Name == path[..slash]);
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException($"No '{path}'.");
    }

    private static string Label(World world, string path) => At(world, path).GetComponent<Text>()!.text;

    /// <summary>
    /// The click goes through the UI rather than straight to a handler, so a covered or disabled
    /// button fails here. One frame follows to let its effects show.
    /// </summary>
    private static void Click(World world, string path)
    {
        Assert.True(world.UI.Click(At(world, path)), $"'{path}' did not take the click.");
        world.Step(Frames.Dt);
    }

    [Fact]
    public async Task APlayerTypesAMessageSendsItAndSeesItArriveWithTheLastMultiplayerResult()
    {
        await using var service = await ChatService.Start();
        using var world = Open(service, s =>
        {
            s.SetString(SettingsKeys.NomeGiocatore, "Anna");
            s.SetString(SettingsKeys.Nome, "Anna");
            s.SetFloat(SettingsKeys.Punti, 1500f);
        });
        // The connection is made in the background, so frames are run until the status label
        // changes instead of counting a fixed number.
        Frames.Until(world, () => Label(world, "Schermo/Stato") == ChatStatus.Online, what: "the chat to come on line");
        // The label keeps a leading space, which separates the number from the words before it
        // when the message head is put together.
        Assert.Equal(" 1500", Label(world, "Schermo/Giocatore/" + ChatScene.ResultLabel));
        Assert.Equal("Giocatore: Anna", Label(world, "Schermo/Giocatore/Nome"));
        Assert.True(At(world, "Schermo/Chat/Vuota").ActiveSelf);

        // Text is typed into whichever field has the focus, so focusing must come first.
        Assert.True(world.UI.Focus(At(world, "Schermo/Chat/Messaggio")));
        Assert.True(world.UI.Type("Ciao"));
        Click(world, "Schermo/Chat/Invia");
        Assert.Equal(string.Empty, At(world, "Schermo/Chat/Messaggio").GetComponent<InputField>()!.text);

        var chat = At(world, "Schermo/Chat").GetComponent<SendMessage>()!;
        Frames.Until(world, () => chat.chatMessageQueue.Count == 1, what: "the line");
        // One more frame lets the empty-chat notice react to the new row before it is checked
        // below.
        world.Step(Frames.Dt);
        var line = chat.chatMessageQueue.Peek();
        // PlainText leaves out the colour tags. The head and the message are joined without a
        // space, hence "PuntiCiao".
        Assert.Equal("Anna Ha realizzato 1500 PuntiCiao", line.GetComponent<Text>()!.PlainText);
        Assert.False(At(world, "Schermo/Chat/Vuota").ActiveSelf);
        Assert.Equal(MenuScenes.Chat, world.Scenes.ActiveSceneName);

        // Neither the log nor the dump ever holds a key.
        var dump = Zelvano.Engine.Hosting.DumpWriter.ToJson(world);
        Assert.Contains("Ha realizzato 1500 PuntiCiao", dump, StringComparison.Ordinal);
        // The first six characters of each key are cut off before the search, so finding just the
        // remainder is enough to fail.
        foreach (var secret in new[] { SendMessage.PublishKey[6..], SendMessage.SubscribeKey[6..] })
        {
            Assert.DoesNotContain(secret, dump, StringComparison.Ordinal);
            Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
        }

        // The line sits in the card's column: the column's top centre is where the card says.
        var card = At(world, "Schermo/Chat").GetComponent<RectTransform>()!.GetCanvasRect();
        var rect = line.GetComponent<RectTransform>()!.GetCanvasRect();
        // Horizontally the whole row must fit: its left edge may go no further than the card's
        // right edge less the row's width. Vertically the check covers one edge of the row, Y plus
        // its height.
        Assert.InRange(rect.X, card.X, card.X + card.Width - rect.Width);
        Assert.InRange(rect.Y + rect.Height, card.Y, card.Y + card.Height);
    }

    [Fact]
    public void WithoutAServiceTheScreenSaysSoAndEveryButtonStillWorks()
    {
        using var world = Open(null);
        // With no address configured, the notice still arrives some frames later, not at load.
        Frames.Until(world, () => Label(world, "Schermo/Stato") == ChatStatus.Offline, what: "the offline notice");
        Assert.Equal(" 0", Label(world, "Schermo/Giocatore/" + ChatScene.ResultLabel));
        Assert.Equal("Giocatore: ", Label(world, "Schermo/Giocatore/Nome"));
        Assert.Equal(ChatStatus.EmptyOffline, Label(world, "Schermo/Chat/Vuota"));

        Assert.Equal("Sono pronto!", Label(world, "Schermo/Giocatore/Gioca/Text"));
        // From here on the labels are English. The switch affects this screen alone, so the stored
        // language is checked again further down.
        Click(world, "Schermo/Giocatore/Lingua");
        Assert.Equal("I'm ready!", Label(world, "Schermo/Giocatore/Gioca/Text"));
        Assert.Equal("Settings", Label(world, "Schermo/Giocatore/Impostazioni"));
        Assert.Equal("Set your NickName here!", Label(world, "Schermo/Giocatore/BarraViola/Text"));

        // The whole screen turns English with them, rows made later too, while the player's language stays Italian.
        Assert.Equal(("SCORE CHAT", "Player: ", "SEND"), (Label(world, "Schermo/Titolo"), Label(world, "Schermo/Giocatore/Nome"), Label(world, "Schermo/Chat/Invia/Text")));
        Assert.Equal(Languages.Translate(Languages.English, ChatStatus.EmptyOffline), Label(world, "Schermo/Chat/Vuota"));
        At(world, "Schermo/Chat").GetComponent<SendMessage>()!.CreateChat(new JSONInformation { username = "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", text = "Ciao" });
        world.Step(Frames.Dt);
        // The translation reaches into the head of a row: "Ha realizzato" and "Punti" change
        // around the number, while the name, its colour tags and the message stay as sent.
        Assert.Equal("<color=#FFFFFF>Anna</color> scored 1500 pointsCiao", At(world, "Schermo/Chat").GetComponent<SendMessage>()!.chatMessageQueue.Peek().GetComponent<Text>()!.text);
        Assert.Equal(Languages.Italian, Languages.Current(world.Settings));

        // Sharing puts the shown result in the shared sentence, with the sentence's own spacing.
        Click(world, "Schermo/Giocatore/" + ChatScene.ShareButton);
        // The shared sentence is Italian even though the screen now shows English, in line with
        // the stored language.
        Assert.StartsWith("Ho Realizzato: 0 Su Zelvano!. ", world.Application.Clipboard.GetText(), StringComparison.Ordinal);
        Assert.True(At(world, "Schermo/Copiato").ActiveSelf);

        Click(world, "Schermo/Giocatore/Gioca");
        // Click has already run one frame; this second one lets the change of scene finish before
        // the active name is read.
        world.Step(Frames.Dt);
        Assert.Equal(RunScene.LevelMulti, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheNicknameBarLeadsToTheLeaderboardWhereTheNameIsSet()
    {
        // The bar needs no messaging service, so the scene is opened offline.
        using var world = Open(null);
        Click(world, "Schermo/Giocatore/BarraViola");
        world.Step(Frames.Dt);
        Assert.Equal(MenuScenes.Leaderboard, world.Scenes.ActiveSceneName);
    }
}
