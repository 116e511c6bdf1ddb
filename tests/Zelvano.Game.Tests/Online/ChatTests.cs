/*
 * Tests SendMessage on a minimal scene, mostly against a running chat service. Open wires the
 * component by hand; after that, time passes only when a test steps frames, and Frames.Until does
 * so until a background answer shows up in the log or the queue. A sent line is not shown locally:
 * it goes to the service and returns through the subscription like anyone else's. Rows live in
 * chatMessageQueue, oldest first, at most 13 once scrolling has settled. The remaining tests cover
 * unreadable payloads, failures, markup and a second visit.
 */
using System.Numerics;
using System.Text.Json;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The score chat on a small scene of its own (canvas, field, button, result label) against the real service.</summary>
public class ChatTests
{
    /// <summary>
    /// The head that SendMessage puts before a message for a player called Anna with the result
    /// label " 1500". The label brings the space before the number.
    /// </summary>
    private const string Head = "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti";

    /// <summary>A chat scene; nothing has started until the first frame.</summary>
    private static (World World, SendMessage Chat) Open(ChatService? service, Action<ISettingsStore>? stored = null, Dictionary<string, string>? configuration = null)
    {
        var store = new MemorySettingsStore();
        stored?.Invoke(store);
        var world = new World(new WorldOptions { ThrowOnCallbackError = true, Settings = store });
        // An explicit configuration wins over the service's own, which lets a test use the right
        // address with wrong keys. With neither, the chat has no address at all.
        world.Application.UseConfiguration(configuration ?? service?.Configuration() ?? new Dictionary<string, string>());
        world.Scenes.Register("Chat", scene =>
        {
            var ui = scene.Object("UI");
            ui.AddComponent<Canvas>();
            ui.AddComponent<RectTransform>(r => r.Stretch());
            var lines = scene.Object("Righe", ui);
            lines.AddComponent<RectTransform>();
            var canvas = lines.AddComponent<Canvas>();
            var field = scene.Object("Campo", ui);
            // The field and the button stand on opposite sides, at −300 and 300, so a click on one
            // does not land on the other.
            field.AddComponent<RectTransform>(r => r.anchoredPosition = new Vector2(-300f, 0f));
            var input = field.AddComponent<InputField>();
            var button = scene.Object("Invia", ui);
            button.AddComponent<RectTransform>(r => r.anchoredPosition = new Vector2(300f, 0f));
            button.AddComponent<Image>();
            var send = button.AddComponent<Button>();
            // The label gives the result used in the head. It does not take clicks, as it could
            // otherwise lie over the button and swallow them.
            var result = scene.Object("Risultato", ui).AddComponent<Text>(t =>
            {
                t.text = " 1500";
                t.raycastTarget = false;
            });
            ui.AddComponent<SendMessage>(s =>
            {
                s.canvasObject = canvas;
                s.SubmitButton = send;
                s.TextInput = input;
                s.TestoPuntiDaControllare = result;
            });
        });
        world.Scenes.LoadImmediate("Chat");
        var chat = world.Roots[0].GetComponent<SendMessage>()!;
        return (world, chat);
    }

    /// <summary>
    /// A copy of the queue at this moment, with the oldest row first. It does not follow later
    /// changes, so it is taken again after new lines arrive.
    /// </summary>
    private static SceneObject[] Lines(SendMessage chat) => [.. chat.chatMessageQueue];

    private static float Y(SceneObject line) => line.GetComponent<RectTransform>()!.anchoredPosition.Y;

    /// <summary>
    /// Upper edge of a row, worked out from its pivot. A row at −512 with height 50 and pivot 0.5
    /// gives −512 + 25 = −487. Scrolling changes a row's height as well as its place, so edges are
    /// compared rather than anchored positions.
    /// </summary>
    private static float Top(SceneObject line)
    {
        var r = line.GetComponent<RectTransform>()!;
        return r.anchoredPosition.Y + (r.sizeDelta.Y * (1f - r.pivot.Y));
    }

    /// <summary>
    /// Lower edge, the counterpart of Top: −512 − 25 = −537 for the same row.
    /// </summary>
    private static float Bottom(SceneObject line)
    {
        var r = line.GetComponent<RectTransform>()!;
        return r.anchoredPosition.Y - (r.sizeDelta.Y * r.pivot.Y);
    }

    /// <summary>
    /// The log is the sign that the subscription is up. A line published earlier might come with
    /// the history instead of live, which would change what a test measures.
    /// </summary>
    private static bool Subscribed(World world) => world.Log.Entries.Any(e => e.Text == $"Messaging: subscribed to {SendMessage.Channel}");

    [Fact]
    public async Task AnnasLineIsPublishedAsTheRecordsJsonStringAndComesBackAsOneLineWithHerNameInWhite()
    {
        await using var service = await ChatService.Start();
        var (world, chat) = Open(service, s => s.SetString(SettingsKeys.NomeGiocatore, "Anna"));
        using var _ = world;
        // The subscription and the history answer come independently, so the wait needs both.
        // Otherwise a late history answer could also contain the line sent below and confuse the
        // count.
        Frames.Until(world, () => Subscribed(world) && Frames.LoggedStarting(world, "Messaging: 200 {\"channel\""), what: "the subscription and the history");
        Assert.Equal("Anna", chat.stringanomemio);

        chat.TextInput!.text = "Ciao";
        Assert.True(world.UI.Click(chat.SubmitButton!.SceneObject));
        world.Step(Frames.Dt);

        // The field empties at once; the line shows only when the service hands it back.
        Assert.Equal(string.Empty, chat.TextInput.text);
        Assert.Empty(chat.chatMessageQueue);
        Frames.Until(world, () => chat.chatMessageQueue.Count == 1, what: "the line");

        var stored = Assert.Single(await service.StoredPayloads());
        Assert.Equal(JsonSerializer.Serialize("{\"username\":\"" + Head + "\",\"text\":\"Ciao\"}", new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }), stored);
        Assert.Equal("\"{\\\"username\\\":\\\"<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti\\\",\\\"text\\\":\\\"Ciao\\\"}\"", stored);

        var line = chat.chatMessageQueue.Peek();
        var label = line.GetComponent<Text>()!;
        Assert.Equal(Head + "Ciao", line.Name);
        Assert.Equal(Head + "Ciao", label.text);
        Assert.Equal("Anna Ha realizzato 1500 PuntiCiao", label.PlainText);
        // The first run is the name, coloured by its tag. The second has no colour of its own,
        // which leaves it to the label's green.
        Assert.Equal(Color.White, label.Runs[0].Color);
        Assert.Null(label.Runs[1].Color);
        Assert.Equal((Color.Green, 29, TextAnchor.UpperLeft), (label.color, label.fontSize, label.alignment));
        Assert.Equal((RichTextTags.Color, TextOverflow.Wrap, 2, true, 20, 50f), (label.richTextTags, label.overflow, label.maxLines, label.resizeTextForBestFit, label.resizeTextMinSize, label.bestFitHeight));
        Assert.Same(chat.canvasObject!.SceneObject, line.Parent);
        var rect = line.GetComponent<RectTransform>()!;
        // The first row's place. Later rows keep the same size and go 50 lower each.
        Assert.Equal((new Vector2(728f, -512f), new Vector2(650f, 50f), new Vector2(0.5f, 0.5f)), (rect.anchoredPosition, rect.sizeDelta, rect.pivot));
        Assert.Equal(Vector3.One, line.Transform.LocalScale);
        // The publish's own answer and the live line travel apart: either may come first.
        Frames.Until(world, () => Frames.LoggedStarting(world, "Publish Timetoken: "), what: "the publish callback");
        // Index 19 is the length of "Publish Timetoken: ", so the rest of the entry must be a
        // positive number.
        Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("Publish Timetoken: ", StringComparison.Ordinal) && long.Parse(e.Text[19..], System.Globalization.CultureInfo.InvariantCulture) > 0);

        // An empty message still goes out with the head.
        chat.TaskOnClick();
        // With the field already emptied by the first send, this message has no text, and the row
        // shows the head alone. It lands one step down, at −512 − 50 = −562.
        Frames.Until(world, () => chat.chatMessageQueue.Count == 2);
        Assert.Equal(Head, Lines(chat)[1].GetComponent<Text>()!.text);
        Assert.Equal(-562f, Y(Lines(chat)[1]));
    }

    [Fact]
    public async Task ThirteenHistoryLinesFillTheColumnAndTheFourteenthLiveLineScrollsIt()
    {
        // Sixteen lines are stored before the scene opens, three more than the history brings. The
        // newest 13 are kept, so the first row is h4 and the last h16.
        await using var service = await ChatService.Start();
        for (var i = 1; i <= 16; i++)
        {
            await service.PublishLine("h", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var (world, chat) = Open(service);
        using var _ = world;
        Frames.Until(world, () => chat.indexcounter == 13 && Subscribed(world), what: "the history");

        var lines = Lines(chat);
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -512f - (50f * i)), lines.Select(Y));
        Assert.Equal(Enumerable.Range(4, 13).Select(i => "h" + i), lines.Select(l => l.GetComponent<Text>()!.text));
        // counter is the vertical offset of the next row, 13 × 50 = 650, while indexcounter counts
        // the rows made so far.
        Assert.Equal((650, 13), (chat.counter, chat.indexcounter));

        await service.PublishLine("live", "1");
        Frames.Until(world, () => chat.indexcounter == 14, what: "the live line");
        // One more frame lets the scroll finish before the rows are measured.
        world.Step(Frames.Dt);

        lines = Lines(chat);
        Assert.Equal(13, lines.Length);
        Assert.True(chat.chatMessageQueue.All(l => !l.IsDestroyed));
        Assert.Equal("h5", lines[0].GetComponent<Text>()!.text);
        Assert.Equal("live1", lines[^1].GetComponent<Text>()!.text);

        // The newest line was made at −1162; every line's upper edge rose by 50, its lower edge stayed.
        Assert.Equal((-1087f, -1187f), (Top(lines[^1]), Bottom(lines[^1])));
        // Traced for h5: it was second at −562, with edges at −537 and −587. The upper edge went
        // up to −487, where h4 had been, and the lower one stayed.
        Assert.Equal((-487f, -587f), (Top(lines[0]), Bottom(lines[0])));
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -487f - (50f * i)), lines.Select(Top));
        // The offset stops growing once the column is full, so each further line is also made at
        // −512 − 650 = −1162 and then scrolled.
        Assert.Equal(650, chat.counter);

        // Live lines keep it at 13, each one dropping the top line.
        await service.PublishLine("live", "2");
        // indexcounter goes on to 15 although 13 rows remain, since it is not reduced when a row
        // is dropped. That makes it the value to wait on.
        Frames.Until(world, () => chat.indexcounter == 15);
        world.Step(Frames.Dt);
        Assert.Equal(13, chat.chatMessageQueue.Count);
        Assert.Equal("h6", Lines(chat)[0].GetComponent<Text>()!.text);
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -487f - (50f * i)), Lines(chat).Select(Top));
    }

    [Fact]
    public async Task WithAnEmptyHistoryLiveLinesStackDownUntilTheFourteenthStartsTheScroll()
    {
        await using var service = await ChatService.Start();
        var (world, chat) = Open(service);
        using var _ = world;
        // Publishing starts after the subscription is up, so the lines arrive live and not as
        // history.
        Frames.Until(world, () => Subscribed(world));
        for (var i = 1; i <= 13; i++)
        {
            await service.PublishLine("l", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Frames.Until(world, () => chat.indexcounter == 13, what: "13 live lines");
        // Thirteen rows fit without any scroll. The centres and the upper edges agree with an
        // unstretched height of 50, which shows that nothing has moved yet.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -512f - (50f * i)), Lines(chat).Select(Y));
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -487f - (50f * i)), Lines(chat).Select(Top));

        await service.PublishLine("l", "14");
        Frames.Until(world, () => chat.indexcounter == 14);
        world.Step(Frames.Dt);
        Assert.Equal(13, chat.chatMessageQueue.Count);
        // The fourteenth line pushes out l1, giving the same picture as when the history had
        // filled the column.
        Assert.Equal("l2", Lines(chat)[0].GetComponent<Text>()!.text);
        Assert.Equal(Enumerable.Range(0, 13).Select(i => -487f - (50f * i)), Lines(chat).Select(Top));
    }

    [Fact]
    public async Task AnUnreadablePayloadEndsAHistoryAnswerButALiveOneIsOnlySkipped()
    {
        // The stored order matters: a good line, an object where a JSON string is expected, then
        // two more good lines. The bad one ends the history, so the two after it are not shown.
        await using var service = await ChatService.Start();
        await service.PublishLine("uno", "!");
        await service.PublishJson("{\"username\":\"not a string payload\"}");
        await service.PublishLine("tre", "!");
        // A record without text is still a chat line and shows just its username.
        await service.PublishJson(JsonSerializer.Serialize("{\"username\":\"solo la testa\"}"));

        var (world, chat) = Open(service);
        using var _ = world;
        Frames.Until(world, () => Subscribed(world) && Frames.LoggedStarting(world, "Chat message "), what: "the history");
        world.Step(Frames.Dt);
        Assert.Equal(["uno!"], Lines(chat).Select(l => l.GetComponent<Text>()!.text));

        // Two unreadable live payloads of different kinds: a string whose content is not JSON, and
        // an array. Each is skipped alone, so the good line published after them still arrives.
        await service.PublishJson("\"not json at all\"");
        await service.PublishJson("[1,2]");
        await service.PublishJson(JsonSerializer.Serialize("{\"username\":\"solo la testa\"}"));
        Frames.Until(world, () => chat.indexcounter == 2, what: "the readable live line");
        Assert.Equal(["uno!", "solo la testa"], Lines(chat).Select(l => l.GetComponent<Text>()!.text));
        // One skip comes from the history and two from the live messages. The two good history
        // lines after the bad one are not logged as skipped.
        Assert.Equal(3, world.Log.Entries.Count(e => e.Text.StartsWith("Chat message ", StringComparison.Ordinal) && e.Text.EndsWith(" skipped: its payload is not a chat line", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task FailuresAreLoggedWithTheirFixedTextsAndTheScreenStaysUsable()
    {
        await using var service = await ChatService.Start();
        // The address is right and both keys are wrong, so the service answers and refuses. This
        // differs from having no service, where the error carries the status 0.
        var (world, chat) = Open(service, configuration: service.Configuration(publishKey: "zvpub-somebody-elses-key", subscribeKey: "zvsub-somebody-elses-key"));
        using var _ = world;
        Frames.Until(world, () => Frames.LoggedStarting(world, " FetchMessages Error: "), what: "the history failure");
        Assert.True(Frames.Logged(world, " FetchMessages Error: 403 the subscribe key is not valid here AccessDenied"), Frames.Dump(world));

        chat.TextInput!.text = "Ciao";
        chat.TaskOnClick();
        // The field is emptied on sending, before the outcome is known, so a refused message is
        // not put back.
        Assert.Equal(string.Empty, chat.TextInput.text);
        Frames.Until(world, () => Frames.Logged(world, "True"), what: "the publish failure");
        // A failed publish logs "True" and then the error text as the next entry. The position is
        // looked up because other entries may surround the pair.
        var at = world.Log.Entries.ToList().FindIndex(e => e.Text == "True");
        Assert.False(string.IsNullOrWhiteSpace(world.Log.Entries[at + 1].Text));
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.StartsWith("Publish Timetoken", StringComparison.Ordinal));
        Assert.Empty(chat.chatMessageQueue);
    }

    [Fact]
    public void WithoutAServiceTheCallbacksReportFailuresAndTheFramesGoOn()
    {
        var (world, chat) = Open(null);
        using var _ = world;
        Frames.Until(world, () => Frames.LoggedStarting(world, " FetchMessages Error: "), what: "the failure");
        // The failure has the same shape as a refusal by the service, with status 0 and the
        // category NetworkIssues, so one callback path handles both.
        Assert.True(Frames.Logged(world, " FetchMessages Error: 0 No messaging service address is configured NetworkIssues"), Frames.Dump(world));
        chat.TaskOnClick();
        Frames.Until(world, () => Frames.Logged(world, "No messaging service address is configured") && Frames.Logged(world, "True"));
        Assert.Empty(chat.chatMessageQueue);
    }

    [Fact]
    public async Task HostileMarkupShowsAsTypedAndEachVisitReplacesTheSharedClient()
    {
        await using var service = await ChatService.Start();
        var (world, chat) = Open(service);
        using var _ = world;
        Frames.Until(world, () => Subscribed(world));
        // Kept now because the client is shared between SendMessage instances: after the second
        // visit, chat.chatClient gives the new one.
        var first = chat.chatClient!;

        await service.PublishLine("<color=#FFFFFF>Eve</color><size=300>", "<b>grande</b></size><color=red>rosso</color>");
        Frames.Until(world, () => chat.indexcounter == 1);
        var label = chat.chatMessageQueue.Peek().GetComponent<Text>()!;
        // Colour is the one kind of tag the label acts on. The size and bold tags stay visible as
        // plain characters, so a sender cannot resize a row, though the red at the end does apply.
        Assert.Equal("Eve<size=300><b>grande</b></size>rosso", label.PlainText);
        Assert.Equal(Color.Red, label.Runs[^1].Color);

        // The menu again: a new client with a new user id; the old one is closed, the old lines are gone.
        world.Scenes.LoadImmediate("Chat");
        var again = world.Roots[0].GetComponent<SendMessage>()!;
        // The second visit gets the earlier line from the history, hence one row. The log is kept
        // across visits, so the second subscription shows as a second entry.
        Frames.Until(world, () => again.indexcounter == 1 && world.Log.Entries.Count(e => e.Text == $"Messaging: subscribed to {SendMessage.Channel}") == 2, what: "the second visit's history and subscription");
        Assert.NotSame(first, again.chatClient);
        Assert.NotEqual(first.UserId, again.chatClient!.UserId);
        Assert.True(first.IsDisposed);
        Assert.Equal(1, world.Messaging.OpenClients);
        Assert.Same(again.chatClient, chat.chatClient);
        // The old component's queue may still hold its rows after the reload, but each of them
        // must be destroyed.
        Assert.DoesNotContain(chat.chatMessageQueue, l => !l.IsDestroyed);

        foreach (var secret in new[] { SendMessage.PublishKey[6..], SendMessage.SubscribeKey[6..] })
        {
            Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
        }
    }
}
