/*
 * Serves a chat channel: reading its history, publishing to it and holding a WebSocket
 * subscription. A group filter checks the keys and the channel's name, then a handler validates
 * its own input and calls the hub's backend, and StoreError turns the store's known exceptions
 * into refusals. A subscription goes through fixed steps: admission by the hub, joining the
 * backend, the upgrade, then Run, which sends while it reads and drops what the client sends.
 * Afterwards the subscriber leaves the backend and gives its admission back. The class keeps no
 * state between calls; what subscriptions share lives in the hub.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Zelvano.Services.Hosting;
using Zelvano.Services.Storage;

namespace Zelvano.Services.Chat;

/// <summary>
/// History and publishing over HTTP, subscription over a WebSocket, all under <c>/chat/v1/channels/{channel}</c>.
/// </summary>
internal static partial class ChatEndpoints
{
    /// <summary>
    /// Required to subscribe and optional to publish; UserId applies the same format rule to both.
    /// </summary>
    public const string UserIdHeader = "Zelvano-User-Id";

    private const int MaxChannelLength = 100;
    private const int MaxUserIdLength = 64;
    /// <summary>
    /// A history call without a count asks for the largest number a client may request.
    /// </summary>
    private const int DefaultHistoryCount = ChatOptions.MaxHistoryCount;

    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Limits the sending of a close frame and the wait for the client's own close, so a silent
    /// client cannot hold up the end of a subscription.
    /// </summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app)
    {
        // The keys and the channel's name are checked once, for every call of the group, before its handler runs.
        var channel = app.MapGroup("/chat/v1/channels/{channel}").ExcludeFromDescription().AddEndpointFilter(CheckKeysAndChannel);
        channel.MapMethods("/history", Http.GetAndHead, History).WithMetadata(new RateLimitKind(RequestKind.History));
        // CheckKeysAndChannel looks for this PublishKeyRequired metadata. A new endpoint that must
        // ask for the publish key has to carry it too, or the check runs with publishing set to
        // false.
        channel.MapPost("/messages", Publish).WithMetadata(new RateLimitKind(RequestKind.Publish), PublishKeyRequired.Instance);
        channel.MapGet("/subscribe", Subscribe).WithMetadata(new RateLimitKind(RequestKind.Subscribe));
    }

    /// <summary>The group's filter: the subscribe key (and the publish key where the endpoint says so), then the channel.</summary>
    private static async ValueTask<object?> CheckKeysAndChannel(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var hub = context.RequestServices.GetRequiredService<ChatHub>();
        var publishing = context.GetEndpoint()?.Metadata.GetMetadata<PublishKeyRequired>() != null;
        var channel = context.Request.RouteValues["channel"] as string ?? string.Empty;
        // The channel is looked at after the keys have passed, so a call with both a bad key and a
        // bad channel name is answered with the key's error.
        var error = hub.Keys.Check(context.Request, publishing) ?? CheckChannel(channel);
        // Returning the error without calling next keeps the handler from running; the error
        // itself becomes the response.
        return error ?? await next(invocation);
    }

    private static async Task<IResult> History(HttpContext context, string channel, ChatHub hub, ILoggerFactory loggers)
    {
        ChatError? error = null;
        var count = DefaultHistoryCount;
        if (context.Request.Query.TryGetValue("count", out var text))
        {
            // NumberStyles.None takes digits alone, so "-1", "+5", " 5", an empty value and a
            // number too big for an int all fail, and count cannot be negative. A repeated
            // parameter fails as well, since its values are joined as "1,2". Zero is accepted.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count > ChatOptions.MaxHistoryCount)
            {
                error = ChatError.BadRequest($"count must be a whole number from 0 to {ChatOptions.MaxHistoryCount}");
            }
        }

        if (error != null)
        {
            return error;
        }

        try
        {
            // The backend is awaited inside the try; returning its task unawaited would let a
            // store failure pass the catch below.
            return Results.Bytes(ChatJson.History(channel, await hub.Backend.History(channel, count)), ChatJson.ContentType);
        }
        catch (Exception e) when (StoreError(e, loggers, "the message store failed") is { } refusal)
        {
            return refusal;
        }
    }

    private static async Task<IResult> Publish(HttpContext context, string channel, ChatHub hub, ILoggerFactory loggers)
    {
        ChatError? error = null;
        // A missing header leaves publisher null without an error; a header that is present but
        // malformed is refused.
        var publisher = UserId(context.Request, required: false, ref error);
        if (error != null)
        {
            return error;
        }

        var body = await ReadBody(context.Request);
        if (body == null)
        {
            return ChatError.BadRequest($"the message is larger than {ChatOptions.MaxPayloadBytes} bytes");
        }

        string payload;
        try
        {
            // Parsing checks that the body is one whole JSON value. An empty body fails here and
            // is answered as not being JSON.
            using var document = JsonDocument.Parse(body);

            // Stored, a text that no client can read would make every history answer that holds it unreadable.
            if (!IsText(document.RootElement))
            {
                return ChatError.BadRequest("the message holds a string that is not valid Unicode");
            }

            // Keeps the value as the client wrote it, number format and inner spacing included,
            // without the whitespace around it: a body of ' {"a": 1.0} ' becomes '{"a": 1.0}'. It
            // must be read before the document is disposed.
            payload = document.RootElement.GetRawText();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Bytes that are not UTF-8 inside a string surface as the latter two.
            return ChatError.BadRequest("the message is not a JSON value");
        }

        try
        {
            // No cancellation token is passed, so a client that disconnects at this point does not
            // cancel the store call. The time token it returns goes back to the publisher.
            var timetoken = await hub.Backend.Publish(channel, payload, publisher);
            return Results.Bytes(ChatJson.Published(channel, timetoken), ChatJson.ContentType);
        }
        catch (Exception e) when (StoreError(e, loggers, "the message store failed; the message was not published") is { } refusal)
        {
            return refusal;
        }
    }

    /// <summary>Whether every string and member name in <paramref name="element"/> decodes (no lone surrogate escape).</summary>
    private static bool IsText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    // The recursion is bounded, because JsonDocument refuses nesting deeper than
                    // 64 levels by default.
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!IsText(item))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        // Reading the name decodes it, which throws on a bad escape just as
                        // GetString does for a value.
                        _ = member.Name;
                        if (!IsText(member.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task Subscribe(HttpContext context, string channel, ChatHub hub, IHostApplicationLifetime lifetime, ILoggerFactory loggers)
    {
        // The checks run in order and the first error wins, since each later step is skipped once
        // error is set. Admission comes last, so a malformed request never takes a place that
        // would have to be released.
        ChatError? error = null;
        var userId = UserId(context.Request, required: true, ref error);
        long? since = null;
        var presence = true;
        var query = context.Request.Query;
        if (error == null && query.TryGetValue("since", out var sinceText))
        {
            // Digits alone are accepted, and a value too big for a long fails too. A failed parse
            // leaves since null, which the next line turns into the error; without the parameter
            // since stays null and no error arises.
            since = long.TryParse(sinceText, NumberStyles.None, CultureInfo.InvariantCulture, out var token) ? token : null;
            error = since == null ? ChatError.BadRequest("since must be a time token (decimal digits)") : null;
        }

        if (error == null && query.TryGetValue("presence", out var presenceText))
        {
            error = bool.TryParse(presenceText, out presence) ? null : ChatError.BadRequest("presence must be true or false");
        }

        if (error == null && !context.WebSockets.IsWebSocketRequest)
        {
            error = ChatError.BadRequest("subscribe expects a WebSocket upgrade");
        }

        // Admission is counted under this text; connections without a remote address share the
        // empty string.
        var client = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
        if (error == null)
        {
            // An admitted client holds a place that Release must give back: the catch blocks do so
            // when joining fails, the finally block once it has joined. A refused client returns
            // below without a Release.
            error = hub.Admit(client) switch
            {
                Admission.ClientFull => ChatError.TooManyRequests("this address holds too many open subscriptions"),
                Admission.ServiceFull => ChatError.Unavailable("the service holds as many subscriptions as it takes"),
                _ => null,
            };
        }

        if (error != null)
        {
            // This handler returns a plain Task, not a result for the framework to run, so it
            // writes the error to the response itself.
            await error.WriteAsync(context.Response);
            return;
        }

        // Joined before the upgrade, so a store that cannot be reached is refused with its status and its JSON body;
        // whatever is published meanwhile waits in the subscriber's queue.
        Subscription subscription;
        try
        {
            // The user id cannot be null here: with required set, UserId either returns one or
            // sets the error that has already ended the call.
            subscription = await hub.Backend.Subscribe(hub.NewSubscriber(channel, userId!, presence, client), since);
        }
        catch (Exception e) when (StoreError(e, loggers, "the message store failed") is { } refusal)
        {
            hub.Release(client);
            await refusal.WriteAsync(context.Response);
            return;
        }
        catch
        {
            // Other exceptions still propagate, but the admission is returned first. Leave is not
            // called because the join did not complete.
            hub.Release(client);
            throw;
        }

        try
        {
            // The subscriber has already joined, so a failed upgrade must also pass through the
            // finally block.
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = KeepAlive });
            await Run(socket, subscription, lifetime.ApplicationStopping, context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away; its leave is announced below all the same.
        }
        finally
        {
            // Leave swallows the store's two failure exceptions, so the Release after it still
            // runs when the store is down.
            await Leave(hub, subscription.Subscriber, loggers);
            hub.Release(client);
        }
    }

    private static async Task Leave(ChatHub hub, Subscriber subscriber, ILoggerFactory loggers)
    {
        try
        {
            await hub.Backend.Unsubscribe(subscriber);
        }
        catch (Exception e) when (e is StoreUnavailableException or StoreFailureException)
        {
            // The backend forgets the subscriber all the same and puts its presence right once the store is back.
            LogLeaveFailure(loggers.CreateLogger(typeof(ChatEndpoints)), e.Message);
        }
    }

    /// <summary>The refusal for a store that failed (500) or cannot be reached (503); null for any other exception.</summary>
    private static ChatError? StoreError(Exception e, ILoggerFactory loggers, string failure)
    {
        // Callers use this as an exception filter: null means the catch does not apply and the
        // exception travels on. The exception's own text goes to the log, while the client gets a
        // fixed sentence, or the caller's one for a 500.
        switch (e)
        {
            case ChannelLimitException:
                return ChatError.Unavailable("the service holds as many channels as it takes; this one is new to it");
            case StoreUnavailableException:
                LogUnavailable(loggers.CreateLogger(typeof(ChatEndpoints)), e.Message);
                return ChatError.Unavailable("the message store is unreachable; try again shortly");
            case StoreFailureException:
                LogStoreFailure(loggers.CreateLogger(typeof(ChatEndpoints)), e);
                return ChatError.ServerError(failure);
            default:
                return null;
        }
    }

    private static async Task Run(WebSocket socket, Subscription subscription, CancellationToken stopping, CancellationToken aborted)
    {
        // Receiving is not linked to the service's stopping, so that during a shutdown the
        // client's answer to our close frame can still be read.
        using var receiveEnd = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        using var sendEnd = CancellationTokenSource.CreateLinkedTokenSource(stopping, aborted);
        // The order seen by the client is the connected frame, the catch-up, then live frames.
        // Pump starts after these sends because a WebSocket allows one send at a time; one receive
        // may run beside it.
        await Send(socket, subscription.Connected, sendEnd.Token);
        foreach (var frame in subscription.CatchUp)
        {
            await Send(socket, frame, sendEnd.Token);
        }

        var receiving = ReceiveUntilClosed(socket, receiveEnd.Token);
        var sending = Pump(socket, subscription.Subscriber, sendEnd.Token);
        if (await Task.WhenAny(receiving, sending) == receiving)
        {
            // The client closed the connection (or sent more than a subscriber may): stop sending, then close.
            await sendEnd.CancelAsync();
            // Pump must have ended before the close frame goes out, since that is a send as well.
            // Cancelling a send under way can abort the socket, hence the state check below.
            await Quietly(sending);
            // If receiving ended with an exception, it is rethrown here and Subscribe handles it.
            var status = await receiving;
            if (socket.State is WebSocketState.CloseReceived or WebSocketState.Open)
            {
                // Read before closing, because CloseOutputAsync changes the state. CloseReceived
                // means the client closed first and expects nothing more; Open means its message
                // was too big, so its close is still to come.
                var awaitingClose = socket.State == WebSocketState.Open;
                // One timeout covers both the close frame and the drain: two seconds for the two
                // together.
                using var timeout = new CancellationTokenSource(CloseWait);
                await socket.CloseOutputAsync(status, null, timeout.Token);
                if (awaitingClose)
                {
                    // Going away before the client's close could end the connection with a reset, and the client
                    // would then never read the close frame it was sent.
                    await Quietly(DrainUntilClosed(socket, timeout.Token));
                }
            }

            return;
        }

        await Quietly(sending);
        // Sending ended first. Overflowed tells a subscriber that fell behind, which should resume
        // from its last time token, from the service stopping.
        var (closeStatus, reason) = subscription.Subscriber.Overflowed
            ? (WebSocketCloseStatus.PolicyViolation, "too far behind: subscribe again with the last time token")
            : (WebSocketCloseStatus.EndpointUnavailable, "the service is stopping");
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(CloseWait);
            await socket.CloseOutputAsync(closeStatus, reason, timeout.Token);
            // The receive loop is still running and returns when the client's close arrives; this
            // gives it two more seconds.
            receiveEnd.CancelAfter(CloseWait);
        }
        else
        {
            await receiveEnd.CancelAsync();
        }

        // Waits for the reader to finish before Subscribe disposes the socket.
        await Quietly(receiving);
    }

    private static async Task Pump(WebSocket socket, Subscriber subscriber, CancellationToken cancel)
    {
        var frames = subscriber.Frames;
        var skipThrough = subscriber.SkipThrough;
        // Ends normally when the queue is completed and emptied; cancellation ends it with an
        // exception that Run absorbs through Quietly.
        while (await frames.WaitToReadAsync(cancel))
        {
            while (frames.TryRead(out var frame))
            {
                // A time token of 0 is exempt from the skip. With SkipThrough at 50, frames 0 and
                // 51 are sent and frame 50 is dropped.
                if (frame.Timetoken == 0 || frame.Timetoken > skipThrough)
                {
                    await Send(socket, frame.Frame, cancel);
                }
            }
        }
    }

    /// <summary>Reads and drops what the client sends, until it closes; a message over 4 KiB ends the subscription.</summary>
    private static async Task<WebSocketCloseStatus> ReceiveUntilClosed(WebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[1024];
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return WebSocketCloseStatus.NormalClosure;
            }

            // Counted over the message's fragments, the last one included.
            length += result.Count;
            // A message of exactly the limit passes. Above it the method returns without reading
            // the rest, which Run drains after sending its close.
            if (length > ChatOptions.MaxPayloadBytes)
            {
                return WebSocketCloseStatus.MessageTooBig;
            }

            if (result.EndOfMessage)
            {
                length = 0;
            }
        }
    }

    /// <summary>Reads and drops what is still on its way after our close, until the client's close arrives.</summary>
    private static async Task DrainUntilClosed(WebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[1024];
        // There is no size limit here; the caller's token bounds the time. An aborted socket
        // leaves CloseSent and so ends the loop too.
        while (socket.State == WebSocketState.CloseSent)
        {
            var result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
        }
    }

    private static ValueTask Send(WebSocket socket, byte[] frame, CancellationToken cancel) =>
        socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, cancel);

    /// <summary>
    /// Awaits a task to its end while ignoring the exceptions a closing connection brings; others
    /// still reach the caller.
    /// </summary>
    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Expected at the end of a connection.
        }
    }

    /// <summary>The body up to the payload limit; null when it is longer.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        // Refuses early on the declared length. A chunked request declares none, the comparison
        // with null is false, and the loop below does the counting.
        if (request.ContentLength > ChatOptions.MaxPayloadBytes)
        {
            return null;
        }

        // The one extra byte reveals a body that is too long: with a limit of 4096, a body of 4096
        // bytes leaves it unused, while a longer one fills all 4097 and yields null.
        var buffer = new byte[ChatOptions.MaxPayloadBytes + 1];
        var length = 0;
        int read;
        // A read may return fewer bytes than asked for, so it repeats until the buffer is full or
        // a read of 0 marks the end.
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
        {
            length += read;
        }

        return length > ChatOptions.MaxPayloadBytes ? null : buffer[..length];
    }

    // Channel names need no escaping anywhere: letters, digits and - _ . ~
    private static ChatError? CheckChannel(string channel)
    {
        // A missing route value arrives from the filter as an empty string and is refused here.
        if (channel.Length is 0 or > MaxChannelLength)
        {
            return ChatError.BadRequest($"a channel name has 1 to {MaxChannelLength} characters");
        }

        foreach (var c in channel)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.' or '~'))
            {
                return ChatError.BadRequest("a channel name holds only letters, digits and - _ . ~");
            }
        }

        return null;
    }

    private static string? UserId(HttpRequest request, bool required, ref ChatError? error)
    {
        // An error already found is kept, and the header is not read.
        if (error != null)
        {
            return null;
        }

        var values = request.Headers[UserIdHeader];
        if (values.Count == 0)
        {
            error = required ? ChatError.BadRequest($"the user id is missing (header {UserIdHeader})") : null;
            return null;
        }

        // A header sent more than once is treated as empty and so fails the length check, rather
        // than one of its values being picked.
        var id = values.Count == 1 ? values[0] ?? string.Empty : string.Empty;
        var valid = id.Length is > 0 and <= MaxUserIdLength;
        foreach (var c in id)
        {
            // Accepts '!' to '~', so spaces, control characters and anything beyond ASCII are
            // refused.
            valid &= c is > ' ' and <= '~';
        }

        if (!valid)
        {
            error = ChatError.BadRequest($"a user id has 1 to {MaxUserIdLength} visible ASCII characters");
            return null;
        }

        return id;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The chat's store failed")]
    private static partial void LogStoreFailure(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Chat request answered 503: {Reason}")]
    private static partial void LogUnavailable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "A subscriber's leave could not be stored: {Reason}")]
    private static partial void LogLeaveFailure(ILogger logger, string reason);

    /// <summary>Endpoint metadata: the call needs the publish key besides the subscribe key.</summary>
    private sealed class PublishKeyRequired
    {
        public static readonly PublishKeyRequired Instance = new();
    }
}
