/*
 * Starts the real services on a loopback port with a temporary database and sends them malformed,
 * oversized and oddly encoded requests. Most requests go through a shared HttpClient; bytes that
 * client would escape or reject go through a plain TCP connection that reads back only the status
 * code. The board and history tests record what was answered 200, then read the stored data back
 * and require it to match that record exactly. xUnit builds a new instance of the class for each
 * test, so a test starts with an empty database and sees only its own writes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zelvano.Services;

namespace Zelvano.Faults.Tests;

/// <summary>
/// Hostile requests to every endpoint of the real services: raw bytes that are no HTTP, huge request lines and
/// headers, every byte value in names, channels and user ids, deep, broken and oversized JSON. Nothing answers
/// 5xx, the services keep answering, and the board and the chat history hold exactly what was accepted, each entry
/// readable by the game.
/// </summary>
public sealed class HostileRequestTests : IAsyncLifetime
{
    private const string Channel = "Rrhlmsx-7vk49p9om";
    private const string Private = BoardOptions.GamePrivateCode;
    private const string Public = BoardOptions.GamePublicCode;

    private readonly TempFolder dir = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Null until InitializeAsync has started the services; Root, Port and the tests rely on it
    /// being set.
    /// </summary>
    private ServicesHost? services;

    /// <summary>
    /// Paths are appended to this without a leading slash, so the address has to end in one.
    /// </summary>
    private string Root => services!.BaseAddress.ToString();

    private int Port => new Uri(Root).Port;

    public async Task InitializeAsync()
    {
        var options = new ServicesOptions();
        // The database lives in the temporary folder, so nothing carries over from one test to
        // another.
        options.Database.Path = dir.File("services.db");

        // Thousands of requests from one address in a few seconds: the limits would answer most of them 429.
        options.RateLimits.Enabled = false;
        services = await ZelvanoServices.StartAsync(options);
        // Needed for the requests built with a relative address, as in Publish; they cannot be
        // sent before this is set.
        http.BaseAddress = new Uri(Root);
    }

    public async Task DisposeAsync()
    {
        // Still null when StartAsync threw. The services stop before the folder goes, because
        // their database file is inside it.
        if (services != null)
        {
            await services.DisposeAsync();
        }

        http.Dispose();
        dir.Dispose();
    }

    [Fact]
    public async Task EveryByteValueInANameIsStoredAsItsNameOrRefused()
    {
        var accepted = new HashSet<string>(StringComparer.Ordinal);
        for (var b = 0; b < 256; b++)
        {
            var hex = "%" + b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
            // Three placings of the same byte: between two letters, alone as the whole name, and
            // three times in a row. For b = 10 these are "n%0ax", "%0a" and "%0a%0a%0a".
            foreach (var escaped in (string[])["n" + hex + "x", hex, hex + hex + hex])
            {
                var status = await Status(Root + "lb/" + Private + "/add/" + escaped + "/" + FaultSuite.Text(b + 1));

                // A name of one dot is a dot segment to the client's own address handling, which drops it.
                Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest || (status == HttpStatusCode.NotFound && escaped == "%2e"), $"{escaped}: {status}");
                if (status == HttpStatusCode.OK)
                {
                    // A set, because different requests can decode to one name: a byte such as
                    // 0x80 or 0x81 is not UTF-8 by itself, and Decode turns both into the
                    // replacement character.
                    accepted.Add(Decode(escaped));
                }
            }

            // The byte as it is in the request target, where HTTP lets it be there at all.
            var raw = await Raw(Encoding.ASCII.GetBytes("GET /lb/" + Private + "/add/r").Concat(new[] { (byte)b }).Concat(Encoding.ASCII.GetBytes("s/7 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")).ToArray());
            // Null means the connection ended without a readable status line, which counts as a
            // refusal. A 5xx is outside the list and fails.
            Assert.True(raw is null or 200 or 400 or 404, $"raw byte {FaultSuite.Text(b)}: {raw}");
            if (raw == 200)
            {
                accepted.Add(Decode("r" + (char)b + "s"));
            }
        }

        // The board is read as a list, not a set, so a name stored twice fails the comparison as
        // surely as a missing one. A stored name holding "|" or a line feed would be cut by
        // BoardNames and no longer match what was accepted.
        var names = await BoardNames();
        Assert.Equal(accepted.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        foreach (var name in names)
        {
            // What the game's board parser must be able to take line by line, field by field.
            Assert.DoesNotContain('|', name);
            Assert.False(name.Any(c => char.IsControl(c) || char.IsSurrogate(c)), $"a name with a control character: {Escape(name)}");
            // The limit counts UTF-8 bytes, not characters: a name of 22 three-byte characters is
            // 66 bytes and too long.
            Assert.InRange(Encoding.UTF8.GetByteCount(name), 0, 64);
        }

        // Guards against a service that refuses everything, for which the equality above would
        // hold on two empty lists. "n%20x" gives the first name; "n%2fx" gives the second, whose
        // escaped slash must stay part of the name and not split the path.
        Assert.Contains("n x", names);
        Assert.Contains("n/x", names);
    }

    [Fact]
    public async Task BytesThatAreNoHttpAndHugeLinesAreRefusedAndTheServicesGoOn()
    {
        // A fixed seed, so a failing run can be repeated with the same bytes.
        var random = new Random(21);
        for (var i = 0; i < FaultSuite.Cases(60); i++)
        {
            var bytes = new byte[random.Next(1, 20_000)];
            random.NextBytes(bytes);
            // Random bytes rarely contain the blank line that ends a request head, so the sending
            // side is closed to keep the service from waiting for more.
            var answer = await Raw(bytes, whole: false);
            Assert.True(answer is null or 400 or 404 or 405 or 414 or 431 or 505, $"random bytes: {answer}");
        }

        // In order: a name of 1,048,576 letters, a header value of the same length, 20,000
        // separate headers, a declared body of almost 100 GB with one byte sent, a chunk size of
        // 2^64 - 1 that overflows a signed 64-bit length, and a WebSocket key of 5,000 characters
        // where the protocol uses 24.
        string[] huge =
        [
            "GET /lb/" + Private + "/add/" + new string('a', 1 << 20) + "/5 HTTP/1.1\r\nHost: x\r\n\r\n",
            "GET /lb/" + Public + "/pipe/ HTTP/1.1\r\nHost: x\r\nX-Long: " + new string('b', 1 << 20) + "\r\n\r\n",
            "GET /lb/" + Public + "/pipe/ HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 20_000).Select(n => "X-" + FaultSuite.Text(n) + ": v\r\n")) + "\r\n",
            "POST /chat/v1/channels/" + Channel + "/messages HTTP/1.1\r\nHost: x\r\nContent-Length: 99999999999\r\n\r\n{",
            "POST /chat/v1/channels/" + Channel + "/messages HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFF\r\n",
            "GET /chat/v1/channels/" + Channel + "/subscribe HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + new string('k', 5000) + "\r\n\r\n",
        ];
        foreach (var request in huge)
        {
            var answer = await Raw(Encoding.ASCII.GetBytes(request), whole: false);
            Assert.True(answer is null || answer < 500, $"{request[..40]}: {answer}");
        }

        // Has to come before the valid score is added: it shows that none of the requests above
        // left an entry, and the next lines that the services still accept and list one.
        Assert.Empty(await BoardNames());
        Assert.Equal(HttpStatusCode.OK, await Status(Root + "lb/" + Private + "/add/Anna/900"));
        Assert.Equal(["Anna"], await BoardNames());
        Assert.Equal(HttpStatusCode.OK, await Status(Root));
    }

    [Fact]
    public async Task DeepBrokenOrHugeJsonIsRefusedAndTheHistoryHoldsOnlyWhatWasAccepted()
    {
        // This one generator fills the noise and later picks the changed bytes and cuts, so adding
        // a draw in between changes all the cases after it.
        var random = new Random(4);
        var noise = new byte[600];
        random.NextBytes(noise);
        // A mix of broken and valid bodies; the loop that sends them allows either answer, and the
        // history check then decides whether the answer was honest.
        var bodies = new List<byte[]>
        {
            Encoding.UTF8.GetBytes(new string('[', 2000) + new string(']', 2000)),
            Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 600)) + "1" + new string('}', 600)),
            Encoding.UTF8.GetBytes("{\"username\":\"x\",\"text\":"),
            Encoding.UTF8.GetBytes("\"unterminated"),
            Encoding.UTF8.GetBytes("\"\\ud800\""),
            Encoding.UTF8.GetBytes("\"" + new string('x', 5000) + "\""),
            Encoding.UTF8.GetBytes("1 2"),
            Encoding.UTF8.GetBytes("NaN"),
            Array.Empty<byte>(),
            noise,
            new byte[] { 0xC3, 0x28 },
            Encoding.UTF8.GetBytes("\"ok one\""),
            Encoding.UTF8.GetBytes("  {\"username\":\"<color=#FFFFFF>Anna</color>\",\"text\":\"è \\u0000 \\n\"}  "),
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize("{\"username\":\"Bruno\",\"text\":\"" + new string('y', 3000) + "\"}")),
        };
        for (var i = 0; i < FaultSuite.Cases(40); i++)
        {
            // Valid JSON texts cut or with one byte changed.
            var good = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { username = "u" + FaultSuite.Text(i), text = "t", n = new[] { 1, 2 } }));
            good[random.Next(good.Length)] = (byte)random.Next(256);
            // The byte is changed before the cut, so a shortened body can carry both faults. The
            // cut keeps from 0 to Length - 1 bytes, which makes an empty body possible. A change
            // inside a string may leave the JSON valid, so these bodies are not required to be
            // refused.
            bodies.Add(random.Next(2) == 0 ? good : good[..random.Next(good.Length)]);
        }

        // Strings no client can read: a lone surrogate escape, bytes that are not UTF-8 inside a string.
        string[] unreadable = ["\"\\ud800\"", "{\"username\":\"\\udfff\",\"text\":\"\"}", "{\"\\ud800\":1}"];
        // System.Text.Json parses such strings without complaint and throws only when their text
        // is read, so parsing alone does not catch them. Exactly 400 is required here, and being
        // refused they add nothing to the history compared below.
        foreach (var body in unreadable.Select(Encoding.UTF8.GetBytes).Append([(byte)'"', 0xC3, 0x28, (byte)'"']).Append([(byte)'[', (byte)'"', 0xFF, (byte)'"', (byte)']']))
        {
            using var request = Publish(Channel, body);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        var accepted = new List<string>();
        foreach (var body in bodies)
        {
            using var request = Publish(Channel, body);
            using var response = await http.SendAsync(request);
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{Encoding.UTF8.GetString(body[..Math.Min(60, body.Length)])}: {response.StatusCode}");
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // Also a check on the service: if it answered 200 to broken JSON, or to nesting
                // beyond the parser's default depth of 64, this throws and the test fails.
                using var doc = JsonDocument.Parse(body);
                // The raw text drops the blanks around the value but keeps its escapes and inner
                // spacing, so the history has to return the payload character for character.
                accepted.Add(doc.RootElement.GetRawText());
            }
        }

        // Without at least one known accepted body, two empty lists would pass the comparison
        // below.
        Assert.Contains("\"ok one\"", accepted);
        using var history = new HttpRequestMessage(HttpMethod.Get, Root + "chat/v1/channels/" + Channel + "/history?count=100");
        history.Headers.Add("Zelvano-Subscribe-Key", ChatOptions.GameSubscribeKey);
        using var answer = await http.SendAsync(history);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var stored = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync());
        var payloads = stored.RootElement.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("payload").GetRawText()).ToList();
        // Compares order as well as content: the history has to list messages in the order they
        // were published.
        Assert.Equal(accepted, payloads);
    }

    [Fact]
    public async Task EveryByteValueInAChannelOrUserIdIsTakenOrRefusedNeverFailed()
    {
        for (var b = 0; b < 256; b++)
        {
            var hex = "%" + b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
            // The byte is tried inside a channel name, as the whole channel name and count, and
            // after a digit of the count. With b = 0x35 the last one reads as count=15, a valid
            // number, so 200 is among the allowed answers.
            foreach (var path in (string[])["chat/v1/channels/a" + hex + "b/history", "chat/v1/channels/" + hex + "/history?count=" + hex, "chat/v1/channels/" + Channel + "/history?count=1" + hex])
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, Root + path);
                request.Headers.Add("Zelvano-Subscribe-Key", ChatOptions.GameSubscribeKey);
                using var response = await http.SendAsync(request);
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
            }

            // A user id travels in a header: a byte HTTP does not allow there never reaches the service.
            var raw = await Raw(Encoding.ASCII.GetBytes("POST /chat/v1/channels/" + Channel + "/messages HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nZelvano-Subscribe-Key: "
                + ChatOptions.GameSubscribeKey + "\r\nZelvano-Publish-Key: " + ChatOptions.GamePublishKey + "\r\nContent-Length: 2\r\nConnection: close\r\nZelvano-User-Id: u")
                .Concat(new[] { (byte)b }).Concat(Encoding.ASCII.GetBytes("v\r\n\r\n\"\"")).ToArray());
            // The body is the two characters of an empty JSON string, matching Content-Length: 2,
            // so the user id byte is the only thing that varies.
            Assert.True(raw is null or 200 or 400, $"user id byte {FaultSuite.Text(b)}: {raw}");
        }

        using var history = new HttpRequestMessage(HttpMethod.Get, Root + "chat/v1/channels/" + Channel + "/history?count=100");
        history.Headers.Add("Zelvano-Subscribe-Key", ChatOptions.GameSubscribeKey);
        using var answer = await http.SendAsync(history);
        using var stored = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync());
        foreach (var message in stored.RootElement.GetProperty("messages").EnumerateArray())
        {
            var publisher = message.GetProperty("publisher").GetString()!;
            Assert.InRange(publisher.Length, 1, 64);
            // Allows codes 33 to 126 only, which shuts out spaces, control characters and
            // everything beyond ASCII.
            Assert.True(publisher.All(c => c is > ' ' and < (char)127), $"a stored user id with an invisible character: {Escape(publisher)}");
        }
    }

    [Fact]
    public async Task AudioNamesAndRangesOfAnyBytesServeTheLoopOrNothing()
    {
        var loop = await http.GetByteArrayAsync(new Uri(Root + "audio/loop.mp3"));
        // Uri resolves plain dot segments before sending, so the third path leaves the client as
        // /appsettings.json; the escaped slashes and backslashes reach the service as written.
        // "%6coop.mp3" is loop.mp3 once unescaped and may be served.
        var paths = new List<string>
        {
            "audio/..%2fappsettings.json%00.mp3", "audio/%2e%2e%2fzelvano.mp3", "audio/loop.mp3/../../appsettings.json", "audio/..%5c..%5cloop.mp3",
            "audio/" + new string('a', 65) + ".mp3", "audio/.mp3", "audio/loop.MP3", "audio/loop.mp3.mp3", "audio/%6coop.mp3",
        };
        for (var b = 0; b < 256; b++)
        {
            var hex = "%" + b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
            paths.Add("audio/loop" + hex + ".mp3");
            paths.Add("audio/" + hex + "loop.mp3");
        }

        foreach (var path in paths)
        {
            using var response = await http.GetAsync(new Uri(Root + path));
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {response.StatusCode}");
            if (response.StatusCode == HttpStatusCode.OK)
            {
                // Only the loop itself, under a name that is its own once unescaped.
                Assert.Equal(loop, await response.Content.ReadAsByteArrayAsync());
            }
        }

        // Covers a whole-file range, an empty suffix, a reversed range, text that is no number,
        // numbers too large for 64 bits, two ranges at once, 2,000 one-byte ranges and a unit
        // other than bytes.
        string[] ranges = ["bytes=0-", "bytes=99999999-", "bytes=-0", "bytes=5-1", "bytes=abc", "bytes=-99999999999999999999", "bytes=0-0,-1", "bytes=" + string.Join(',', Enumerable.Range(0, 2000).Select(n => FaultSuite.Text(n) + "-" + FaultSuite.Text(n))), "pages=1-2", "bytes=" + new string('9', 5000) + "-"];
        foreach (var range in ranges)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "audio/loop.mp3");
            // The typed Range header would reject most of these values in the client, so they are
            // added unparsed.
            request.Headers.TryAddWithoutValidation("Range", range);
            using var response = await http.SendAsync(request);
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable, $"{range[..Math.Min(40, range.Length)]}: {response.StatusCode}");
            var body = await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                // A multipart answer to several ranges has no Content-Range among its main
                // headers, so it would fail here. The start offset and body length then select the
                // slice of the loop that must equal the body.
                var from = (int)response.Content.Headers.ContentRange!.From!.Value;
                Assert.Equal(loop.AsSpan(from, body.Length).ToArray(), body);
            }
        }
    }

    private static HttpRequestMessage Publish(string channel, byte[] body)
    {
        // The address is relative and resolved against the client's BaseAddress. The body goes out
        // byte for byte, with no text encoding to repair invalid UTF-8; the caller disposes the
        // request.
        var request = new HttpRequestMessage(HttpMethod.Post, "chat/v1/channels/" + channel + "/messages") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("Zelvano-Subscribe-Key", ChatOptions.GameSubscribeKey);
        request.Headers.Add("Zelvano-Publish-Key", ChatOptions.GamePublishKey);
        return request;
    }

    private async Task<HttpStatusCode> Status(string url)
    {
        using var response = await http.GetAsync(new Uri(url));
        return response.StatusCode;
    }

    private async Task<List<string>> BoardNames()
    {
        var board = await http.GetStringAsync(new Uri(Root + "lb/" + Public + "/pipe/"));
        // Takes the field before the first "|", so "Anna|900" gives "Anna". Only empty lines are
        // dropped: a line starting with "|" still yields an empty name.
        return board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')[0]).ToList();
    }

    /// <summary>
    /// Sends bytes on a connection of its own; the status of the answer, or null when the service only closed it.
    /// Bytes that may not end a request are followed by the end of the stream, so the service does not wait for more.
    /// </summary>
    private async Task<int?> Raw(byte[] request, bool whole = true)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        // One limit of 20 seconds for sending and reading together. Its cancellation is not an
        // IOException, so a service that hangs fails the test instead of counting as a refusal.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await stream.WriteAsync(request, timeout.Token);
            if (!whole)
            {
                // Closes only the sending half; the answer can still be read.
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (IOException)
        {
            // The service closed the connection before all of it was sent.
        }

        // Reading is tried even after a failed send, because the service may have answered before
        // it closed the connection.
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int read;
            // One read can return less than the status line, so reading goes on until 64 bytes
            // have arrived or the stream ends. The rest of a long answer is left unread.
            while (answer.Length < 64 && (read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // Reset after a refusal.
        }

        var head = Encoding.ASCII.GetString(answer.ToArray());
        // In "HTTP/1.1 404 Not Found" the code sits at positions 9 to 11, hence the minimum length
        // of 12. An empty or different answer gives null.
        return head.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && head.Length >= 12 && int.TryParse(head.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture, out var code) ? code : null;
    }

    /// <summary>The service's form-style reading of a name: "+" a space, "%xx" a byte, the bytes as UTF-8.</summary>
    private static string Decode(string escaped)
    {
        // Bytes are gathered first and decoded together at the end, because one character may span
        // several escapes: "%c3%a8" is a single "è".
        var bytes = new List<byte>();
        for (var i = 0; i < escaped.Length; i++)
        {
            if (escaped[i] == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (escaped[i] == '%')
            {
                // Needs two hex digits after the "%". In "n%2fx" it reads "2f" at i = 1 and moves
                // i to 3; the loop's own step then lands on "x".
                bytes.Add(Convert.ToByte(escaped.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(escaped[i].ToString()));
            }
        }

        return Encoding.UTF8.GetString([.. bytes]);
    }

    private static string Escape(string text) => string.Concat(text.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
}
