using System.Diagnostics;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// One client address's token bucket for one kind of request, kept in Redis so that every instance behind the load
/// balancer spends the same bucket: a client gets its limit once, not once per instance. A request costs one script
/// call. While Redis cannot be reached the instance counts on its own (a bucket of this instance alone), so what
/// needs no store (the server text, the audio) keeps its limit and keeps answering.
/// </summary>
internal sealed class RedisTokenBucket : RateLimiter
{
    // A bucket unused this long is dropped from the instance's partitions; its state lives on in Redis.
    private static readonly TimeSpan IdleAfter = TimeSpan.FromSeconds(30);

    private readonly RedisConnection redis;
    private readonly RedisKey key;
    private readonly RedisValue[] rule;
    private readonly int burst;
    private readonly int perSecond;
    private TokenBucketRateLimiter? local;
    private long lastUsed = Stopwatch.GetTimestamp();

    public RedisTokenBucket(RedisConnection redis, string kind, string address, int burst, int perSecond)
    {
        this.redis = redis;
        key = redis.Keys.RateBucket(kind, address);
        rule = [burst, perSecond];
        this.burst = burst;
        this.perSecond = perSecond;
    }

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastUsed)) is var idle && idle > IdleAfter ? idle : null;

    public override RateLimiterStatistics? GetStatistics() => local?.GetStatistics();

    // The answer lives in Redis: the synchronous try never takes a token, so the rate limiting middleware goes on
    // to the asynchronous acquire, which asks.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotYet;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref lastUsed, Stopwatch.GetTimestamp());
        if (!redis.Multiplexer.IsConnected)
        {
            return Local().AttemptAcquire(permitCount);
        }

        try
        {
            var wait = (long)await redis.Database.ScriptEvaluateAsync(RedisScripts.TakeToken, [key], rule);
            return wait <= 0 ? Lease.Granted : new Lease(false, TimeSpan.FromMilliseconds(wait));
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            return Local().AttemptAcquire(permitCount);
        }
    }

    // Made the first time Redis is away (it keeps a timer of its own), and kept while this bucket is.
    private TokenBucketRateLimiter Local()
    {
        if (Volatile.Read(ref local) is { } made)
        {
            return made;
        }

        var fresh = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        if (Interlocked.CompareExchange(ref local, fresh, null) is { } other)
        {
            fresh.Dispose();
            return other;
        }

        return fresh;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            local?.Dispose();
        }

        base.Dispose(disposing);
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        if (local != null)
        {
            await local.DisposeAsync();
        }

        await base.DisposeAsyncCore();
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);

        public static readonly Lease NotYet = new(false, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (retryAfter is { } wait && metadataName == MetadataName.RetryAfter.Name)
            {
                metadata = wait;
                return true;
            }

            metadata = null;
            return false;
        }
    }
}
