using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelvano.Services;

namespace Zelvano.Tests;

/// <summary>
/// The real services on a free loopback port with their own database in a temp folder, rate limits off, and the
/// calls a second player's client would make straight over HTTP.
/// </summary>
public sealed class ChatService : IAsyncDisposable
{
    /// <summary>The channel and keys of the game's own chat, which the services accept by default.</summary>
    public const string Channel = "Rrhlmsx-7vk49p9om";

    public const string PublishKey = ChatOptions.GamePublishKey;

    public const string SubscribeKey = ChatOptions.GameSubscribeKey;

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

    /// <summary>Publishes a raw JSON value as another player's client would; returns its time token.</summary>
    public async Task<long> PublishJson(string json, string channel = Channel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"chat/v1/channels/{channel}/messages");
        request.Headers.Add("Zelvano-Subscribe-Key", SubscribeKey);
        request.Headers.Add("Zelvano-Publish-Key", PublishKey);
        request.Content = new StringContent(json, Encoding.UTF8);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        using var document = JsonDocument.Parse(body);
        return long.Parse(document.RootElement.GetProperty("timetoken").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The stored payloads of the channel, oldest first, as the JSON texts the service holds.</summary>
    public async Task<string[]> StoredPayloads(string channel = Channel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"chat/v1/channels/{channel}/history");
        request.Headers.Add("Zelvano-Subscribe-Key", SubscribeKey);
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
