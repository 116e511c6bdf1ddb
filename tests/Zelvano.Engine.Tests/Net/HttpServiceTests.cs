/*
 * Tests the engine's HTTP service from a routine's point of view: a request is yielded, frames are
 * stepped, and the routine resumes with a result or an error text. Make builds a world with one
 * Fetcher and an optional in-memory handler; each test sets the address, starts the routine and
 * steps frames until the result is there. With a null handler the requests use the real transport,
 * which the loopback socket tests depend on. Completion is delivered by stepping the world, so a
 * test that stops stepping would never see its result.
 */
using System.Collections;
using System.Net;
using WebRequest = Zelvano.Engine.Net.WebRequest;
using System.Net.Sockets;
using System.Text;
using Zelvano.Engine.Net;

namespace Zelvano.Engine.Tests.Net;

public class HttpServiceTests
{
    /// <summary>Answers in memory: a status, a body, or a delay that never ends.</summary>
    private sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request, cancellationToken);
    }

    /// <summary>
    /// Holds the request only after the yield has returned, so a non-null result means that the
    /// waiting routine has resumed, not merely that the request was made.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string url = string.Empty;
        /// <summary>
        /// The alias among the usings makes this the engine's type; System.Net declares a
        /// WebRequest as well.
        /// </summary>
        public WebRequest? result;
        public int resumedFrame = -1;
        public int startedFrame;

        public IEnumerator Fetch()
        {
            startedFrame = Time.FrameCount;
            var request = World.Http.Get(url);
            yield return request;
            result = request;
            resumedFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Handler and time-out are set before a routine starts, so the first request already runs
    /// under them. Without a time-out argument the service keeps its own.
    /// </summary>
    private static (World, Fetcher) Make(HttpMessageHandler? handler, TimeSpan? timeout = null)
    {
        var world = TestWorld.WithScene(s => s.Object("F").AddComponent<Fetcher>());
        world.Http.Handler = handler;
        if (timeout is { } t)
        {
            world.Http.Timeout = t;
        }

        return (world, world.Roots[0].GetComponent<Fetcher>()!);
    }

    /// <summary>
    /// Steps on the calling thread, with a short sleep so that background work can progress. The
    /// limit of 20 seconds is wall-clock time, not game time, and the condition is checked once
    /// more at the end so that success on the last step still counts.
    /// </summary>
    private static void RunUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            world.Step(TestWorld.Dt);
            Thread.Sleep(2);
        }

        Assert.True(done(), "timed out waiting");
    }

    [Fact]
    public void AnAnswerIsDeliveredOnTheMainThreadToTheWaitingRoutine()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        // The body starts with the UTF-8 byte order mark EF BB BF, which the expected text lacks:
        // decoding must strip it and still keep the accented letter.
        var (world, f) = Make(new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new ByteArrayContent([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Città|1500\n")]),
        })));
        using var _ = world;
        f.url = "http://127.0.0.1:1/lb/pipe/";
        f.StartRoutine(f.Fetch());
        world.Http.Get("http://127.0.0.1:1/x").Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        RunUntil(world, () => f.result != null && completedOn != -1);

        Assert.True(f.result!.Succeeded);
        Assert.Equal("Città|1500\n", f.result.Text);
        Assert.Equal(200, f.result.StatusCode);
        // The handler's task is complete from the start, yet the routine may resume only in a
        // later frame, never in the one that sent the request.
        Assert.True(f.resumedFrame > f.startedFrame);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void AnErrorStatusGivesItsCodeAndReasonPhrase()
    {
        var (world, f) = Make(new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { ReasonPhrase = "Not Found" })));
        using var _ = world;
        f.url = "http://127.0.0.1:1/missing";
        f.StartRoutine(f.Fetch());
        RunUntil(world, () => f.result != null);
        Assert.Equal("404 Not Found", f.result!.Error);
        Assert.Equal(404, f.result.StatusCode);
        Assert.Equal("Not Found", f.result.ReasonPhrase);
    }

    /// <summary>
    /// 399 and 400 sit on either side of the limit. Redirect and informational codes count as
    /// success here, and the body stays readable even when the status is an error.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Continue, null)]
    [InlineData(HttpStatusCode.NoContent, null)]
    [InlineData(HttpStatusCode.Ambiguous, null)]
    [InlineData(HttpStatusCode.NotModified, null)]
    [InlineData((HttpStatusCode)399, null)]
    [InlineData(HttpStatusCode.BadRequest, "400 Bad Request")]
    [InlineData(HttpStatusCode.InternalServerError, "500 Internal Server Error")]
    public void OnlyAStatusOf400OrMoreFails(HttpStatusCode status, string? error)
    {
        var (world, f) = Make(new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent("body") })));
        using var _ = world;
        f.url = "http://127.0.0.1:1/lb/pipe/";
        f.StartRoutine(f.Fetch());
        RunUntil(world, () => f.result != null);
        Assert.Equal(error, f.result!.Error);
        Assert.Equal(error == null, f.result.Succeeded);
        Assert.Equal((int)status, f.result.StatusCode);
        Assert.Equal("body", f.result.Text);
    }

    /// <summary>
    /// These hold what URI normalisation may rewrite: dot segments, lower-case escapes, an escaped
    /// slash and %7e. A raw listener is used because only the bytes on the socket show whether they
    /// survived.
    /// </summary>
    [Theory]
    [InlineData("/lb/code/add/%c3%a8/1500")]
    [InlineData("/lb/code/add/./1500")]
    [InlineData("/lb/code/add/../1500")]
    [InlineData("/lb/code/add/a%2fb/12.5?x=%7e")]
    public async Task ThePathReachesTheSocketExactlyAsWritten(string path)
    {
        // Port 0 lets the system pick a free port, which is read back below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var (world, f) = Make(null);
        using var _ = world;
        f.url = $"http://127.0.0.1:{port}{path}";
        f.StartRoutine(f.Fetch());

        // No frame is stepped between starting the routine and accepting the connection, so the
        // request has to go out without the frame loop's help.
        using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var stream = client.GetStream();
        var line = await new StreamReader(stream, Encoding.ASCII).ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // A zero length and a closed connection complete the answer, so the request can finish
        // once frames run again.
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        RunUntil(world, () => f.result != null);

        Assert.Equal($"GET {path} HTTP/1.1", line);
        Assert.True(f.result!.Succeeded, f.result.Error);
    }

    /// <summary>
    /// A space or line break would split the request line, and a letter outside ASCII has no place
    /// in it unescaped. Such addresses are refused, not escaped on the caller's behalf.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/a b")]
    [InlineData("http://127.0.0.1:1/a\r\nX-Injected: 1")]
    [InlineData("http://127.0.0.1:1/città")]
    public void AnAddressThatCouldNotStandInTheRequestLineIsMalformed(string url)
    {
        var (world, f) = Make(null);
        using var _ = world;
        f.url = url;
        f.StartRoutine(f.Fetch());
        // Nothing goes over the network, so two frames are enough for the error to reach the
        // routine.
        world.Frames(2);
        Assert.Equal("Malformed URL", f.result!.Error);
    }

    [Fact]
    public void AHungServerTimesOutWithoutBlockingFrames()
    {
        // The server holds the request for eleven frames at least (frames that waited for it would never come;
        // it gives up waiting for them after 10 s), then hangs until the time-out cancels it.
        World? held = null;
        // The handler needs the world that Make is only about to create, so it reads it through
        // held, which is assigned before the routine starts.
        var (world, f) = Make(new FakeHandler(async (_, ct) =>
        {
            var from = held!.Time.FrameCount;
            var giveUp = DateTime.UtcNow.AddSeconds(10);
            // This wait ignores the cancellation token, so the 300 ms time-out cannot cut it
            // short. The frame count asserted at the end therefore holds on a slow machine too.
            while (held.Time.FrameCount <= from + 10 && DateTime.UtcNow < giveUp)
            {
                await Task.Delay(5, CancellationToken.None);
            }

            // Cancelling the token makes this throw, so the return below is never reached.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }), TimeSpan.FromMilliseconds(300));
        held = world;
        using var _ = world;
        f.url = "http://127.0.0.1:1/slow";
        f.StartRoutine(f.Fetch());
        RunUntil(world, () => f.result != null);
        Assert.Equal("Request timeout", f.result!.Error);
        Assert.True(world.Time.FrameCount > 10);
    }

    /// <summary>
    /// One text is not an absolute address and the other has a scheme that is not HTTP; both give
    /// the same error.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/x", "Malformed URL")]
    public void AMalformedUrlFailsAtOnce(string url, string error)
    {
        var (world, f) = Make(null);
        using var _ = world;
        f.url = url;
        f.StartRoutine(f.Fetch());
        world.Frames(2);
        Assert.Equal(error, f.result!.Error);
    }

    [Fact]
    public void ARefusedConnectionGivesTheTransportsText()
    {
        // A port that was just free: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (world, f) = Make(null);
        using var _ = world;
        f.url = $"http://127.0.0.1:{port}/lb";
        f.StartRoutine(f.Fetch());
        RunUntil(world, () => f.result != null);
        Assert.Equal("Cannot connect to destination host", f.result!.Error);
        // No response ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, f.result.StatusCode);
    }
}
