namespace Zelvano.Services;

/// <summary>The services running inside this process; disposing stops them and closes the database.</summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal ServicesHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the services answer, ending in "/" (for example http://127.0.0.1:41234/).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The leaderboard client's base URL: <see cref="BaseAddress"/> followed by "lb/".</summary>
    public Uri LeaderboardUrl => new(BaseAddress, "lb/");

    /// <summary>Stops taking requests, closes the chat's sockets and waits for the running requests to end.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancel);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }
}
