using System.Net;
using System.Threading.RateLimiting;

namespace Zelvano.Services.Boards;

/// <summary>
/// How many submissions a player token and a client address may make: a token bucket for each. Behind this
/// interface so that the counts can live elsewhere (shared by instances) without the endpoints changing.
/// </summary>
internal interface ISubmissionLimiter
{
    /// <summary>Takes one submission from both buckets; null when allowed, else how long to wait.</summary>
    ValueTask<TimeSpan?> TryTake(string tokenHash, IPAddress? address);
}

/// <summary>The counts of this instance, with the services' token buckets.</summary>
internal sealed class LocalSubmissionLimiter : ISubmissionLimiter, IDisposable
{
    private readonly PartitionedRateLimiter<string> tokens;
    private readonly PartitionedRateLimiter<IPAddress> addresses;
    private readonly bool enabled;

    public LocalSubmissionLimiter(ServicesOptions options)
    {
        // RateLimits:Enabled=false (load tests) turns these off with every other request limit.
        enabled = options.RateLimits.Enabled;
        var boards = options.Boards;
        tokens = PartitionedRateLimiter.Create<string, string>(token => RateLimitPartition.GetTokenBucketLimiter(token, _ => Bucket(boards.SubmitPerToken)));
        addresses = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(boards.SubmitPerAddress)));
    }

    public ValueTask<TimeSpan?> TryTake(string tokenHash, IPAddress? address)
    {
        if (!enabled)
        {
            return new((TimeSpan?)null);
        }

        using var byAddress = addresses.AttemptAcquire(address ?? IPAddress.None);
        if (!byAddress.IsAcquired)
        {
            return new(RetryAfter(byAddress));
        }

        using var byToken = tokens.AttemptAcquire(tokenHash);
        return new(byToken.IsAcquired ? null : RetryAfter(byToken));
    }

    public void Dispose()
    {
        tokens.Dispose();
        addresses.Dispose();
    }

    private static TimeSpan RetryAfter(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);

    private static TokenBucketRateLimiterOptions Bucket(RateLimitRule rule) => new()
    {
        TokenLimit = rule.Burst,
        TokensPerPeriod = rule.PerSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
