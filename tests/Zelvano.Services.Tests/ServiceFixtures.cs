using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zelvano.Services.Tests;

/// <summary>The game's default codes and keys, as its client sends them.</summary>
internal static class Game
{
    public const string PrivateCode = BoardOptions.GamePrivateCode;
    public const string PublicCode = BoardOptions.GamePublicCode;
    public const string PublishKey = ChatOptions.GamePublishKey;
    public const string SubscribeKey = ChatOptions.GameSubscribeKey;
    public const string Channel = "Rrhlmsx-7vk49p9om";

    /// <summary>A chat line as the game publishes it: the record's JSON text, sent as a JSON string.</summary>
    public static string ChatPayload(string username, string text) =>
        JsonSerializer.Serialize(JsonSerializer.Serialize(new Dictionary<string, string> { ["username"] = username, ["text"] = text }));
}

/// <summary>A real HTTP client of the services at some address, with the leaderboard calls the game makes.</summary>
internal class ServiceClient : IDisposable
{
    public ServiceClient(Uri baseAddress)
    {
        BaseAddress = baseAddress;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    /// <summary>A GET of a path relative to the service's root.</summary>
    public Task<HttpResponseMessage> Get(string path) => Http.GetAsync(new Uri(BaseAddress, path));

    /// <summary>
    /// An add with the request target written byte for byte: System.Uri would mend a stray "%" into "%25" and so
    /// hide exactly the requests the service must refuse.
    /// </summary>
    public Task<HttpStatusCode> Add(string escapedName, string score, string code = Game.PrivateCode) =>
        RawGet($"/lb/{code}/add/{escapedName}/{score}");

    public async Task<HttpStatusCode> RawGet(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(BaseAddress.Host, BaseAddress.Port);
        var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {BaseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var status = await reader.ReadLineAsync() ?? string.Empty;
        var parts = status.Split(' ');
        Assert.True(parts.Length >= 2 && parts[0] == "HTTP/1.1", $"not an HTTP answer: '{status}'");
        await reader.ReadToEndAsync();
        return (HttpStatusCode)int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sends a request written byte for byte and gives the whole answer, status line, headers and body.</summary>
    public async Task<string> RawRequest(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(BaseAddress.Host, BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    /// <summary>The board's lines, each split into its fields.</summary>
    public async Task<string[][]> Board(string code = Game.PublicCode)
    {
        var text = await PipeText(code);
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "every line ends in a line feed");
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('|'))];
    }

    public async Task<string> PipeText(string code = Game.PublicCode)
    {
        using var response = await Get($"lb/{code}/pipe/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public void Dispose()
    {
        Http.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The services on Kestrel on a free loopback port, with their own store, and a real client. On SQLite the store is
/// a database in a temp folder; on Redis it is the shared test Redis under a key prefix of the service's own (or
/// the one given, for instances that share a store). Rate limits are off unless a test turns them on.
/// </summary>
internal sealed class Service : ServiceClient, IAsyncDisposable
{
    private readonly TempFolder? ownFolder;
    private readonly (string Address, string Prefix)? ownKeys;

    private Service(ServicesHost host, ServicesOptions options, TempFolder? ownFolder, (string, string)? ownKeys)
        : base(host.BaseAddress)
    {
        Host = host;
        Options = options;
        this.ownFolder = ownFolder;
        this.ownKeys = ownKeys;
    }

    public ServicesHost Host { get; }

    public ServicesOptions Options { get; }

    public static Task<Service> Start(
        Action<ServicesOptions>? configure = null, string? database = null, ILoggerProvider? logs = null, Action<ILoggingBuilder>? logging = null) =>
        Start(Backend.Sqlite, configure, database, logs, logging);

    public static async Task<Service> Start(
        Backend backend, Action<ServicesOptions>? configure = null, string? database = null, ILoggerProvider? logs = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var options = new ServicesOptions();
        options.RateLimits.Enabled = false;
        TempFolder? folder = null;
        (string, string)? keys = null;
        if (backend == Backend.Redis)
        {
            options.Backend = StorageBackend.Redis;
            options.Redis.Configuration = await TestRedis.Address();
            options.Redis.Prefix = "test-" + Guid.NewGuid().ToString("N");

            // The shared test Redis keeps nothing on disk; the tests of the persistence check turn this off.
            options.Redis.AllowWithoutPersistence = true;
            keys = (options.Redis.Configuration, options.Redis.Prefix);
        }
        else
        {
            folder = database == null ? new TempFolder() : null;
            options.Database.Path = database ?? folder!.File("services.db");
        }

        configure?.Invoke(options);
        if (keys != null && options.Redis.Prefix != keys.Value.Item2)
        {
            // A prefix the test chose belongs to the test, which may share it between instances.
            keys = null;
        }

        try
        {
            var host = await ZelvanoServices.StartAsync(options, logging: logs == null ? null : b =>
            {
                b.SetMinimumLevel(LogLevel.Trace);
                b.AddProvider(logs);
                logging?.Invoke(b);
            });
            return new Service(host, options, folder, keys);
        }
        catch
        {
            folder?.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await Host.DisposeAsync();
        ownFolder?.Dispose();
        if (ownKeys is var (address, prefix))
        {
            await TestRedis.DeleteKeys(address, prefix);
        }
    }
}

/// <summary>
/// The built service program, started with <c>dotnet</c> on a free port of its own choosing, so that a test can
/// kill it (SIGKILL) the way a machine dies.
/// </summary>
internal sealed class ChildService : IDisposable
{
    private const string Ready = "Zelvano services listening on ";

    private readonly Process process;

    private ChildService(Process process, ServiceClient service)
    {
        this.process = process;
        Service = service;
    }

    public ServiceClient Service { get; }

    public bool HasExited => process.HasExited;

    /// <summary>Starts the program with these settings (<c>--Key value</c> pairs) besides the port and the log level.</summary>
    /// <remarks>With <paramref name="descriptorLimit"/> the child runs under that limit of open files (ulimit -n).</remarks>
    public static async Task<ChildService> Start(IEnumerable<string> settings, CancellationToken cancel, int? descriptorLimit = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(descriptorLimit == null ? dotnet : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {limit} && exec \"$0\" \"$@\"");
            start.ArgumentList.Add(dotnet);
        }

        foreach (var argument in new[] { ServicePath(), "--urls", "http://127.0.0.1:0", "--RateLimits:Enabled", "false", "--Logging:LogLevel:Default", "Warning" }
            .Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        try
        {
            var errors = process.StandardError.ReadToEndAsync(cancel);
            while (await process.StandardOutput.ReadLineAsync(cancel) is { } line)
            {
                if (line.StartsWith(Ready, StringComparison.Ordinal))
                {
                    // Keep the pipe drained so the child never blocks on a full one.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    return new ChildService(process, new ServiceClient(new Uri(line[Ready.Length..])));
                }
            }

            await process.WaitForExitAsync(cancel);
            throw new InvalidOperationException("the service ended before it listened: " + await errors);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Runs the program with settings it must refuse; gives its exit code and what it wrote to stderr.</summary>
    public static async Task<(int ExitCode, string Errors)> Refused(IEnumerable<string> settings, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ServicePath(), "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        try
        {
            await process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw;
        }

        Assert.DoesNotContain(Ready, await output, StringComparison.Ordinal);
        return (process.ExitCode, await errors);
    }

    /// <summary>The settings of a child on the given backend; on SQLite its file is <paramref name="database"/>.</summary>
    public static async Task<List<string>> Settings(Backend backend, string database, string redisPrefix)
    {
        return backend == Backend.Redis
            ? ["--Backend", "Redis", "--Redis:Configuration", await TestRedis.Address(), "--Redis:Prefix", redisPrefix, "--Redis:AllowWithoutPersistence", "true"]
            : ["--Database:Path", database];
    }

    /// <summary>SIGKILL: no shutdown work of any kind runs.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        Service.Dispose();
        process.Dispose();
    }

    // The service is built beside this project with the same configuration and framework.
    private static string ServicePath()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var configuration = here.Parent!;
        var repository = configuration.Parent!.Parent!.Parent!.Parent!;
        var path = Path.Combine(repository.FullName, "src", "Zelvano.Services", "bin", configuration.Name, here.Name, "Zelvano.Services.dll");
        Assert.True(File.Exists(path), $"the service was not built at {path}");
        return path;
    }
}

/// <summary>The chat calls as the game's client makes them, keys in headers.</summary>
internal static class Chat
{
    public static HttpRequestMessage Request(HttpMethod method, string path, string? subscribeKey = Game.SubscribeKey, string? publishKey = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (subscribeKey != null)
        {
            request.Headers.TryAddWithoutValidation("Zelvano-Subscribe-Key", subscribeKey);
        }

        if (publishKey != null)
        {
            request.Headers.TryAddWithoutValidation("Zelvano-Publish-Key", publishKey);
        }

        return request;
    }

    public static async Task<HttpResponseMessage> Publish(
        this ServiceClient service, string payload, string channel = Game.Channel, string? userId = null,
        string? subscribeKey = Game.SubscribeKey, string? publishKey = Game.PublishKey)
    {
        var request = Request(HttpMethod.Post, $"chat/v1/channels/{channel}/messages", subscribeKey, publishKey);
        request.Content = new StringContent(payload, Encoding.UTF8, "application/json");
        if (userId != null)
        {
            request.Headers.Add("Zelvano-User-Id", userId);
        }

        using (request)
        {
            return await service.Http.SendAsync(request);
        }
    }

    /// <summary>Publishes and returns the time token, failing the test on any refusal.</summary>
    public static async Task<long> Published(this ServiceClient service, string payload, string channel = Game.Channel, string? userId = null)
    {
        using var response = await service.Publish(payload, channel, userId);
        var body = await Json(response);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var token = body.GetProperty("timetoken").GetString()!;
        Assert.Matches("^[0-9]+$", token);
        return long.Parse(token, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<HttpResponseMessage> History(this ServiceClient service, string channel = Game.Channel, string? query = null, string? subscribeKey = Game.SubscribeKey)
    {
        using var request = Request(HttpMethod.Get, $"chat/v1/channels/{channel}/history{query}", subscribeKey);
        return await service.Http.SendAsync(request);
    }

    /// <summary>The stored messages of a channel, oldest first: (time token, payload text).</summary>
    public static async Task<List<(long Token, string Payload)>> Messages(this ServiceClient service, string channel = Game.Channel, int? count = null)
    {
        using var response = await service.History(channel, count == null ? null : $"?count={count}");
        var body = await Json(response);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return [.. body.GetProperty("messages").EnumerateArray().Select(m => (
            long.Parse(m.GetProperty("timetoken").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
            m.GetProperty("payload").GetRawText()))];
    }

    public static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    /// <summary>Checks a refusal's status and its JSON body (error flag, code, details, category).</summary>
    public static async Task AssertError(HttpResponseMessage response, HttpStatusCode status, string category)
    {
        Assert.Equal(status, response.StatusCode);
        var body = await Json(response);
        Assert.True(body.GetProperty("error").GetBoolean());
        Assert.Equal((long)status, body.GetProperty("code").GetInt64());
        Assert.Equal(category, body.GetProperty("category").GetString());
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("details").GetString()));
    }
}

/// <summary>A subscription over a real WebSocket, with its frames parsed as they arrive.</summary>
internal sealed class Subscription : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket socket;

    private Subscription(ClientWebSocket socket) => this.socket = socket;

    public WebSocketState State => socket.State;

    public static async Task<Subscription> Open(
        ServiceClient service, string userId, string channel = Game.Channel, long? since = null, string subscribeKey = Game.SubscribeKey)
    {
        var socket = Connect(subscribeKey, userId);
        var query = since == null ? string.Empty : $"?since={since}";
        await socket.ConnectAsync(Address(service, channel, query), CancellationToken.None);
        return new Subscription(socket);
    }

    /// <summary>Tries to subscribe and returns the HTTP status of the refused handshake.</summary>
    public static async Task<HttpStatusCode> Refusal(ServiceClient service, string? subscribeKey, string? userId, string channel = Game.Channel, string query = "")
    {
        using var socket = Connect(subscribeKey, userId);
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(Address(service, channel, query), CancellationToken.None));
        return socket.HttpStatusCode;
    }

    /// <summary>The next frame; fails the test when none comes within a few seconds.</summary>
    public Task<JsonElement> Next() => Next(Patience);

    /// <summary>The next frame of this type within <paramref name="patience"/>, skipping others.</summary>
    public async Task<JsonElement> Next(string type, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, $"no {type} frame within {patience.TotalSeconds} s");
            var frame = await Next(left);
            if (frame.GetProperty("type").GetString() == type)
            {
                return frame;
            }
        }
    }

    private async Task<JsonElement> Next(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, timeout.Token);
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            message.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);

        using var document = JsonDocument.Parse(message.ToArray());
        return document.RootElement.Clone();
    }

    /// <summary>The next frame of this type, skipping others (presence while waiting for a message, say).</summary>
    public async Task<JsonElement> Next(string type)
    {
        while (true)
        {
            var frame = await Next();
            if (frame.GetProperty("type").GetString() == type)
            {
                return frame;
            }
        }
    }

    /// <summary>Sends one text message of <paramref name="length"/> bytes in fragments of <paramref name="fragment"/> bytes.</summary>
    public async Task Send(int length, int fragment)
    {
        var bytes = new byte[length];
        bytes.AsSpan().Fill((byte)'a');
        for (var at = 0; at < length; at += fragment)
        {
            var count = Math.Min(fragment, length - at);
            await socket.SendAsync(bytes.AsMemory(at, count), WebSocketMessageType.Text, at + count == length, CancellationToken.None);
        }
    }

    /// <summary>Reads until the server closes, and gives its close status; fails when it stays open for a few seconds.</summary>
    public async Task<WebSocketCloseStatus?> Closed()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[8192];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return result.CloseStatus;
            }
        }
    }

    /// <summary>True when nothing arrives for a while.</summary>
    public async Task<bool> Quiet(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await socket.ReceiveAsync(new byte[1024], timeout.Token);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public async Task Close()
    {
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Patience);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Close();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Already gone.
        }

        socket.Dispose();
    }

    private static ClientWebSocket Connect(string? subscribeKey, string? userId)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        if (subscribeKey != null)
        {
            socket.Options.SetRequestHeader("Zelvano-Subscribe-Key", subscribeKey);
        }

        if (userId != null)
        {
            socket.Options.SetRequestHeader("Zelvano-User-Id", userId);
        }

        return socket;
    }

    private static Uri Address(ServiceClient service, string channel, string query)
    {
        var builder = new UriBuilder(new Uri(service.BaseAddress, $"chat/v1/channels/{channel}/subscribe")) { Scheme = "ws" };
        return new Uri(builder.Uri + query);
    }
}

/// <summary>Every log entry written, formatted, with the values of its structured state.</summary>
internal sealed class CapturingLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> entries = new();

    public IReadOnlyCollection<string> Entries => entries;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, entries);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = new StringBuilder(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values)
                {
                    text.Append(" [").Append(key).Append('=').Append(value).Append(']');
                }
            }

            if (exception != null)
            {
                text.Append(' ').Append(exception);
            }

            entries.Enqueue(text.ToString());
        }
    }
}
