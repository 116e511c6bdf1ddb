using System.Net;
using System.Text;
using Zelvano.Engine.Settings;
using Zelvano.Services;

namespace Zelvano.Game.Tests.Online;

/// <summary>
/// A world for the online components: one scene the test builds ("Online"), a second plain one to leave to, the
/// store in memory, and the host's configuration pointing wherever the test says (the real services on
/// 127.0.0.1, a handler that answers in memory, or nothing).
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const string Scene = "Online";
    public const string Elsewhere = "Altrove";
    public const float Dt = 1f / 60f;

    private BoardFixture(World world) => World = world;

    public World World { get; }

    public MemorySettingsStore Store => (MemorySettingsStore)World.Settings;

    public static BoardFixture Open(SceneBuild build, Dictionary<string, string>? configuration = null, Action<World>? before = null)
    {
        var world = new World(new WorldOptions { Seed = 1, ThrowOnCallbackError = true, Settings = new MemorySettingsStore() });
        world.Application.UseConfiguration(configuration ?? new Dictionary<string, string>());
        world.Scenes.Register(Scene, build);
        world.Scenes.Register(Elsewhere, s => s.Object(Elsewhere));
        before?.Invoke(world);
        world.Scenes.LoadImmediate(Scene);
        return new BoardFixture(world);
    }

    /// <summary>The configuration of a game pointed at <paramref name="services"/>.</summary>
    public static Dictionary<string, string> At(ServicesHost services) => new()
    {
        ["leaderboard.url"] = services.LeaderboardUrl.AbsoluteUri,
        ["servertext.url"] = services.BaseAddress.AbsoluteUri,
        ["audio.url"] = new Uri(services.BaseAddress, "audio/loop.mp3").AbsoluteUri,
    };

    public void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Frames (with a little real time between them, for the network) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, float dt = Dt, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            World.Step(dt);
            Thread.Sleep(2);
        }

        Assert.True(done(), "timed out waiting");
    }

    /// <summary>Frames until no request is in flight and nothing waits in the main-thread queue.</summary>
    public void Settle()
    {
        Until(() => World.Http.InFlight == 0 && World.MainThread.Pending == 0, dt: 0f);
        World.Step(0f);
    }

    public int Count(string line)
    {
        var n = 0;
        foreach (var e in World.Log.Entries)
        {
            if (e.Text == line)
            {
                n++;
            }
        }

        return n;
    }

    public T Get<T>()
        where T : Component
    {
        foreach (var root in World.Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive: true);
            if (c != null)
            {
                return c;
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name}.");
    }

    public void Dispose() => World.Dispose();
}

/// <summary>The services on 127.0.0.1 in this process, with a database in a folder of their own.</summary>
internal sealed class LocalServices : IAsyncDisposable
{
    private readonly TempFolder folder;

    private LocalServices(TempFolder folder, ServicesHost host)
    {
        this.folder = folder;
        Host = host;
    }

    public ServicesHost Host { get; }

    public static async Task<LocalServices> StartAsync()
    {
        var folder = new TempFolder();
        var options = new ServicesOptions();
        options.Database.Path = folder.File("services.db");

        // Tests fire requests far faster than a player.
        options.RateLimits.Enabled = false;
        return new LocalServices(folder, await ZelvanoServices.StartAsync(options));
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        folder.Dispose();
    }
}

/// <summary>Answers in memory and counts the requests, by path.</summary>
internal sealed class CountingHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    private readonly List<string> paths = new();

    public IReadOnlyList<string> Paths
    {
        get
        {
            lock (paths)
            {
                return [.. paths];
            }
        }
    }

    public static CountingHandler Text(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(_ => new HttpResponseMessage(status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) });

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (paths)
        {
            paths.Add(request.RequestUri!.AbsolutePath);
        }

        return Task.FromResult(answer(request));
    }
}
