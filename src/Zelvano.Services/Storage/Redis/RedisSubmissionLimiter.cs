using System.Net;
using StackExchange.Redis;
using Zelvano.Services.Boards;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The verified boards' submission limits kept in Redis, so that every instance spends the same buckets: a player or
/// an address spread over instances gets its limit once. While Redis cannot be reached this instance counts alone.
/// </summary>
internal sealed class RedisSubmissionLimiter(RedisConnection redis, ServicesOptions options) : ISubmissionLimiter, IDisposable
{
    private readonly LocalSubmissionLimiter local = new(options);
    private readonly RedisValue[] perAddress = [options.Boards.SubmitPerAddress.Burst, options.Boards.SubmitPerAddress.PerSecond];
    private readonly RedisValue[] perToken = [options.Boards.SubmitPerToken.Burst, options.Boards.SubmitPerToken.PerSecond];

    public async ValueTask<TimeSpan?> TryTake(string tokenHash, IPAddress? address)
    {
        // RateLimits:Enabled=false (load tests) turns these off with every other request limit.
        if (!options.RateLimits.Enabled)
        {
            return null;
        }

        if (!redis.Multiplexer.IsConnected)
        {
            return await local.TryTake(tokenHash, address);
        }

        try
        {
            var wait = await Take(redis.Keys.RateBucket("submit-address", (address ?? IPAddress.None).ToString()), perAddress);
            return wait ?? await Take(redis.Keys.RateBucket("submit-token", tokenHash), perToken);
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            return await local.TryTake(tokenHash, address);
        }
    }

    public void Dispose() => local.Dispose();

    private async Task<TimeSpan?> Take(RedisKey bucket, RedisValue[] rule)
    {
        var wait = (long)await redis.Database.ScriptEvaluateAsync(RedisScripts.TakeToken, [bucket], rule);
        return wait <= 0 ? null : TimeSpan.FromMilliseconds(wait);
    }
}
