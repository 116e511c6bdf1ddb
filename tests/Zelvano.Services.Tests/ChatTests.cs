/*
 * Exercises the chat service over HTTP and WebSocket: publishing, history, live delivery,
 * presence, catch-up after a reconnect, limits and refusals. The class is abstract; ChatOnSqlite
 * and ChatOnRedis derive from it, so each test runs once per store. A test starts its own service,
 * publishes and reads history through it, and opens Subscription objects to read frames. Next with
 * a type passes over frames of other types, so a test names the type it waits for and leaves the
 * rest unread.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zelvano.Services.Tests;

public abstract class ChatTests(Backend backend) : BackendTests(backend)
{
    /// <summary>
    /// User ids sent with publishes and subscriptions. They must come back unchanged as the
    /// publisher of a message and the uuid of a presence frame.
    /// </summary>
    private const string Anna = "1f0c6f7e-5d2a-4b8e-9c61-0a3e2d4b5c6f";
    private const string Bruno = "9a8b7c6d-5e4f-4a3b-8c2d-1e0f9a8b7c6d";

    [SkippableFact]
    public async Task PublishReturnsRisingTokensAndHistoryGivesTheLastMessagesOldestFirst()
    {
        await using var service = await Start();
        var payloads = Enumerable.Range(1, 5).Select(i => Game.ChatPayload("<color=#FFFFFF>Anna</color> Ha realizzato 150" + i + " Punti", "Ciao " + i)).ToList();
        var tokens = new List<long>();
        foreach (var payload in payloads)
        {
            tokens.Add(await service.Published(payload, userId: Anna));
        }

        // Comparing with the sorted list still allows equal neighbours, so the distinct count is
        // needed to prove that tokens strictly rise.
        Assert.Equal(tokens.Order(), tokens);
        Assert.Equal(tokens.Count, tokens.Distinct().Count());

        // The last 3 of 5 are those from index 2 on, in publishing order and not newest first.
        var last3 = await service.Messages(count: 3);
        Assert.Equal(tokens[2..], last3.Select(m => m.Token));
        Assert.Equal(payloads[2..], last3.Select(m => m.Payload));

        // The payload comes back as the very string the client published, and the record inside it parses.
        var record = JsonDocument.Parse(JsonSerializer.Deserialize<string>(last3[^1].Payload)!).RootElement;
        Assert.Equal("Ciao 5", record.GetProperty("text").GetString());

        // Without a count all five come back. A count of 0 and a channel nobody has used both give
        // an empty list, not an error.
        Assert.Equal(tokens, (await service.Messages()).Select(m => m.Token));
        Assert.Empty(await service.Messages(count: 0));
        Assert.Empty(await service.Messages(channel: "nobody-here"));

        // The publisher is read from the raw response, since the checks above cover only token and
        // payload.
        using var response = await service.History();
        var first = (await Chat.Json(response)).GetProperty("messages")[0];
        Assert.Equal(Anna, first.GetProperty("publisher").GetString());
    }

    /// <summary>
    /// The first two rows lie just outside the range, the next two aren't whole numbers, and the
    /// last is too large for a 32-bit integer, so it must end as a bad request and not as a server
    /// error.
    /// </summary>
    [SkippableTheory]
    [InlineData("?count=101")]
    [InlineData("?count=-1")]
    [InlineData("?count=abc")]
    [InlineData("?count=1.5")]
    [InlineData("?count=99999999999")]
    public async Task HistoryCountsOutside0To100AreRefused(string query)
    {
        await using var service = await Start();
        using var response = await service.History(query: query);
        await Chat.AssertError(response, HttpStatusCode.BadRequest, "BadRequest");
    }

    [SkippableFact]
    public async Task PayloadsOver4KiBAndBodiesThatAreNotJsonAreRefused()
    {
        await using var service = await Start();

        // A JSON string of exactly 4096 bytes, then one of 4097.
        var fits = "\"" + new string('a', 4094) + "\"";
        var over = "\"" + new string('a', 4095) + "\"";
        // The largest allowed payload goes in first, so the history check at the end can show that
        // it was kept and that nothing refused was stored beside it.
        await service.Published(fits);
        // In order: one byte too long, an object cut short, plain text, an empty body, and two
        // JSON values where one is expected.
        foreach (var body in new[] { over, "{\"username\":", "not json", string.Empty, "\"a\" \"b\"" })
        {
            using var response = await service.Publish(body);
            await Chat.AssertError(response, HttpStatusCode.BadRequest, "BadRequest");
        }

        Assert.Equal(fits, Assert.Single(await service.Messages()).Payload);
    }

    /// <summary>
    /// The limit applies to the whole message, not to a fragment: 4097 bytes in pieces of 1024 are
    /// four full fragments and one byte, each small, yet the connection closes. 4096 bytes pass
    /// whether sent whole or in four pieces.
    /// </summary>
    [SkippableTheory]
    [InlineData(4096, 1024, false)]
    [InlineData(4096, 4096, false)]
    [InlineData(4097, 1024, true)]
    [InlineData(5120, 1024, true)]
    [InlineData(5000, 5000, true)]
    public async Task ASubscriberThatSendsAMessageOver4KiBIsClosedWhateverItsFragments(int length, int fragment, bool closes)
    {
        await using var service = await Start();
        await using var subscriber = await Subscription.Open(service, "sender");
        // Waiting for the status frame makes sure the subscription is in place before anything is
        // sent on it.
        await subscriber.Next("status");
        await subscriber.Send(length, fragment);
        if (closes)
        {
            Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.MessageTooBig, await subscriber.Closed());
            return;
        }

        // Still delivering: what it sends is dropped, the next message arrives.
        await service.Published("\"after\"");
        Assert.Equal("\"after\"", (await subscriber.Next("message")).GetProperty("payload").GetRawText());
    }

    /// <summary>
    /// The first rows pair a wrong or missing subscribe key with the right publish key, including
    /// the publish key used in its place. The last rows keep the subscribe key right and spoil only
    /// the publish key.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, Game.PublishKey)]
    [InlineData("", Game.PublishKey)]
    [InlineData("zvsub-00000000-0000-0000-0000-000000000000", Game.PublishKey)]
    [InlineData("sub-c-7be3f609-42cd-4a18-9f27-c0d5b81e6a34", Game.PublishKey)]
    [InlineData(Game.PublishKey, Game.PublishKey)]
    [InlineData(Game.SubscribeKey, null)]
    [InlineData(Game.SubscribeKey, Game.SubscribeKey)]
    [InlineData(Game.SubscribeKey, "zvpub-d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95b")]
    public async Task EveryCallChecksItsKeys(string? subscribeKey, string? publishKey)
    {
        await using var service = await Start();
        using (var response = await service.Publish(Game.ChatPayload("a", "b"), subscribeKey: subscribeKey, publishKey: publishKey))
        {
            await Chat.AssertError(response, HttpStatusCode.Forbidden, "AccessDenied");
        }

        // History and subscriptions take no publish key, so the rows with a good subscribe key
        // would be let in here and are left out.
        if (subscribeKey != Game.SubscribeKey)
        {
            using var history = await service.History(subscribeKey: subscribeKey);
            await Chat.AssertError(history, HttpStatusCode.Forbidden, "AccessDenied");
            Assert.Equal(HttpStatusCode.Forbidden, await Subscription.Refusal(service, subscribeKey, Anna));
        }

        // Read with the right keys: a refused publish must leave nothing in the channel.
        Assert.Empty(await service.Messages());
    }

    [SkippableFact]
    public async Task KeysInTheUrlAreNotAccepted()
    {
        await using var service = await Start();
        // Both keys are right, so the refusal can only come from where they are placed. The
        // request is built by hand with no subscribe key outside the URL.
        var query = $"?subscribe_key={Game.SubscribeKey}&publish_key={Game.PublishKey}";
        using var request = Chat.Request(HttpMethod.Post, $"chat/v1/channels/{Game.Channel}/messages{query}", subscribeKey: null);
        request.Content = new StringContent("\"x\"", Encoding.UTF8, "application/json");
        using var response = await service.Http.SendAsync(request);
        await Chat.AssertError(response, HttpStatusCode.Forbidden, "AccessDenied");
    }

    [SkippableFact]
    public async Task TwoSubscribersBothReceiveAMessageTheSenderIncluded()
    {
        await using var service = await Start();
        await using var anna = await Subscription.Open(service, Anna);
        await using var bruno = await Subscription.Open(service, Bruno);
        // The first frame on a connection is its status, so it is read here without naming a type.
        var connected = await anna.Next();
        Assert.Equal("status", connected.GetProperty("type").GetString());
        Assert.Equal("connected", connected.GetProperty("category").GetString());

        var payload = Game.ChatPayload("<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", "Ciao");
        var token = await service.Published(payload, userId: Anna);

        foreach (var subscriber in new[] { anna, bruno })
        {
            var frame = await subscriber.Next("message");
            Assert.Equal(Game.Channel, frame.GetProperty("channel").GetString());
            // The frame carries the token as a string, while publishing returned it as a number.
            Assert.Equal(token.ToString(System.Globalization.CultureInfo.InvariantCulture), frame.GetProperty("timetoken").GetString());
            Assert.Equal(payload, frame.GetProperty("payload").GetRawText());
            Assert.Equal(Anna, frame.GetProperty("publisher").GetString());
        }

        // Another channel's message reaches neither.
        await service.Published("\"elsewhere\"", channel: "other-channel");
        await service.Published("\"second\"");
        Assert.Equal("\"second\"", (await bruno.Next("message")).GetProperty("payload").GetRawText());
    }

    /// <summary>
    /// A crowd joining at once: the watcher learns of every join and of the final occupancy, in fewer frames than
    /// there were joins (the changes of a busy moment travel together).
    /// </summary>
    [SkippableFact]
    public async Task AJoinStormReachesAWatcherInFewerFramesThanJoins()
    {
        const int crowd = 200;
        // The crowd and the watcher all connect from this one client, 201 sockets together, so the
        // limit per client is raised well above that.
        await using var service = await Start(o => o.Connections.PerClient = 1000);
        await using var watcher = await Subscription.Open(service, Anna);
        // The watcher's own join comes first. Reading it here keeps it out of the frame count and
        // out of the set of names.
        Assert.Equal("join", (await watcher.Next("presence")).GetProperty("action").GetString());
        // ToList starts every connection before any is awaited. Opening them one by one would give
        // the service no burst to combine.
        var joining = Enumerable.Range(0, crowd).Select(i => Subscription.Open(service, $"crowd-{i}")).ToList();
        var members = await Task.WhenAll(joining);
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var frames = 0;
            var occupancy = 0;
            // The end is known by occupancy, 200 members plus the watcher, because the number of
            // frames depends on how the joins were grouped.
            while (occupancy != crowd + 1)
            {
                var frame = await watcher.Next("presence", TimeSpan.FromSeconds(20));
                frames++;
                occupancy = frame.GetProperty("occupancy").GetInt32();
                // Joins arrive in two shapes: an interval frame lists many users in its join
                // array, any other frame names a single one in uuid. Nobody leaves during the
                // storm, so the leave array must be empty.
                if (frame.GetProperty("action").GetString() == "interval")
                {
                    Assert.Empty(frame.GetProperty("leave").EnumerateArray());
                    seen.UnionWith(frame.GetProperty("join").EnumerateArray().Select(u => u.GetString()!));
                }
                else
                {
                    Assert.Equal("join", frame.GetProperty("action").GetString());
                    seen.Add(frame.GetProperty("uuid").GetString()!);
                }
            }

            // Grouping must not lose anyone, so the names are compared as well as the count.
            Assert.Equal(Enumerable.Range(0, crowd).Select(i => $"crowd-{i}").ToHashSet(), seen);
            Assert.True(frames < crowd, $"{frames} presence frames for {crowd} joins");
        }
        finally
        {
            foreach (var member in members)
            {
                await member.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task SubscribersSeeJoinsAndLeavesWithTheUserId()
    {
        await using var service = await Start();
        await using var anna = await Subscription.Open(service, Anna);
        var annaJoin = await anna.Next("presence");
        Assert.Equal("join", annaJoin.GetProperty("action").GetString());
        Assert.Equal(Anna, annaJoin.GetProperty("uuid").GetString());

        // Not declared with await using, because the test closes this connection itself to cause
        // the leave.
        var bruno = await Subscription.Open(service, Bruno);
        var join = await anna.Next("presence");
        // Occupancy counts Anna too, hence 2 after Bruno's join and 1 after his leave.
        Assert.Equal(("join", Bruno, 2), (join.GetProperty("action").GetString(), join.GetProperty("uuid").GetString(), join.GetProperty("occupancy").GetInt32()));

        // A second connection of the same user is no new join, and closing it is no leave.
        var brunoAgain = await Subscription.Open(service, Bruno);
        await brunoAgain.DisposeAsync();
        await bruno.DisposeAsync();
        // This must be the very next presence frame. An extra join for the second connection, or a
        // leave when only that one closed, would arrive earlier and fail the comparison.
        var leave = await anna.Next("presence");
        Assert.Equal(("leave", Bruno, 1), (leave.GetProperty("action").GetString(), leave.GetProperty("uuid").GetString(), leave.GetProperty("occupancy").GetInt32()));
    }

    [SkippableFact]
    public async Task AReconnectWithTheLastTokenSeenCatchesUpWithoutDuplicates()
    {
        await using var service = await Start();
        long seen;
        // The block closes the first connection before m2 and m3 are published, so they can reach
        // Anna only through the catch-up.
        await using (var first = await Subscription.Open(service, Anna))
        {
            await first.Next("status");
            await service.Published("\"m1\"");
            seen = long.Parse((await first.Next("message")).GetProperty("timetoken").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        }

        await service.Published("\"m2\"");
        await service.Published("\"m3\"");
        await using var again = await Subscription.Open(service, Anna, since: seen);
        var connected = await again.Next("status");
        // No gap, because everything after the token is still stored.
        Assert.False(connected.GetProperty("gap").GetBoolean());
        // Published once the new connection is live: the stored messages must come before it, and
        // the move from catch-up to live delivery must neither drop nor repeat one.
        await service.Published("\"m4\"");

        var received = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            received.Add((await again.Next("message")).GetProperty("payload").GetRawText());
        }

        Assert.Equal(["\"m2\"", "\"m3\"", "\"m4\""], received);
        // Three messages were expected and read. A repeat would show up as a further frame in this
        // wait.
        Assert.True(await again.Quiet(TimeSpan.FromMilliseconds(300)));
    }

    [SkippableFact]
    public async Task ACatchUpReachingPastTheKeptMessagesSaysSo()
    {
        await using var service = await Start(o => o.Chat.StoredPerChannel = 100);
        var seen = await service.Published("\"first\"");
        // 102 messages for 100 places: the first one and the first filler are dropped. With 100
        // fillers only the message already seen would be gone and nothing missed, so 101 is the
        // smallest number that makes a gap.
        for (var i = 0; i < 101; i++)
        {
            await service.Published("\"filler\"");
        }

        Assert.Equal(100, (await service.Messages()).Count);
        await using var subscriber = await Subscription.Open(service, Anna, since: seen);
        Assert.True((await subscriber.Next("status")).GetProperty("gap").GetBoolean());
        // A gap is reported but doesn't stop the catch-up: the messages that are still kept are
        // delivered.
        Assert.Equal("\"filler\"", (await subscriber.Next("message")).GetProperty("payload").GetRawText());
    }

    /// <summary>
    /// Each row has one thing wrong: the channel's characters, a missing user id, a space in the
    /// user id, a since that isn't a number, a presence value that isn't recognised.
    /// </summary>
    [SkippableTheory]
    [InlineData(Anna, "bad channel!", "")]
    [InlineData(null, Game.Channel, "")]
    [InlineData("has space", Game.Channel, "")]
    [InlineData(Anna, Game.Channel, "?since=abc")]
    [InlineData(Anna, Game.Channel, "?presence=maybe")]
    public async Task ASubscriptionWithBadParametersIsRefused(string? userId, string channel, string query)
    {
        await using var service = await Start();
        // Escaping lets the bad channel name arrive as one path segment, so it is the name that is
        // refused and not a broken URL.
        Assert.Equal(HttpStatusCode.BadRequest, await Subscription.Refusal(service, Game.SubscribeKey, userId, Uri.EscapeDataString(channel), query));
    }

    [SkippableFact]
    public async Task SubscribeWithoutAWebSocketIsRefused()
    {
        await using var service = await Start();
        using var request = Chat.Request(HttpMethod.Get, $"chat/v1/channels/{Game.Channel}/subscribe");
        // Key and user id are in order, so the only thing missing is the WebSocket upgrade.
        request.Headers.Add("Zelvano-User-Id", Anna);
        using var response = await service.Http.SendAsync(request);
        await Chat.AssertError(response, HttpStatusCode.BadRequest, "BadRequest");
    }

    [SkippableFact]
    public async Task StoppingTheServiceClosesSubscriptions()
    {
        // Not declared with await using, because the test stops and disposes the service while the
        // subscription is still open.
        var service = await Start();
        await using var anna = await Subscription.Open(service, Anna);
        await anna.Next("status");
        var stopping = service.Host.StopAsync();
        // Racing the stop against a delay of 4 seconds turns a stop that hangs on the open socket
        // into a failed test.
        Assert.True(await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(4))) == stopping, "the stop waited for the socket");
        await service.DisposeAsync();
        Assert.NotEqual(WebSocketState.Open, await StateAfterReading(anna));
    }

    /// <summary>
    /// Reads until Next throws and returns the socket's state then. Frames may still be queued
    /// ahead of the close, and the client's state changes only once the close has been read, so
    /// asking for it straight away could still give Open. Exceptions outside the three caught types
    /// pass through and fail the test.
    /// </summary>
    private static async Task<WebSocketState> StateAfterReading(Subscription subscription)
    {
        try
        {
            while (true)
            {
                await subscription.Next();
            }
        }
        catch (Exception e) when (e is WebSocketException or Xunit.Sdk.XunitException or OperationCanceledException)
        {
            return subscription.State;
        }
    }

    [SkippableFact]
    public async Task PastItsChannelsANewChannelIsRefusedAndTheGamesChannelStillWorks()
    {
        // uno and due fill both places, so tre is the first channel over the limit.
        await using var service = await Start(o => o.Chat.MaxChannels = 2);
        await service.Published("\"a\"", channel: "uno");
        await service.Published("\"b\"", channel: "due");
        using (var refused = await service.Publish("\"c\"", channel: "tre"))
        {
            await Chat.AssertError(refused, HttpStatusCode.ServiceUnavailable, "Unavailable");
        }

        // The limit applies to new channels only, so one that already exists still accepts
        // messages.
        await service.Published("\"again\"", channel: "uno");
        // Goes to the game's own channel, which is also new here but is let in although both
        // places are taken.
        await service.Published("\"game\"");
        Assert.Empty(await service.Messages("tre"));
        Assert.Equal(["\"game\""], (await service.Messages()).Select(m => m.Payload));
    }
}
