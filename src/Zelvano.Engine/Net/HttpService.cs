using Zelvano.Engine.Audio;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Net;

/// <summary>
/// The result of an HTTP GET. It completes on the main thread; a routine can <c>yield return</c> it. On a transport
/// failure <see cref="Error"/> holds the transport's text; on an HTTP error status (400 or more) it holds the status
/// code, a space and the reason phrase ("404 Not Found"), and <see cref="StatusCode"/> and <see cref="ReasonPhrase"/>
/// are set. Any other status (a 304, a 300) is an answer like a 200. The URL is never part of an error text: the
/// leaderboard's addresses carry its codes.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Null on success.</summary>
    public string? Error { get; internal set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>No answer came at all (refused, timed out, no address): an error status is an answer.</summary>
    public bool IsNetworkError => IsDone && Error != null && StatusCode == 0;

    /// <summary>0 when no answer came.</summary>
    public int StatusCode { get; internal set; }

    public string ReasonPhrase { get; internal set; } = string.Empty;

    public byte[] Bytes { get; internal set; } = [];

    /// <summary>How long the service asked to be left alone (its Retry-After), or null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; internal set; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text { get; internal set; } = string.Empty;

    /// <summary>For <see cref="HttpService.GetAudioClip"/>: the body decoded as MP3, or null when it is not one.</summary>
    public AudioClip? Clip { get; internal set; }

    /// <summary>Called on the main thread when the request completes.</summary>
    public event Action<WebRequest>? Completed;

    internal void Finish()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// HTTP GET (and POST) in the background. Results come back through the world's main-thread queue; no request blocks a frame,
/// and every request times out (10 s by default) so no routine waits for ever.
/// </summary>
/// <remarks>
/// The path and query go out byte for byte as the caller wrote them: the board's names are escaped by the game
/// (lower-case hex, "." and ".." as names of their own), and the URI's own clean-up would rewrite the hex in upper
/// case and drop those names as dot segments. What the clean-up would have escaped (spaces, controls, non-ASCII) is
/// refused as a malformed URL instead, so nothing raw reaches the request line.
/// </remarks>
public sealed class HttpService : ISubsystem, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The largest answer taken: ten minutes of streamed music at 320 kbit/s fit, and a service that never stops
    /// sending fails the request here instead of filling the memory until the time-out.
    /// </summary>
    public const int MaxAnswerBytes = 32 * 1024 * 1024;

    private readonly EngineContext context;
    private readonly CancellationTokenSource shutdown = new();
    private HttpClient? client;
    private int inFlight;

    internal HttpService(EngineContext context) => this.context = context;

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Requests started and not yet handed back.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Replaces the transport (tests use a handler that answers in memory).</summary>
    public HttpMessageHandler? Handler { get; set; }

    /// <summary>The text that a request to an empty address fails with: the host named no service for it.</summary>
    public const string NoAddress = "No service address";

    /// <summary>The lowest status that makes a request fail.</summary>
    public const int FirstErrorStatus = 400;

    private static readonly UriCreationOptions Verbatim = new() { DangerousDisablePathAndQueryCanonicalization = true };

    public WebRequest Get(string url) => Send(HttpMethod.Get, url, null, null, decodeAudio: false);

    /// <summary>A GET with the caller's headers (names and values of plain ASCII).</summary>
    public WebRequest Get(string url, IReadOnlyDictionary<string, string> headers) => Send(HttpMethod.Get, url, headers, null, decodeAudio: false);

    /// <summary>
    /// A POST of <paramref name="body"/> as <paramref name="contentType"/>, with the caller's headers; it waits
    /// <paramref name="timeout"/> for its answer when given (a service that works on the body before answering), else
    /// <see cref="Timeout"/>.
    /// </summary>
    public WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        return Send(HttpMethod.Post, url, headers, (body, contentType), decodeAudio: false, timeout);
    }

    /// <summary>
    /// A GET whose body is decoded as an MP3 into <see cref="WebRequest.Clip"/>, off the main thread. An error status
    /// still reaches the decoder (and gives no clip): only <see cref="WebRequest.IsNetworkError"/> means nothing came.
    /// </summary>
    public WebRequest GetAudioClip(string url) => Send(HttpMethod.Get, url, null, null, decodeAudio: true);

    private WebRequest Send(HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers, (byte[] Bytes, string Type)? body, bool decodeAudio, TimeSpan? wait = null)
    {
        var request = new WebRequest(url ?? string.Empty);
        if (string.IsNullOrEmpty(url))
        {
            request.Error = NoAddress;
            context.MainThread.Post(request.Finish);
            return request;
        }

        if (!IsPlainAscii(url) || !Uri.TryCreate(url, in Verbatim, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Error = "Malformed URL";
            context.MainThread.Post(request.Finish);
            return request;
        }

        if (headers != null && headers.Any(static h => !IsPlainAscii(h.Key) || h.Value.Any(static c => c < ' ' || c >= '\u007f')))
        {
            request.Error = "Malformed header";
            context.MainThread.Post(request.Finish);
            return request;
        }

        Interlocked.Increment(ref inFlight);
        var http = Client();
        var token = shutdown.Token;
        var timeout = wait ?? Timeout;
        _ = Task.Run(async () =>
        {
            byte[] bytes = [];
            string? error = null;
            var status = 0;
            var reason = string.Empty;
            AudioClip? clip = null;
            TimeSpan? retryAfter = null;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
            cts.CancelAfter(timeout);
            try
            {
                using var message = new HttpRequestMessage(method, uri);
                foreach (var (name, value) in headers ?? new Dictionary<string, string>())
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }

                if (body is { } b)
                {
                    message.Content = new ByteArrayContent(b.Bytes);
                    message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(b.Type);
                }

                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                retryAfter = response.Headers.RetryAfter is { } ra
                    ? ra.Delta ?? (ra.Date is { } date ? date - DateTimeOffset.UtcNow : null)
                    : null;
                reason = response.ReasonPhrase ?? string.Empty;
                bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                if (status >= FirstErrorStatus)
                {
                    error = $"{status.ToString(System.Globalization.CultureInfo.InvariantCulture)} {reason}".TrimEnd();
                }

                if (decodeAudio)
                {
                    clip = Mp3Decoder.Decode(ClipName(uri), bytes);
                }
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                error = "Request timeout";
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (HttpRequestException ex)
            {
                error = TransportText(ex);
            }
            catch (IOException ex)
            {
                error = ex.Message;
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }

            context.MainThread.Post(() =>
            {
                request.StatusCode = status;
                request.ReasonPhrase = reason;
                request.Bytes = bytes;
                request.Text = DecodeText(bytes);
                request.Error = error;
                request.Clip = clip;
                request.RetryAfter = retryAfter;
                request.Finish();
            });
        }, CancellationToken.None);
        return request;
    }

    /// <summary>Printable ASCII without spaces: what may stand in a request line as it is.</summary>
    private static bool IsPlainAscii(string url)
    {
        foreach (var c in url)
        {
            if (c <= ' ' || c >= '\u007f')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The file's name without its extension ("loop" for .../audio/loop.mp3).</summary>
    private static string ClipName(Uri uri)
    {
        var file = uri.Segments.Length > 0 ? Uri.UnescapeDataString(uri.Segments[^1]).TrimEnd('/') : string.Empty;
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length > 0 ? name : "stream";
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    private static string TransportText(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Connection closed before the answer ended",
        HttpRequestError.InvalidResponse => "Received an invalid answer",
        _ => ex.Message,
    };

    private HttpClient Client()
    {
        if (client == null)
        {
            client = Handler != null ? new HttpClient(Handler, disposeHandler: false) : new HttpClient();
            client.MaxResponseContentBufferSize = MaxAnswerBytes;

            // Time-outs are per request, above.
            client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        }

        return client;
    }

    void ISubsystem.Shutdown() => Dispose();

    public void Dispose()
    {
        shutdown.Cancel();
        client?.Dispose();
        shutdown.Dispose();
    }
}
