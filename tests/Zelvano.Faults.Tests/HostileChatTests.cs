using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelvano.Game.Online;
using Zelvano.Game.Scenes.Online;

namespace Zelvano.Faults.Tests;

/// <summary>
/// The score chat against a service that speaks the protocol's shapes with hostile contents: history answers and
/// subscription frames of random bytes, deep or broken JSON, frames over the client's limit, time tokens that are
/// no numbers, payloads that are no chat line. The screen shows exactly the well-formed lines among them, the
/// frames go on, and nothing reaches the main thread as an exception.
/// </summary>
public sealed class HostileChatTests : IAsyncDisposable
{
    private const string Line = "{\"username\":\"<color=#FFFFFF>Anna</color> Ha realizzato 900 Punti\",\"text\":\"ciao\"}";

    private readonly TempFolder dir = new();
    private WebApplication? app;
    private int subscriptions;

    public static TheoryData<string, string> HostileHistories => new()
    {
        { "random bytes", "\u0001\u00ff{\"messages\":[" },
        { "deep JSON", new string('[', 50_000) + new string(']', 50_000) },
        { "deep inside the answer", "{\"messages\":[" + new string('[', 5000) + new string(']', 5000) + "]}" },
        { "broken JSON", "{\"channel\":\"x\",\"messages\":[{\"timetoken\":\"1\",\"payload\":" },
        { "a number for a time token", "{\"messages\":[{\"timetoken\":17672688512345678,\"payload\":\"x\"}]}" },
        { "a time token past 64 bits", "{\"messages\":[{\"timetoken\":\"99999999999999999999999\",\"payload\":\"x\"}]}" },
        { "a lone surrogate", "{\"messages\":[{\"timetoken\":\"1\",\"payload\":\"\\ud800\"}]}" },
        { "a huge answer", "{\"messages\":[{\"timetoken\":\"1\",\"payload\":\"" + new string('x', 8 << 20) + "\"}]}" },
    };

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await app.DisposeAsync();
        }

        dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(HostileHistories))]
    public async Task AHostileHistoryIsReportedAndTheLiveLinesStillShow(string what, string history)
    {
        var url = await Serve(history);
        using var chat = OnlineRun.Open(dir, "KZ_Chat", "--set", "messaging.url=" + url);
        var screen = chat.Get<SendMessage>();
        Assert.True(
            chat.RunFor(TimeSpan.FromSeconds(20), r => screen.indexcounter >= 2 && r.Has(l => l.StartsWith(" FetchMessages Error: ", StringComparison.Ordinal) || l.Contains("skipped", StringComparison.Ordinal))),
            what + ":\n" + string.Join("\n", chat.Lines.Select(l => l.Length > 300 ? l[..300] : l)));

        // Only the two well-formed lines of the live frames are on the screen, in order.
        chat.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal(2, screen.indexcounter);
        Assert.All(screen.chatMessageQueue, l => Assert.Equal("<color=#FFFFFF>Anna</color> Ha realizzato 900 Punticiao", l.Name));
        Assert.DoesNotContain(chat.World.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
        Assert.Equal(ChatStatus.Online, chat.Get<ChatStatus>().notice!.text);
        Assert.True(chat.LongestFrame < TimeSpan.FromSeconds(1), $"{chat.LongestFrame.TotalMilliseconds} ms");
        Assert.Equal(3, subscriptions);
    }

    /// <summary>
    /// What each subscription is sent: hostile JSON frames between the well-formed ones; the first connection ends
    /// with a text frame that is not UTF-8 and the second with a frame over the client's limit, both of which the
    /// client must leave and come back from.
    /// </summary>
    private static IEnumerable<(WebSocketMessageType Type, byte[] Bytes)> HostileFrames(int connection)
    {
        var random = new Random(connection);
        var noise = new byte[3000];
        random.NextBytes(noise);
        yield return (WebSocketMessageType.Binary, noise);
        yield return (WebSocketMessageType.Text, "{\"type\":\"status\",\"category\":\"connected\",\"timetoken\":\"100\",\"gap\":false}"u8.ToArray());
        foreach (var text in (string[])
        [
            new string('[', 30_000) + new string(']', 30_000),
            "{\"type\":\"message\",\"timetoken\":\"101\",\"payload\":",
            "{\"type\":\"message\",\"timetoken\":101,\"payload\":\"x\"}",
            "{\"type\":\"message\",\"timetoken\":\"-5\",\"payload\":\"x\"}",
            "{\"type\":\"message\",\"timetoken\":\"102\",\"payload\":{\"username\":\"an object, not a string\"}}",
            "{\"type\":\"message\",\"timetoken\":\"103\",\"payload\":\"not a chat line\"}",
            "{\"type\":\"message\",\"timetoken\":\"104\",\"payload\":\"{\\\"username\\\":5}\"}",
            "{\"type\":\"message\",\"timetoken\":\"105\",\"payload\":\"\\ud800\"}",
            "{\"type\":\"presence\",\"action\":\"join\",\"uuid\":\"x\",\"occupancy\":99999999999}",
            "{\"type\":\"" + new string('m', 10_000) + "\"}",
            "null", "[]", "\"\"", "1e999",
        ])
        {
            yield return (WebSocketMessageType.Text, Encoding.UTF8.GetBytes(text));
        }

        if (connection == 1)
        {
            yield return (WebSocketMessageType.Text, noise);
            yield break;
        }

        if (connection == 2)
        {
            yield return (WebSocketMessageType.Text, Encoding.UTF8.GetBytes("{\"type\":\"message\",\"timetoken\":\"106\",\"payload\":\"" + new string('x', 200_000) + "\"}"));
            yield break;
        }

        yield return (WebSocketMessageType.Text, Encoding.UTF8.GetBytes(Message(200)));
        yield return (WebSocketMessageType.Text, Encoding.UTF8.GetBytes(Message(201)));

        // An old token again: a repeat, not a new line.
        yield return (WebSocketMessageType.Text, Encoding.UTF8.GetBytes(Message(150)));
    }

    private static string Message(long token) =>
        "{\"type\":\"message\",\"channel\":\"Rrhlmsx-7vk49p9om\",\"timetoken\":\"" + token.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "\",\"publisher\":\"p\",\"payload\":" + System.Text.Json.JsonSerializer.Serialize(Line) + "}";

    private async Task<string> Serve(string history)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.UseWebSockets();
        app.MapGet("/chat/v1/channels/{channel}/history", () => Results.Text(history, "application/json"));
        app.Map("/chat/v1/channels/{channel}/subscribe", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                return;
            }

            var connection = Interlocked.Increment(ref subscriptions);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            try
            {
                foreach (var (type, bytes) in HostileFrames(connection))
                {
                    await socket.SendAsync(bytes, type, endOfMessage: true, context.RequestAborted);
                }

                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
            {
                // The client left, or the test ended.
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return address.EndsWith('/') ? address : address + "/";
    }
}
