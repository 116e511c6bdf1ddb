/*
 * Feeds JSON text and damaged bytes straight to the static MessagingWire methods and checks what
 * they return, with no connection involved. Text cases go through B, which makes the UTF-8 bytes
 * the readers take. Frames are flattened to one line of text so that a table row can state the
 * whole expected result; errors, history and publish answers are compared by their own fields. The
 * last test damages well-formed samples and asks mainly that nothing throws.
 */
using System.Text;
using Zelvano.Engine.Net.Messaging;

namespace Zelvano.Engine.Tests.Net;

/// <summary>The chat service's answers and frames as the client reads them: what it takes, and that nothing it is sent can throw.</summary>
public class MessagingWireTests
{
    private const string Channel = "Rrhlmsx-7vk49p9om";

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData("{\"type\":\"status\",\"category\":\"connected\",\"channel\":\"c\",\"timetoken\":\"17\",\"gap\":true}", "Connected 17 gap")]
    [InlineData("{\"type\":\"message\",\"channel\":\"c\",\"timetoken\":\"18\",\"publisher\":\"u\",\"payload\":\"{\\\"a\\\":1}\"}", "Message 18 u {\"a\":1}")]
    [InlineData("{\"type\":\"message\",\"timetoken\":\"19\",\"payload\":{\"not\":\"a string\"}}", "Message 19 - -")]
    [InlineData("{\"type\":\"presence\",\"action\":\"join\",\"uuid\":\"u\",\"occupancy\":2}", "Presence join u 2")]
    [InlineData("{\"type\":\"message\",\"timetoken\":18,\"payload\":\"x\"}", "Unknown")]
    [InlineData("{\"type\":\"message\",\"timetoken\":\"-1\",\"payload\":\"x\"}", "Unknown")]
    [InlineData("{\"type\":\"message\",\"timetoken\":\"99999999999999999999\",\"payload\":\"x\"}", "Unknown")]
    [InlineData("{\"type\":\"message\",\"timetoken\":\"1\",\"publisher\":5,\"payload\":\"x\"}", "Unknown")]
    [InlineData("{\"type\":\"message\",\"timetoken\":\"1\",\"payload\":\"\\ud800\"}", "Unknown")]
    [InlineData("{\"type\":\"status\",\"category\":\"other\",\"timetoken\":\"1\"}", "Unknown")]
    [InlineData("{\"type\":\"presence\",\"action\":\"join\",\"uuid\":\"u\",\"occupancy\":\"2\"}", "Unknown")]
    [InlineData("{\"type\":7}", "Unknown")]
    [InlineData("[]", "Unknown")]
    [InlineData("", "Unknown")]
    public void FramesAreReadOrSkipped(string json, string expected)
    {
        var frame = MessagingWire.ReadFrame(B(json), Channel);
        // Kind decides which part of the frame is filled, so Message and Presence are read only in
        // their own arms. A null publisher or payload text prints as "-", which keeps it apart
        // from an empty one.
        var text = frame.Kind switch
        {
            FrameKind.Connected => $"Connected {frame.Timetoken}{(frame.Gap ? " gap" : string.Empty)}",
            FrameKind.Message => $"Message {frame.Message!.Timetoken} {frame.Message.Publisher ?? "-"} {frame.Message.Payload.Text ?? "-"}",
            FrameKind.Presence => $"Presence {frame.Presence!.Action} {frame.Presence.UserId} {frame.Presence.Occupancy}",
            _ => "Unknown",
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The 429 row names a category that is no refusal, so the category comes from the status while
    /// the body's details are kept. In the last row the code is a string, which voids the body:
    /// even its details "x" give way to the status line.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":true,\"code\":403,\"details\":\"the subscribe key is not valid here\",\"category\":\"AccessDenied\"}", 403, 403L, "AccessDenied", "the subscribe key is not valid here")]
    [InlineData("{\"error\":true,\"code\":429,\"details\":\"slow down\",\"category\":\"Connected\"}", 429, 429L, "TooManyRequests", "slow down")]
    [InlineData("<html>gateway</html>", 502, 502L, "ServerError", "HTTP/1.1 502 Bad Gateway")]
    [InlineData("", 404, 404L, "Unknown", "HTTP/1.1 404 Not Found")]
    [InlineData("{\"error\":true,\"code\":\"400\",\"details\":\"x\"}", 400, 400L, "BadRequest", "HTTP/1.1 400 Bad Request")]
    public void RefusalsTakeTheServicesBodyOrElseTheHttpStatus(string body, int status, long code, string category, string details)
    {
        // Only the rows whose details fall back to the status line need a reason phrase; the 403
        // and 429 rows take theirs from the body.
        var reason = status switch { 502 => "Bad Gateway", 404 => "Not Found", 400 => "Bad Request", _ => string.Empty };
        var read = MessagingWire.ReadError(B(body), status, reason);
        Assert.Equal((true, code, category, details), (read.Error, read.StatusCode, read.Category.ToString(), read.ErrorData!.Information));
    }

    [Fact]
    public void AHistoryAnswerIsAllOrNothing()
    {
        Assert.True(MessagingWire.TryReadHistory(B("{\"channel\":\"c\",\"messages\":[{\"timetoken\":\"1\",\"payload\":\"a\"},{\"timetoken\":\"2\",\"payload\":3}]}"), Channel, out var two));
        // Json keeps the payload as it was written, quotes included, so the string "a" and the
        // number 3 stay distinguishable.
        Assert.Equal(["\"a\"", "3"], two.Select(m => m.Payload.Json));
        // The second entry has no timetoken, so the good first one is dropped with it and the out
        // list is empty rather than half filled.
        Assert.False(MessagingWire.TryReadHistory(B("{\"messages\":[{\"timetoken\":\"1\",\"payload\":\"a\"},{\"payload\":\"no token\"}]}"), Channel, out var none));
        Assert.Empty(none);
        Assert.False(MessagingWire.TryReadHistory(B("{\"messages\":{}}"), Channel, out _));
        Assert.True(MessagingWire.TryReadPublished(B("{\"channel\":\"c\",\"timetoken\":\"17672688512345678\"}"), out var token));
        Assert.Equal(17672688512345678L, token);
    }

    [Fact]
    public void APublishBodyIsTheMessageAsAJsonStringWithOnlyJsonsEscapes()
    {
        Assert.Equal("\"{\\\"username\\\":\\\"<color=#FFFFFF>Anna</color> è+\\\"}\"", Encoding.UTF8.GetString(MessagingWire.StringBody("{\"username\":\"<color=#FFFFFF>Anna</color> è+\"}")));
    }

    [Fact]
    public void RandomAndMangledInputNeverThrows()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(11);
        string[] samples =
        [
            "{\"type\":\"message\",\"channel\":\"c\",\"timetoken\":\"18\",\"publisher\":\"u\",\"payload\":\"{\\\"username\\\":\\\"A\\\"}\"}",
            "{\"type\":\"presence\",\"channel\":\"c\",\"action\":\"join\",\"uuid\":\"u\",\"occupancy\":2}",
            "{\"type\":\"status\",\"category\":\"connected\",\"channel\":\"c\",\"timetoken\":\"17\",\"gap\":false}",
            "{\"channel\":\"c\",\"messages\":[{\"timetoken\":\"1\",\"publisher\":\"p\",\"payload\":\"a\"}]}",
            "{\"error\":true,\"code\":403,\"details\":\"d\",\"category\":\"AccessDenied\"}",
        ];
        for (var i = 0; i < 30_000; i++)
        {
            byte[] input;
            if (i % 2 == 0)
            {
                input = new byte[random.Next(0, 80)];
                random.NextBytes(input);
            }
            else
            {
                input = B(samples[random.Next(samples.Length)]);
                // Overwrites one to four bytes. A position can be drawn twice or get its old value
                // back, so some samples stay valid.
                for (var k = random.Next(1, 5); k > 0; k--)
                {
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                }
            }

            // The results are ignored on purpose: an exception fails the test by itself.
            MessagingWire.ReadFrame(input, Channel);
            MessagingWire.TryReadHistory(input, Channel, out _);
            MessagingWire.TryReadPublished(input, out _);
            Assert.True(MessagingWire.ReadError(input, 500, "Internal Server Error").Error);
        }

        // Nesting far past any real answer is refused, not followed.
        var deep = B("{\"type\":\"message\",\"timetoken\":\"1\",\"payload\":" + new string('[', 5000) + new string(']', 5000) + "}");
        // The brackets balance and a payload need not be a string, so depth alone is what makes
        // this frame Unknown.
        Assert.Equal(FrameKind.Unknown, MessagingWire.ReadFrame(deep, Channel).Kind);
    }
}
