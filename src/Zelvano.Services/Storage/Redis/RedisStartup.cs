namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The Redis backend's part of the start, awaited by the host's start: the connection's checks (a refusal stops the
/// start), then the chat's subscription, catch-up and heartbeat.
/// </summary>
internal sealed class RedisStartup(RedisConnection redis, RedisChat chat) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await redis.CheckAtStart();
        await chat.StartAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
