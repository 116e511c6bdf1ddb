using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelvano.Engine.Diagnostics;
using Zelvano.Services;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>
/// The real services on a free loopback port with their own database in a temp folder, rate limits off, and the
/// calls a second player's client would make straight over HTTP.
/// </summary>
internal sealed class ChatService : IAsyncDisposable
{
    private readonly TempFolder? ownFolder;

    private ChatService(ServicesHost host, string folder, TempFolder? ownFolder)
    {
        Host = host;
        Folder = folder;
        this.ownFolder = ownFolder;
        Http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public ServicesHost Host { get; }

    public string Folder { get; }

    public HttpClient Http { get; }

    public Uri BaseAddress => Host.BaseAddress;

    public int Port => BaseAddress.Port;

    public static async Task<ChatService> Start(string? folder = null, int port = 0)
    {
        var own = folder == null ? new TempFolder() : null;
        folder ??= own!.Path;
        Directory.CreateDirectory(folder);
        var options = new ServicesOptions();
        options.Database.Path = Path.Combine(folder, "services.db");
        options.RateLimits.Enabled = false;
        var host = await ZelvanoServices.StartAsync(options, port);
        return new ChatService(host, folder, own);
    }

    /// <summary>The configuration the desktop host hands the game, pointing at this service.</summary>
    public Dictionary<string, string> Configuration(string? publishKey = null, string? subscribeKey = null) => new()
    {
        [SendMessage.ServiceAddressKey] = BaseAddress.ToString(),
        [SendMessage.PublishKeyKey] = publishKey ?? SendMessage.PublishKey,
        [SendMessage.SubscribeKeyKey] = subscribeKey ?? SendMessage.SubscribeKey,
    };

    /// <summary>Publishes a raw JSON value as another player's client would; returns its time token.</summary>
    public async Task<long> PublishJson(string json, string channel = SendMessage.Channel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"chat/v1/channels/{channel}/messages");
        request.Headers.Add("Zelvano-Subscribe-Key", SendMessage.SubscribeKey);
        request.Headers.Add("Zelvano-Publish-Key", SendMessage.PublishKey);
        request.Content = new StringContent(json, Encoding.UTF8);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        using var document = JsonDocument.Parse(body);
        return long.Parse(document.RootElement.GetProperty("timetoken").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A chat line published the way the game does: the record's JSON as a JSON string.</summary>
    public Task<long> PublishLine(string username, string text) =>
        PublishJson(JsonSerializer.Serialize(new JSONInformation { username = username, text = text }.ToJson()));

    /// <summary>The stored payloads of the channel, oldest first, as the JSON texts the service holds.</summary>
    public async Task<string[]> StoredPayloads(string channel = SendMessage.Channel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"chat/v1/channels/{channel}/history");
        request.Headers.Add("Zelvano-Subscribe-Key", SendMessage.SubscribeKey);
        using var response = await Http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return [.. document.RootElement.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("payload").GetRawText())];
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        ownFolder?.Dispose();
    }
}

/// <summary>Stepping a world until background results have come back.</summary>
internal static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>Steps frames (with a short real pause each, so the background can answer) until <paramref name="done"/> holds.</summary>
    public static void Until(World world, Func<bool> done, double seconds = 15, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            world.Step(Dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public static void For(World world, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            world.Step(Dt);
            Thread.Sleep(2);
        }
    }

    public static bool Logged(World world, string text) => world.Log.Entries.Any(e => e.Text == text);

    public static bool LoggedStarting(World world, string prefix) => world.Log.Entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Every log entry, for a failure message.</summary>
    public static string Dump(World world) => string.Join("\n", world.Log.Entries.Select(e => (e.Level == LogLevel.Error ? "E " : "  ") + e.Text));
}
