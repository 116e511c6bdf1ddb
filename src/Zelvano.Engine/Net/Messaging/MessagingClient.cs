/*
 * Fetches stored messages and publishes over HTTP, and keeps one WebSocket per channel open for
 * live traffic. Public calls start a background task and return; the task turns expected failures
 * into a MessagingStatus and queues its callback or event for the main thread through Deliver. For
 * a subscription, Listen loops over Session: Session runs one socket until it ends, and its
 * SessionOutcome tells Listen the newest time token and whether to stop, retry at once or wait
 * longer. Dispose stops this twice over: the lifetime token ends the tasks, and the disposed flag
 * silences actions already queued.
 */
using System.Buffers;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Net.Messaging;

/// <summary>
/// A client of the score-chat service: the stored messages of a channel, a subscription that delivers every new
/// message (and who comes and goes), and publishing. Every call returns at once; the work runs in the background and
/// its callbacks and events arrive on the main thread, within the frame loop. A subscription that drops reconnects
/// on its own after a growing wait and catches up from the last time token it saw, so nothing still stored is lost.
/// </summary>
/// <remarks>
/// The keys travel in request headers and nowhere else: request addresses and message bodies, which the client may
/// log, never hold them.
/// </remarks>
public sealed class MessagingClient : IDisposable
{
    /// <summary>
    /// Goes with HTTP calls and socket handshakes alike. The publish key goes only with a publish,
    /// and the user id with a publish or a subscription but not with a history request.
    /// </summary>
    public const string SubscribeKeyHeader = "Zelvano-Subscribe-Key";
    public const string PublishKeyHeader = "Zelvano-Publish-Key";
    public const string UserIdHeader = "Zelvano-User-Id";

    /// <summary>The largest frame a subscription takes; the service's own messages are at most 4 KiB.</summary>
    internal const int MaxFrameBytes = 64 * 1024;

    private const string LogPrefix = "Messaging: ";

    // The service pings every 20 s; a link that answers no ping of ours within this long is taken as dead.
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Together with the interval above, a link that died silently is noticed after roughly 15 + 10
    /// = 25 s. The pending receive then fails, which ends the session and lets Listen reconnect.
    /// </summary>
    private static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(10);

    private readonly MessagingService service;
    /// <summary>
    /// Null when the configured text is not a usable base address. The constructor does not throw
    /// for that; Endpoint then yields null and each call reports the problem as a status.
    /// </summary>
    private readonly Uri? address;
    /// <summary>
    /// Cancelled by Dispose but not disposed there: FetchMessages and Publish read its Token
    /// without checking IsDisposed, and reading it from a disposed source would throw.
    /// </summary>
    private readonly CancellationTokenSource lifetime = new();
    /// <summary>
    /// Written by Subscribe on the caller's thread and without a lock, so calls to Subscribe must
    /// not overlap. An entry stays after its task has ended, also after a permanent refusal, so a
    /// later Subscribe for that channel does nothing.
    /// </summary>
    private readonly Dictionary<string, Task> subscriptions = new(StringComparer.Ordinal);
    /// <summary>
    /// 0 while the client is live, 1 from the start of Dispose. It is set with Interlocked and read
    /// with Volatile because the two can happen on different threads.
    /// </summary>
    private int disposed;

    internal MessagingClient(MessagingService service, MessagingConfiguration configuration)
    {
        this.service = service;
        Configuration = configuration;
        address = ParseAddress(configuration.ServiceAddress);
    }

    public MessagingConfiguration Configuration { get; }

    public string UserId => Configuration.UserId;

    /// <summary>Whether <see cref="Dispose"/> has run: nothing is delivered any more.</summary>
    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>The channels subscribed so far.</summary>
    public IReadOnlyCollection<string> SubscribedChannels => subscriptions.Keys;

    /// <summary>Messages, presence changes and subscription statuses, on the main thread.</summary>
    public event Action<MessagingEvent>? Received;

    /// <summary>Asks for the last <paramref name="count"/> stored messages of each channel; <paramref name="callback"/> gets them, or the failure.</summary>
    public void FetchMessages(IReadOnlyList<string> channels, int count, Action<FetchMessagesResult?, MessagingStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(callback);
        // Copied before returning, so the caller may change its list while the background task is
        // still going through the channels.
        var asked = channels.ToArray();
        var token = lifetime.Token;
        // The task is started with CancellationToken.None and gets the real token as an argument:
        // Fetch itself decides what a shutdown means, which is to end without running the
        // callback.
        _ = Task.Run(() => Fetch(asked, count, callback, token), CancellationToken.None);
    }

    /// <summary>Opens a subscription to each channel not subscribed yet; its traffic arrives through <see cref="Received"/>.</summary>
    public void Subscribe(IReadOnlyList<string> channels, bool withPresence)
    {
        ArgumentNullException.ThrowIfNull(channels);
        // Only Subscribe throws on a disposed client; FetchMessages and Publish end quietly then,
        // without their callback.
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        for (var i = 0; i < channels.Count; i++)
        {
            var channel = channels[i];
            // Also catches a name listed twice in one call, since the entry is added at once. The
            // first subscription's withPresence stays in force; a later call cannot change it.
            if (subscriptions.ContainsKey(channel))
            {
                continue;
            }

            var token = lifetime.Token;
            subscriptions[channel] = Task.Run(() => Listen(channel, withPresence, token), CancellationToken.None);
        }
    }

    /// <summary>Publishes <paramref name="message"/> as a JSON string on <paramref name="channel"/>; <paramref name="callback"/> gets its time token, or the failure.</summary>
    public void Publish(string channel, string message, Action<PublishResult?, MessagingStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        var token = lifetime.Token;
        _ = Task.Run(() => Send(channel, message, callback, token), CancellationToken.None);
    }

    /// <summary>Closes the subscriptions and drops whatever is still under way; nothing is delivered afterwards.</summary>
    public void Dispose()
    {
        // The exchange lets one caller through, so a second or concurrent Dispose does nothing.
        // The flag is set before the cancellation so that actions already waiting in the
        // main-thread queue are dropped too.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        lifetime.Cancel();
        service.Forget(this);
    }

    // ---- history and publishing ---------------------------------------------------------------------------

    private async Task Fetch(string[] channels, int count, Action<FetchMessagesResult?, MessagingStatus> callback, CancellationToken token)
    {
        // Channels are asked one after another and the result is all or nothing: if the second of
        // three fails, the callback gets null with that channel's status, the first history is
        // discarded and the third is never requested.
        var found = new List<ChannelHistory>(channels.Length);
        foreach (var channel in channels)
        {
            var url = Endpoint(channel, "history?count=" + count.ToString(Num.Culture));
            var (status, body) = await Request(HttpMethod.Get, url, null, publishing: false, token).ConfigureAwait(false);
            // Checked before the status, because a shutdown comes back from Request as an error
            // status and would otherwise be treated as a failed fetch.
            if (token.IsCancellationRequested)
            {
                return;
            }

            if (status.Error)
            {
                Deliver(() => callback(null, status));
                return;
            }

            if (!MessagingWire.TryReadHistory(body, channel, out var messages))
            {
                // Keeps the HTTP code, so this failure can carry a 200 with Error set: the call
                // went through but its body was not understood.
                var unreadable = new MessagingStatus(true, status.StatusCode, MessagingCategory.MalformedResponse, "The history answer could not be read");
                Deliver(() => callback(null, unreadable));
                return;
            }

            found.Add(new ChannelHistory(channel, messages));
        }

        // Histories stand in the order the channels were asked for. An empty channel list sends no
        // request and arrives here as an empty, successful result.
        var result = new FetchMessagesResult(found);
        Deliver(() => callback(result, MessagingStatus.Ok()));
    }

    /// <summary>
    /// Makes a single attempt. After a timeout or a broken connection the caller cannot tell
    /// whether the service took the message, so publishing it again may store it twice.
    /// </summary>
    private async Task Send(string channel, string message, Action<PublishResult?, MessagingStatus> callback, CancellationToken token)
    {
        var (status, body) = await Request(HttpMethod.Post, Endpoint(channel, "messages"), MessagingWire.StringBody(message), publishing: true, token).ConfigureAwait(false);
        if (token.IsCancellationRequested)
        {
            return;
        }

        if (status.Error)
        {
            Deliver(() => callback(null, status));
            return;
        }

        if (!MessagingWire.TryReadPublished(body, out var timetoken))
        {
            var unreadable = new MessagingStatus(true, status.StatusCode, MessagingCategory.MalformedResponse, "The publish answer could not be read");
            Deliver(() => callback(null, unreadable));
            return;
        }

        var result = new PublishResult(channel, timetoken);
        Deliver(() => callback(result, MessagingStatus.Ok()));
    }

    /// <summary>One HTTP call; never throws: every failure becomes a status.</summary>
    private async Task<(MessagingStatus Status, byte[] Body)> Request(HttpMethod method, Uri? url, byte[]? body, bool publishing, CancellationToken token)
    {
        // Endpoint gives null for a missing service address as well as for a refused channel name;
        // Unaddressed works out which of them it was. Nothing is sent.
        if (url == null)
        {
            return (Unaddressed(), []);
        }

        if (Configuration.LogVerbosity == MessagingLogVerbosity.Body)
        {
            LogLine(body == null ? $"{method} {url}" : $"{method} {url} {Encoding.UTF8.GetString(body)}");
        }

        using var request = new HttpRequestMessage(method, url);
        request.Headers.TryAddWithoutValidation(SubscribeKeyHeader, Configuration.SubscribeKey);
        if (publishing)
        {
            request.Headers.TryAddWithoutValidation(PublishKeyHeader, Configuration.PublishKey);
            request.Headers.TryAddWithoutValidation(UserIdHeader, Configuration.UserId);
        }

        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        // Fires on whichever comes first, the client's disposal or the request timeout. The catch
        // clauses below tell them apart by looking at the outer token, so a shutdown wins when
        // both have happened.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(Configuration.RequestTimeout);
        try
        {
            using var response = await service.Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            // ResponseContentRead has already buffered the body, so the timeout covers the whole
            // answer and this read comes from memory.
            var answer = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (Configuration.LogVerbosity == MessagingLogVerbosity.Body)
            {
                LogLine($"{code.ToString(Num.Culture)} {Encoding.UTF8.GetString(answer)}");
            }

            // Success means 200 to 299; any other code that gets this far, a 304 included, is read
            // as an error. The body is returned in both cases.
            var status = response.IsSuccessStatusCode
                ? MessagingStatus.Ok(code)
                : MessagingWire.ReadError(answer, code, response.ReasonPhrase ?? string.Empty);
            return (status, answer);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // Status code 0 marks a call that got no complete HTTP answer, here and in the catches
            // below.
            return (new MessagingStatus(true, 0, MessagingCategory.Timeout, "Request timeout"), []);
        }
        catch (OperationCanceledException)
        {
            return (new MessagingStatus(true, 0, MessagingCategory.Unknown, "The client was shut down"), []);
        }
        catch (HttpRequestException ex)
        {
            return (new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, TransportText(ex)), []);
        }
        catch (IOException ex)
        {
            return (new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, ex.Message), []);
        }
    }

    // ---- subscriptions --------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps one channel's subscription open until the client is disposed: connect, read frames, and after a drop
    /// wait (1 s, 2 s, 4 s… up to the longest wait) and connect again with the last time token seen.
    /// </summary>
    private async Task Listen(string channel, bool withPresence, CancellationToken token)
    {
        var baseUrl = Endpoint(channel, "subscribe");
        if (baseUrl == null)
        {
            // With no address or an unusable channel name there is nothing a retry could change,
            // so one status event is raised and the task ends before the loop.
            var status = Unaddressed(channel);
            LogLine($"subscribing to {channel} failed ({status.ErrorData}); no service to reach");
            Deliver(() => Received?.Invoke(MessagingEvent.Of(status)));
            return;
        }

        var socketUrl = new UriBuilder(baseUrl) { Scheme = baseUrl.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        // The time token to resume from. It is null until a first session has seen a connect or
        // message frame, and then survives drops and failed attempts because each outcome hands it
        // back.
        long? since = null;
        var connectedBefore = false;
        // Limits an outage to one event: a drop followed by three failed reconnects raises a
        // single Disconnected, and the flag is cleared when a session connects again.
        var announcedLoss = false;
        var delay = Configuration.ReconnectDelay;
        while (!token.IsCancellationRequested)
        {
            var outcome = await Session(socketUrl, channel, withPresence, since, connectedBefore, token).ConfigureAwait(false);
            if (token.IsCancellationRequested)
            {
                return;
            }

            since = outcome.Since;
            // True only if the service's connect frame arrived. A socket that opens and closes
            // before that frame leaves the delay growing, so a service failing in this way is not
            // retried at the shortest wait.
            if (outcome.Connected)
            {
                connectedBefore = true;
                announcedLoss = false;
                delay = Configuration.ReconnectDelay;
            }

            if (outcome.Permanent)
            {
                LogLine($"subscribing to {channel} was refused ({outcome.Status.StatusCode.ToString(Num.Culture)} {outcome.Status.ErrorData}); not trying again");
                Deliver(() => Received?.Invoke(MessagingEvent.Of(outcome.Status)));
                return;
            }

            // A subscriber that fell too far behind may come straight back: the catch-up fills the gap.
            var wait = TimeSpan.Zero;
            if (!outcome.Overflowed)
            {
                wait = Jitter(delay);
                // The cap applies before the jitter. With a 1 s start and a 30 s maximum the base
                // waits run 1, 2, 4, 8, 16, 30, 30, and the jitter can stretch a 30 s wait to
                // almost 33 s. An overflow skips this and leaves the delay as it was.
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, Configuration.MaxReconnectDelay.Ticks));
            }

            var seconds = Num.Format((float)wait.TotalSeconds, "0.##");
            if (outcome.Connected)
            {
                LogLine($"the connection to {channel} dropped ({outcome.Status.ErrorData}); reconnecting in {seconds} s");
            }
            else
            {
                LogLine($"{(connectedBefore ? "reconnecting" : "subscribing")} to {channel} failed ({outcome.Status.ErrorData}); next try in {seconds} s");
            }

            if (!announcedLoss)
            {
                announcedLoss = true;
                // Before the first successful connection, subscribers get the failure's own
                // category, such as Timeout. Afterwards it is replaced by Disconnected, with the
                // code and text kept.
                var lost = connectedBefore
                    ? new MessagingStatus(true, outcome.Status.StatusCode, MessagingCategory.Disconnected, outcome.Status.ErrorData?.Information, channel)
                    : outcome.Status;
                Deliver(() => Received?.Invoke(MessagingEvent.Of(lost)));
            }

            try
            {
                await Task.Delay(wait, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>How one connection went: whether it opened, why it ended, the last time token it saw.</summary>
    private readonly record struct SessionOutcome(bool Connected, bool Permanent, bool Overflowed, long? Since, MessagingStatus Status);

    /// <summary>
    /// Runs one socket from handshake to end. The since parameter moves forward as frames arrive
    /// and goes into each outcome, so Listen never loses progress; reconnecting affects only the
    /// log text and the status category.
    /// </summary>
    private async Task<SessionOutcome> Session(Uri socketUrl, string channel, bool withPresence, long? since, bool reconnecting, CancellationToken token)
    {
        var query = new StringBuilder();
        if (!withPresence)
        {
            query.Append("presence=false");
        }

        if (since is { } t)
        {
            // Without presence and with token 42 the query is "presence=false&since=42"; a first
            // join with presence has an empty query.
            query.Append(query.Length > 0 ? "&" : string.Empty).Append("since=").Append(t.ToString(Num.Culture));
        }

        var url = new UriBuilder(socketUrl) { Query = query.ToString() }.Uri;
        using var socket = new ClientWebSocket();
        // Needed by the catch below: without it HttpStatusCode stays 0, and a refusal such as 401
        // would look like a network failure and be retried for ever.
        socket.Options.CollectHttpResponseDetails = true;
        socket.Options.KeepAliveInterval = KeepAlive;
        socket.Options.KeepAliveTimeout = KeepAliveTimeout;
        socket.Options.SetRequestHeader(SubscribeKeyHeader, Configuration.SubscribeKey);
        socket.Options.SetRequestHeader(UserIdHeader, Configuration.UserId);
        if (Configuration.LogVerbosity == MessagingLogVerbosity.Body)
        {
            LogLine($"SUBSCRIBE {url}");
        }

        try
        {
            // The time limit covers the handshake only and ends with this block. Receiving uses
            // the plain token, since a quiet channel may send nothing for longer than a request
            // timeout.
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                timeout.CancelAfter(Configuration.RequestTimeout);
                try
                {
                    await socket.ConnectAsync(url, service.SocketInvoker, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    return new SessionOutcome(false, false, false, since, new MessagingStatus(true, 0, MessagingCategory.Timeout, "Request timeout", channel));
                }
            }
        }
        catch (WebSocketException ex)
        {
            var code = (int)socket.HttpStatusCode;
            // The code is 0 when no HTTP answer came. An answer below 400 that did not upgrade the
            // connection also falls through to the retried network error.
            if (code >= 400)
            {
                var refusal = new MessagingStatus(true, code, MessagingWire.CategoryOf(code), $"HTTP/1.1 {code.ToString(Num.Culture)} {socket.HttpStatusCode}", channel);
                // These four codes end the subscription, since the next attempt would repeat the
                // same key and channel. Others, such as 429 or 503, are retried after the usual
                // wait.
                return new SessionOutcome(false, code is 400 or 401 or 403 or 404, false, since, refusal);
            }

            return new SessionOutcome(false, false, false, since, new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, Transport(ex), channel));
        }
        catch (HttpRequestException ex)
        {
            return new SessionOutcome(false, false, false, since, new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, TransportText(ex), channel));
        }
        catch (OperationCanceledException)
        {
            return new SessionOutcome(false, false, false, since, Shutdown(channel));
        }

        var connected = false;
        // Rent returns at least this many bytes. A message may be longer or come in fragments, so
        // the pieces are gathered in the memory stream until EndOfMessage.
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        var frame = new MemoryStream();
        try
        {
            while (true)
            {
                frame.SetLength(0);
                WebSocketReceiveResult received;
                do
                {
                    received = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                    if (received.MessageType == WebSocketMessageType.Close)
                    {
                        // A close with the policy violation code is taken to mean that this client
                        // read too slowly; Listen then reconnects without waiting.
                        var overflowed = socket.CloseStatus == WebSocketCloseStatus.PolicyViolation;
                        var why = $"closed by the service: {(int?)socket.CloseStatus} {socket.CloseStatusDescription}".TrimEnd();
                        await CloseQuietly(socket).ConfigureAwait(false);
                        return new SessionOutcome(connected, false, overflowed, since, new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, why, channel));
                    }

                    // Tested before the bytes are stored, and over all fragments together: 60,000
                    // held plus 8,192 new exceeds 65,536 and ends the session, while exactly
                    // 65,536 passes. Abort skips the close handshake, and Listen treats it as an
                    // ordinary drop.
                    if (frame.Length + received.Count > MaxFrameBytes)
                    {
                        socket.Abort();
                        return new SessionOutcome(connected, false, false, since, new MessagingStatus(true, 0, MessagingCategory.MalformedResponse, "a frame larger than the client takes", channel));
                    }

                    frame.Write(buffer, 0, received.Count);
                }
                while (!received.EndOfMessage);

                // GetBuffer exposes the whole backing array, which can still hold bytes of a
                // longer earlier frame, hence the cut to Length. The next frame overwrites this
                // memory.
                var bytes = frame.GetBuffer().AsSpan(0, (int)frame.Length);
                if (Configuration.LogVerbosity == MessagingLogVerbosity.Body)
                {
                    LogLine($"{channel} {Encoding.UTF8.GetString(bytes)}");
                }

                var read = MessagingWire.ReadFrame(bytes, channel);
                switch (read.Kind)
                {
                    case FrameKind.Connected:
                        connected = true;
                        // Called before since is filled in, so the log names the token this
                        // session asked to resume from.
                        Connected(channel, read, since, reconnecting);

                        // The first join starts from the newest message then; a return keeps its own token so the
                        // catch-up that follows is not skipped.
                        since ??= read.Timetoken;
                        break;
                    // Filters out repeats, for instance from a catch-up: with since at 50, a
                    // message with token 50 or 49 is ignored, while 51 is delivered and becomes
                    // the new mark. This relies on tokens rising in the order of arrival.
                    case FrameKind.Message when since == null || read.Timetoken > since:
                        since = read.Timetoken;
                        var message = read.Message!;
                        Deliver(() => Received?.Invoke(MessagingEvent.Of(message)));
                        break;
                    // Presence has no repeat check and does not move since, so the resume point
                    // depends on messages alone.
                    case FrameKind.Presence:
                        var presence = read.Presence!;
                        Deliver(() => Received?.Invoke(MessagingEvent.Of(presence)));
                        break;
                    // A message that is not newer than since ends here silently; without this case
                    // it would be logged as unreadable.
                    case FrameKind.Message:
                        break;
                    default:
                        LogLine($"an unreadable frame from {channel} was skipped");
                        break;
                }
            }
        }
        catch (OperationCanceledException)
        {
            await CloseQuietly(socket).ConfigureAwait(false);
            return new SessionOutcome(connected, false, false, since, Shutdown(channel));
        }
        catch (WebSocketException ex)
        {
            return new SessionOutcome(connected, false, false, since, new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, Transport(ex), channel));
        }
        catch (IOException ex)
        {
            return new SessionOutcome(connected, false, false, since, new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, ex.Message, channel));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            frame.Dispose();
        }
    }

    private void Connected(string channel, in Frame read, long? since, bool reconnecting)
    {
        if (reconnecting)
        {
            LogLine($"reconnected to {channel}; catching up from time token {since?.ToString(Num.Culture) ?? read.Timetoken.ToString(Num.Culture)}");
        }
        else if (Configuration.LogVerbosity == MessagingLogVerbosity.Body)
        {
            LogLine($"subscribed to {channel}");
        }

        // Messages lost for good are only logged; subscribers get no event of their own for the
        // gap.
        if (read.Gap)
        {
            LogLine($"some messages of {channel} sent while away are no longer stored");
        }

        // 101 is the HTTP status of a completed WebSocket upgrade. The category is Reconnected
        // only if an earlier session had connected; a first success after several failed tries is
        // still Connected.
        var status = new MessagingStatus(false, 101, reconnecting ? MessagingCategory.Reconnected : MessagingCategory.Connected, channel: channel);
        Deliver(() => Received?.Invoke(MessagingEvent.Of(status)));
    }

    private static async Task CloseQuietly(ClientWebSocket socket)
    {
        // A close frame can be sent only in these two states: Open, when this side starts the
        // close, and CloseReceived, when it answers one. In any other state the call would throw.
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            return;
        }

        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            // CloseOutputAsync sends the close frame without waiting for the other side's reply,
            // and the one-second limit keeps a stuck link from holding up a reconnect or shutdown.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, wait.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // Already gone: nothing to close.
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static Uri? ParseAddress(string text)
    {
        // A query is refused because the slash added below would land in the query instead of the
        // path.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
        {
            return null;
        }

        // Relative addresses replace whatever follows the last slash: "chat/v1" against "/board"
        // gives "/chat/v1", but against "/board/" it gives "/board/chat/v1".
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }

    /// <summary>
    /// A channel's address for <paramref name="rest"/>, or null without a service or for a channel name the service
    /// would refuse: such a name could otherwise step out of the channel's path ("..").
    /// </summary>
    private Uri? Endpoint(string channel, string rest) =>
        address == null || !IsChannelName(channel) ? null : new Uri(address, $"chat/v1/channels/{channel}/{rest}");

    /// <summary>1 to 100 letters, digits and "- _ . ~", and not a dot segment: the names the service takes.</summary>
    public static bool IsChannelName(string channel)
    {
        // Only the exact names "." and ".." are dot segments; "..." or "a..b" pass. As the loop
        // below admits nothing but unreserved ASCII characters, Endpoint can put the name into the
        // path without escaping it.
        if (string.IsNullOrEmpty(channel) || channel.Length > 100 || channel is "." or "..")
        {
            return false;
        }

        foreach (var c in channel)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.' or '~'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The address is checked first, so a bad channel name is reported only when a service is
    /// configured. The 400 is made up here; no request was sent.
    /// </summary>
    private MessagingStatus Unaddressed(string? channel = null) => address == null
        ? new MessagingStatus(true, 0, MessagingCategory.NetworkIssues, "No messaging service address is configured", channel)
        : new MessagingStatus(true, 400, MessagingCategory.BadRequest, "The channel name is not one the service takes", channel);

    private static MessagingStatus Shutdown(string channel) => new(true, 0, MessagingCategory.Unknown, "The client was shut down", channel);

    /// <summary>
    /// Scales by 0.9 up to just under 1.1, so a 2 s delay becomes 1.8 s to almost 2.2 s. Listen
    /// doubles the unscaled delay, so the randomness does not build up.
    /// </summary>
    private static TimeSpan Jitter(TimeSpan delay) =>

        // Many clients dropped by one restart should not all knock again in the same instant.
        TimeSpan.FromTicks((long)(delay.Ticks * (0.9 + (0.2 * Random.Shared.NextDouble()))));

    /// <summary>
    /// A failed connect usually wraps the HTTP error; unwrapping it gives subscriptions the same
    /// texts as plain requests.
    /// </summary>
    private static string Transport(WebSocketException ex) =>
        ex.InnerException is HttpRequestException http ? TransportText(http) : ex.Message;

    private static string TransportText(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Connection closed before the answer ended",
        HttpRequestError.InvalidResponse => "Received an invalid answer",
        _ => ex.Message,
    };

    /// <summary>
    /// Goes through Deliver like the events, so logging happens on the main thread and a line still
    /// queued at disposal is dropped.
    /// </summary>
    private void LogLine(string text)
    {
        var log = service.Context.Log;
        Deliver(() => log.Info(LogPrefix + text));
    }

    /// <summary>Hands <paramref name="action"/> to the main thread, unless the client has been disposed by then.</summary>
    private void Deliver(Action action) => service.Context.MainThread.Post(() =>
    {
        // Tested when the action runs, not when it is queued, so a Dispose in between still
        // suppresses it.
        if (!IsDisposed)
        {
            action();
        }
    });
}
