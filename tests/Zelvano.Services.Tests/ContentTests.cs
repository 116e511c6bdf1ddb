/*
 * Checks over HTTP the configured text, the audio files, the answers to HEAD and the refusal of a
 * body that cannot be read. Each test starts a service of its own through Start, passing a
 * callback where it needs other options than the defaults, and sends its requests to that instance
 * alone. Ordinary requests go through HttpClient; those it would tidy up or refuse to build go out
 * as raw text through RawGet and RawRequest.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Zelvano.Services.Tests;

/// <summary>
/// Being abstract, the class is not run by xunit itself: the tests run in each concrete class
/// derived from it, which chooses the backend.
/// </summary>
public abstract class ContentTests(Backend backend) : BackendTests(backend)
{
    [SkippableFact]
    public async Task TheRootAnswersTheConfiguredText()
    {
        await using var service = await Start(o => o.ServerText.Text = "Torneo stasera alle 21: più punti per tutti!");
        Assert.Equal("127.0.0.1", service.BaseAddress.Host);
        // An empty path resolves to the base address, so the first round asks for the root and the
        // second for /text; both must give the same answer.
        foreach (var path in new[] { string.Empty, "text" })
        {
            using var response = await service.Get(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
            // The text holds a "ù", so a body sent in an encoding other than the one its header
            // declares fails here.
            Assert.Equal("Torneo stasera alle 21: più punti per tutti!", await response.Content.ReadAsStringAsync());
        }
    }

    [SkippableFact]
    public async Task TheShippedLoopIsServedAsMp3WithRanges()
    {
        await using var service = await Start();
        var shipped = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "audio", "loop.mp3"));
        using var response = await service.Get("audio/loop.mp3");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType!.MediaType);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(shipped, body);

        // An MPEG audio frame begins with eleven set bits.
        Assert.True(body[0] == 0xFF && (body[1] & 0xE0) == 0xE0, "not an MPEG audio frame");

        using var request = new HttpRequestMessage(HttpMethod.Get, "audio/loop.mp3");
        // Both ends of a range count: 0 to 99 is 100 bytes, hence the slice [..100] below.
        request.Headers.Range = new RangeHeaderValue(0, 99);
        using var part = await service.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(shipped[..100], await part.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task FilesComeFromTheConfiguredFolderOnly()
    {
        using var folder = new TempFolder();
        var audio = Directory.CreateDirectory(folder.File("music")).FullName;
        await File.WriteAllBytesAsync(Path.Combine(audio, "tema_1.mp3"), [0xFF, 0xFB, 1, 2, 3]);
        // This file has the right extension but lies one level above the audio folder, so only the
        // folder limit can keep it back. With notes.txt it is the reverse: right folder, wrong
        // extension.
        await File.WriteAllTextAsync(folder.File("secret.mp3"), "outside");
        await File.WriteAllTextAsync(Path.Combine(audio, "notes.txt"), "not audio");
        await using var service = await Start(o => o.Audio.Folder = audio);

        using (var response = await service.Get("audio/tema_1.mp3"))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(5, (await response.Content.ReadAsByteArrayAsync()).Length);
        }

        // RawGet is needed because HttpClient's Uri would resolve %2e%2e before sending. The first
        // target is the shipped loop, which must vanish once another folder is configured; TEMA_1
        // differs from the existing file only in case.
        foreach (var target in new[]
        {
            "/audio/loop.mp3", "/audio/..%2fsecret.mp3", "/audio/%2e%2e%2fsecret.mp3", "/audio/..%5csecret.mp3",
            "/audio/notes.txt", "/audio/notes.txt%00.mp3", "/audio/.mp3", "/audio/TEMA_1.mp3", "/audio/%2fetc%2fpasswd.mp3",
        })
        {
            // Kestrel itself refuses some of these (400); the others find no file.
            Assert.True(await service.RawGet(target) is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, target);
        }
    }

    [SkippableFact]
    public async Task EveryGetEndpointAnswersHeadWithItsHeadersAndNoBody()
    {
        await using var service = await Start();
        // Without an entry the pipe's body would be empty, and comparing its length with that of
        // HEAD would prove little.
        await service.Add("Anna", "900");
        foreach (var (path, type) in new[]
        {
            (string.Empty, "text/plain"), ("text", "text/plain"), ("audio/loop.mp3", "audio/mpeg"),
            ($"lb/{Game.PublicCode}/pipe/", "text/plain"), ($"chat/v1/channels/{Game.Channel}/history", "application/json"),
        })
        {
            using var get = await service.Http.SendAsync(Chat.Request(HttpMethod.Get, path));
            using var head = await service.Http.SendAsync(Chat.Request(HttpMethod.Head, path));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(type, head.Content.Headers.ContentType?.MediaType);
            // HEAD must announce the length GET really sends, although its own body is empty.
            Assert.Equal((await get.Content.ReadAsByteArrayAsync()).Length, head.Content.Headers.ContentLength);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
    }

    [SkippableFact]
    public async Task ARequestKestrelCannotReadIsAnsweredWithAReason()
    {
        await using var service = await Start();

        // A chunked body whose chunk size is not hexadecimal: refused while the endpoint reads it.
        var chat = await service.RawRequest(
            $"POST /chat/v1/channels/{Game.Channel}/messages HTTP/1.1\r\nHost: x\r\nConnection: close\r\nZelvano-Subscribe-Key: {Game.SubscribeKey}\r\n"
            + $"Zelvano-Publish-Key: {Game.PublishKey}\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n\"x\"\r\n0\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400", chat, StringComparison.Ordinal);
        Assert.Contains("\"category\":\"BadRequest\"", chat, StringComparison.Ordinal);
        // The refusal must also leave no message behind.
        Assert.Empty(await service.Messages());
    }
}
