/*
 * Runs messaging clients against a chat service started inside the test and checks history,
 * subscriptions, publishing, refusals, reconnection and disposal. Clients are created through a
 * world, and their callbacks and Received events arrive only while frames are stepped, so each
 * test issues its calls first and then steps with Frames.Until until the expected events are
 * collected. Connection changes, presence and messages share one event list, which Connected and
 * Messages filter. Tests publish directly through the service when they need a line from another
 * player.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvano.Engine.Net.Messaging;

namespace Zelvano.Engine.Tests.Net;

/// <summary>The messaging client against the real chat service on 127.0.0.1, its results taken on the frame loop's thread.</summary>
public partial class MessagingClientTests
{
    private static readonly string[] Channels = [ChatService.Channel];

    // As the game writes its lines: letters such as "à" stay as they are.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Arguments left null fall back to the service's own address and keys, so a test names only
    /// what it wants to be wrong or faster. With neither address nor service the address is empty,
    /// which stands for an unconfigured client. Each call makes a new user id, so the tests can
    /// tell clients apart. The events parameter is not read: tests attach to Received themselves.
    /// </summary>
    private static MessagingClient Client(World world, ChatService? service, Action<List<MessagingEvent>>? events = null, string? publishKey = null, string? subscribeKey = null, string? address = null, TimeSpan? reconnect = null, TimeSpan? maxReconnect = null)
    {
        var configuration = new MessagingConfiguration(
            address ?? service?.BaseAddress.ToString() ?? string.Empty,
            publishKey ?? ChatService.PublishKey,
            subscribeKey ?? ChatService.SubscribeKey,
            MessagingConfiguration.NewUserId())
        {
            LogVerbosity = MessagingLogVerbosity.Body,
            ReconnectDelay = reconnect ?? TimeSpan.FromSeconds(1),
            MaxReconnectDelay = maxReconnect ?? TimeSpan.FromSeconds(30),
        };
        return world.Messaging.Create(configuration);
    }

    /// <summary>
    /// Lower-case hexadecimal in groups of 8, 4, 4, 4 and 12, anchored at both ends so that nothing
    /// may surround the id.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex UserIdForm();

    [Fact]
    public async Task HistorySubscriptionAndPublishWorkEndToEndOnTheMainThreadAndNoKeyReachesTheLog()
    {
        await using var service = await ChatService.Start();
        // Fifteen lines are stored but only 13 are requested below, so the answer must hold the
        // newest ones, 3 to 15, with the oldest first.
        for (var i = 1; i <= 15; i++)
        {
            await PublishLine(service, "<color=#FFFFFF>Bruno</color> Ha realizzato " + i, "ciao " + i);
        }

        using var world = new World();
        var main = Environment.CurrentManagedThreadId;
        // Callbacks and event handlers add their thread here. The set must end up holding the main
        // thread alone; one delivery from a network thread would add a second id.
        var threads = new HashSet<int>();
        var a = Client(world, service);
        var b = Client(world, service);
        Assert.Matches(UserIdForm(), a.UserId);
        Assert.NotEqual(a.UserId, b.UserId);

        var seenByA = new List<MessagingEvent>();
        var seenByB = new List<MessagingEvent>();
        a.Received += e => { threads.Add(Environment.CurrentManagedThreadId); seenByA.Add(e); };
        b.Received += e => { threads.Add(Environment.CurrentManagedThreadId); seenByB.Add(e); };

        FetchMessagesResult? history = null;
        MessagingStatus? historyStatus = null;
        a.FetchMessages(Channels, 13, (r, s) => { threads.Add(Environment.CurrentManagedThreadId); history = r; historyStatus = s; });
        a.Subscribe(Channels, withPresence: true);
        b.Subscribe(Channels, withPresence: true);

        // Nothing comes back inside the call: it all waits for the frame loop.
        Assert.Null(historyStatus);
        Frames.Until(world, () => historyStatus != null && Connected(seenByA) && Connected(seenByB), what: "history and both subscriptions");

        Assert.False(historyStatus!.Error);
        var stored = Assert.Single(history!.Channels);
        Assert.Equal(ChatService.Channel, stored.Channel);
        Assert.Equal(13, stored.Messages.Count);
        Assert.Equal("ciao 3", TextOf(stored.Messages[0]));
        Assert.Equal("ciao 15", TextOf(stored.Messages[12]));
        // Pairs each message with its successor, so 13 messages give 12 comparisons; equal time
        // tokens would fail as well.
        Assert.True(stored.Messages.Zip(stored.Messages.Skip(1)).All(p => p.First.Timetoken < p.Second.Timetoken));

        PublishResult? published = null;
        MessagingStatus? publishStatus = null;
        // The text mixes an accented letter with a plus sign, an ampersand and angle brackets,
        // characters that URL, JSON or HTML escaping could change. The payload must come back
        // identical.
        var line = LineJson("<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", "Città +1 & <b>");
        a.Publish(ChatService.Channel, line, (r, s) => { threads.Add(Environment.CurrentManagedThreadId); published = r; publishStatus = s; });
        // Presence changes that follow one another closely are sent together at the end of a short window, so B's
        // own join may come after the line.
        Frames.Until(
            world,
            () => publishStatus != null && Messages(seenByA).Count == 1 && Messages(seenByB).Count == 1
                && seenByB.Any(e => e.Presence is { Action: "join" } p && p.UserId == b.UserId),
            what: "the publish, its delivery and B's join");

        Assert.False(publishStatus!.Error);
        // The publisher receives its own message too, once, under the same time token that the
        // publish call returned.
        foreach (var seen in new[] { seenByA, seenByB })
        {
            var message = Assert.Single(Messages(seen));
            Assert.Equal(published!.Timetoken, message.Timetoken);
            Assert.Equal(a.UserId, message.Publisher);
            Assert.True(message.Payload.IsString);
            Assert.Equal(line, message.Payload.Text);
        }

        Assert.Equal([main], threads);

        // Request lines and bodies are logged, the keys are not (neither whole nor the part after the prefix).
        Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("Messaging: GET ", StringComparison.Ordinal) && e.Text.Contains("history?count=13", StringComparison.Ordinal));
        Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("Messaging: POST ", StringComparison.Ordinal) && e.Text.Contains("Città +1", StringComparison.Ordinal));
        // The log has to be checked after the traffic: with verbosity at Body, the request lines
        // and bodies asserted above are written there.
        foreach (var secret in new[] { ChatService.PublishKey, ChatService.SubscribeKey, ChatService.PublishKey[6..], ChatService.SubscribeKey[6..] })
        {
            Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task RefusalsCarryTheServicesCodeDetailsAndCategory()
    {
        await using var service = await ChatService.Start();
        using var world = new World();
        // Each client has only one wrong key, so the refusal of a history fetch and that of a
        // publish can be traced to the key concerned.
        var wrongSubscribe = Client(world, service, subscribeKey: "zvsub-not-the-configured-one");
        var wrongPublish = Client(world, service, publishKey: "zvpub-not-the-configured-one");
        var events = new List<MessagingEvent>();
        wrongSubscribe.Received += events.Add;

        MessagingStatus? history = null;
        MessagingStatus? publish = null;
        wrongSubscribe.FetchMessages(Channels, 13, (_, s) => history = s);
        wrongSubscribe.Subscribe(Channels, withPresence: true);
        // A failed call still runs its callback, with a null result and the reason in the status.
        wrongPublish.Publish(ChatService.Channel, "x", (r, s) => { Assert.Null(r); publish = s; });
        Frames.Until(world, () => history != null && publish != null && events.Any(e => e.Status != null), what: "the refusals");

        foreach (var status in new[] { history!, publish! })
        {
            Assert.True(status.Error);
            Assert.Equal(403, status.StatusCode);
            Assert.Equal(MessagingCategory.AccessDenied, status.Category);
            Assert.False(string.IsNullOrWhiteSpace(status.ErrorData!.Information));
        }

        // A refused subscription is not retried: the key will not become right by waiting.
        var refused = events.Single(e => e.Status != null).Status!;
        // Single fails if the refusal was reported twice, as would happen if the client had
        // already tried again.
        Assert.Equal((403, MessagingCategory.AccessDenied), (refused.StatusCode, refused.Category));
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("refused", StringComparison.Ordinal) && e.Text.Contains("not trying again", StringComparison.Ordinal));

        // A channel name the service would refuse never leaves the client: ".." must not climb out of the path.
        MessagingStatus? climbing = null;
        // This client has valid keys, so the error comes from the channel name alone, and its
        // category is BadRequest rather than AccessDenied.
        Client(world, service).FetchMessages([".."], 1, (_, s) => climbing = s);
        Frames.Until(world, () => climbing != null);
        Assert.Equal((true, MessagingCategory.BadRequest), (climbing!.Error, climbing.Category));
    }

    [Fact]
    public async Task WithoutAServiceEveryCallFailsThroughItsCallbackAndTheFrameGoesOn()
    {
        // A port that was just free: nothing listens there.
        int port;
        // The block ends the service before any client is made, which leaves a port number that
        // was valid a moment ago.
        await using (var gone = await ChatService.Start())
        {
            port = gone.Port;
        }

        using var world = new World();
        var events = new List<MessagingEvent>();
        // Waits start at 50 ms and are capped at 200 ms, so four retries fit in a short test.
        var unreachable = Client(world, null, address: $"http://127.0.0.1:{port}/", reconnect: TimeSpan.FromMilliseconds(50), maxReconnect: TimeSpan.FromMilliseconds(200));
        var unaddressed = Client(world, null, address: string.Empty);
        unreachable.Received += events.Add;
        var statuses = new List<MessagingStatus>();
        // Four calls, two for each client, must give four callbacks. The two clients fail for
        // different reasons, told apart below by the information text, but share one category and
        // a status code of 0 because no response came.
        unreachable.FetchMessages(Channels, 13, (r, s) => { Assert.Null(r); statuses.Add(s); });
        unreachable.Publish(ChatService.Channel, "x", (r, s) => { Assert.Null(r); statuses.Add(s); });
        unaddressed.FetchMessages(Channels, 13, (_, s) => statuses.Add(s));
        unaddressed.Publish(ChatService.Channel, "x", (_, s) => statuses.Add(s));
        unreachable.Subscribe(Channels, withPresence: true);
        Frames.Until(world, () => statuses.Count == 4 && events.Count > 0, what: "four failures and a status");

        Assert.All(statuses, s => Assert.Equal((true, 0L, MessagingCategory.NetworkIssues), (s.Error, s.StatusCode, s.Category)));
        Assert.Contains(statuses, s => s.ErrorData!.Information == "Cannot connect to destination host");
        Assert.Contains(statuses, s => s.ErrorData!.Information == "No messaging service address is configured");
        var first = Assert.Single(events).Status!;
        Assert.Equal(MessagingCategory.NetworkIssues, first.Category);

        // It keeps trying, with waits that grow up to the longest wait, and says so once per try.
        Frames.Until(world, () => world.Log.Entries.Count(e => e.Text.Contains("next try in", StringComparison.Ordinal)) >= 4, what: "four retries");
        // Reads the waits back from the log text, so rewording that line breaks this test. The
        // invariant culture keeps the decimal point valid on any machine.
        var waits = world.Log.Entries.Where(e => e.Text.Contains("next try in", StringComparison.Ordinal))
            .Select(e => float.Parse(Regex.Match(e.Text, "next try in ([0-9.]+) s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Only the first three waits must grow strictly; from the fourth on the cap allows equal
        // ones.
        Assert.True(waits[1] > waits[0] && waits[2] > waits[1], string.Join(", ", waits));
        // The bounds leave some slack around 50 ms and 200 ms, for instance for waits that are
        // rounded or varied slightly.
        Assert.All(waits, w => Assert.InRange(w, 0.04f, 0.23f));
        // Still one event after at least four retries: the application hears of the failure once,
        // while the log has a line for each try.
        Assert.Single(events);
    }

    [Fact]
    public async Task ADroppedSubscriptionReconnectsAndCatchesUpFromItsLastTimeTokenWithoutRepeats()
    {
        // Not declared with await using, because the test shuts the host down halfway and needs
        // the folder and port afterwards.
        var service = await ChatService.Start();
        var folder = service.Folder;
        var port = service.Port;
        using var world = new World();
        var events = new List<MessagingEvent>();
        var client = Client(world, service, reconnect: TimeSpan.FromMilliseconds(200), maxReconnect: TimeSpan.FromMilliseconds(800));
        client.Received += events.Add;
        client.Subscribe(Channels, withPresence: false);
        Frames.Until(world, () => Connected(events), what: "the subscription");

        // The returned time token is kept because the client must resume from exactly this point
        // after the drop.
        var before = await PublishLine(service, "prima", "1");
        Frames.Until(world, () => Messages(events).Count == 1, what: "the first message");

        // The service goes away (closing its sockets) and comes back on the same port and file; meanwhile the
        // client keeps knocking, and a message is stored while it waits.
        await service.Host.DisposeAsync();
        Frames.Until(world, () => events.Any(e => e.Status?.Category == MessagingCategory.Disconnected), what: "the drop");
        // Two failed attempts must be seen before the service returns, so the reconnection is
        // proven to outlast failures and not just to succeed at the first try.
        Frames.Until(world, () => world.Log.Entries.Count(e => e.Text.Contains("reconnecting to", StringComparison.Ordinal)) >= 2, what: "two failed reconnections");
        // The same port keeps the client's configured address valid, and the same folder brings
        // back the stored messages, so older time tokens still mean something.
        await using var back = await ChatService.Start(folder, port);
        var during = await PublishLine(back, "durante", "2");
        Frames.Until(world, () => Messages(events).Count == 2, what: "the caught-up message");
        var after = await PublishLine(back, "dopo", "3");
        Frames.Until(world, () => Messages(events).Count == 3, what: "a live message after the return");

        // Comparing the whole list covers loss, repetition and order at once: a catch-up starting
        // too early would deliver the first message twice, one starting too late would miss the
        // second.
        Assert.Equal([before, during, after], Messages(events).Select(m => m.Timetoken));
        Assert.Contains(events, e => e.Status?.Category == MessagingCategory.Reconnected);
        Assert.True(Frames.Logged(world, $"Messaging: reconnected to {ChatService.Channel}; catching up from time token {before}"), Frames.Dump(world));
        Assert.True(Frames.LoggedStarting(world, $"Messaging: the connection to {ChatService.Channel} dropped"), Frames.Dump(world));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task ADisposedClientLeavesTheChannelAndDeliversNothingMore()
    {
        await using var service = await ChatService.Start();
        // Disposed by hand at the end, since closing the world is itself part of what is tested.
        var world = new World();
        var watcher = Client(world, service);
        var leaving = Client(world, service);
        var seen = new List<MessagingEvent>();
        var leftOver = new List<MessagingEvent>();
        watcher.Received += seen.Add;
        leaving.Received += leftOver.Add;
        watcher.Subscribe(Channels, withPresence: true);
        leaving.Subscribe(Channels, withPresence: true);
        // Both must be connected first; otherwise the watcher could miss the leave, or the other
        // client might have nothing to leave.
        Frames.Until(world, () => Connected(seen) && Connected(leftOver));
        Assert.Equal(2, world.Messaging.OpenClients);

        leaving.Dispose();
        // Counted after the disposal, so events that arrived earlier do not matter; from here on
        // the number must not change.
        var count = leftOver.Count;
        Frames.Until(world, () => seen.Any(e => e.Presence is { Action: "leave" } p && p.UserId == leaving.UserId), what: "the leave");
        await PublishLine(service, "x", "y");
        // The watcher's copy proves that the line was delivered, which gives the unchanged count
        // of the disposed client its meaning.
        Frames.Until(world, () => Messages(seen).Count == 1);
        Assert.Equal(count, leftOver.Count);
        Assert.Equal(1, world.Messaging.OpenClients);

        // The world's end closes what is still open.
        world.Dispose();
        // The watcher was never disposed by the test, so the count reaches 0 only if the world
        // closes its clients.
        Assert.Equal(0, world.Messaging.OpenClients);
        Assert.True(watcher.IsDisposed);
    }

    /// <summary>
    /// True once a connection was reported at any time; a later drop does not make it false again,
    /// so it cannot tell whether the client is connected now.
    /// </summary>
    private static bool Connected(List<MessagingEvent> events) => events.Any(e => e.Status?.Category == MessagingCategory.Connected);

    /// <summary>
    /// Drops status and presence events and keeps the order of arrival, which the tests rely on
    /// when they compare time tokens.
    /// </summary>
    private static List<MessageItem> Messages(List<MessagingEvent> events) => [.. events.Where(e => e.Message != null).Select(e => e.Message!)];

    /// <summary>A chat line as a player's client writes one: a JSON record of a name and a text.</summary>
    private static string LineJson(string username, string text) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["username"] = username, ["text"] = text }, Relaxed);

    /// <summary>Publishes a line as another player's client would: the record's JSON as a JSON string.</summary>
    private static Task<long> PublishLine(ChatService service, string username, string text) =>
        service.PublishJson(JsonSerializer.Serialize(LineJson(username, text)));

    /// <summary>
    /// The payload is a string that itself contains a JSON record, so it needs a parse of its own:
    /// {"username":"prima","text":"1"} gives 1. Throws if the payload is not such a record or has
    /// no text property.
    /// </summary>
    private static string? TextOf(MessageItem message)
    {
        using var document = JsonDocument.Parse(message.Payload.Text!);
        return document.RootElement.GetProperty("text").GetString();
    }
}
