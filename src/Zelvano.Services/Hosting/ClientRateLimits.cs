using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Zelvano.Services.Chat;
using Zelvano.Services.Leaderboard;
using Zelvano.Services.Storage.Redis;

namespace Zelvano.Services.Hosting;

/// <summary>
/// Per-client limits on every endpoint: a token bucket per client address and kind of request, answered with 429
/// past it. Chat refusals carry the chat's JSON error body, the others a line of text.
/// </summary>
internal static class ClientRateLimits
{
    /// <param name="services">Where the limiter goes.</param>
    /// <param name="options">The rules.</param>
    /// <param name="shared">
    /// On the Redis backend: every instance spends the same buckets, kept in Redis, so a client behind a load
    /// balancer gets its limit once, not once per instance.
    /// </param>
    public static void Add(IServiceCollection services, RateLimitOptions options, bool shared)
    {
        services.AddRateLimiter(limiter => limiter.OnRejected = Reject);
        services.AddOptions<RateLimiterOptions>().Configure<IServiceProvider>((limiter, provider) =>
        {
            var redis = shared ? provider.GetRequiredService<RedisConnection>() : null;
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, (RequestKind, IPAddress?)>(context =>
            {
                var kind = KindOf(context);
                var rule = kind switch
                {
                    RequestKind.Add => options.Add,
                    RequestKind.Pipe => options.Pipe,
                    RequestKind.Publish => options.Publish,
                    RequestKind.History => options.History,
                    RequestKind.Subscribe => options.Subscribe,
                    _ => options.Content,
                };
                var client = context.Connection.RemoteIpAddress;
                if (redis != null && client != null)
                {
                    return RateLimitPartition.Get<(RequestKind, IPAddress?)>((kind, client), key => (RateLimiter)new RedisTokenBucket(
                        redis, key.Item1.ToString(), key.Item2!.ToString(), rule.Burst, rule.PerSecond));
                }

                return RateLimitPartition.GetTokenBucketLimiter((kind, client), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = rule.Burst,
                    TokensPerPeriod = rule.PerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
    }

    private static async ValueTask Reject(OnRejectedContext rejected, CancellationToken cancel)
    {
        var response = rejected.HttpContext.Response;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        if (KindOf(rejected.HttpContext) is RequestKind.Publish or RequestKind.History or RequestKind.Subscribe)
        {
            await ChatError.TooManyRequests("too many requests from this address; try again shortly").WriteAsync(response);
            return;
        }

        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync("too many requests\n", cancel);
    }

    /// <summary>
    /// The kind of the endpoint that routing matched, so that the path's case, a final slash or anything else
    /// routing lets through still counts against the same bucket. An add and a download share one endpoint, told
    /// apart the way it reads the request.
    /// </summary>
    internal static RequestKind KindOf(HttpContext context)
    {
        var kind = context.GetEndpoint()?.Metadata.GetMetadata<RateLimitKind>()?.Kind ?? RequestKind.Content;
        if (kind == RequestKind.Pipe)
        {
            var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
            return BoardRequest.Parse(raw).Kind == BoardRequestKind.Add ? RequestKind.Add : RequestKind.Pipe;
        }

        return kind;
    }
}

internal enum RequestKind
{
    Add,
    Pipe,
    Publish,
    History,
    Subscribe,
    Content,
}

/// <summary>Endpoint metadata: the rate limit a request to the endpoint counts against.</summary>
internal sealed record RateLimitKind(RequestKind Kind);
