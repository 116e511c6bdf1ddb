using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Zelvano.Services.Chat;

namespace Zelvano.Services.Hosting;

/// <summary>
/// Per-client limits on every endpoint: a token bucket per client address and kind of request, answered with 429
/// past it. Chat refusals carry the chat's JSON error body, the others a line of text.
/// </summary>
internal static class ClientRateLimits
{
    private enum Kind
    {
        Add,
        Pipe,
        Publish,
        History,
        Subscribe,
        Content,
    }

    public static void Add(IServiceCollection services, RateLimitOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, (Kind, IPAddress?)>(context =>
            {
                var kind = KindOf(context.Request.Path);
                var rule = kind switch
                {
                    Kind.Add => options.Add,
                    Kind.Pipe => options.Pipe,
                    Kind.Publish => options.Publish,
                    Kind.History => options.History,
                    Kind.Subscribe => options.Subscribe,
                    _ => options.Content,
                };
                return RateLimitPartition.GetTokenBucketLimiter((kind, context.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = rule.Burst,
                    TokensPerPeriod = rule.PerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            limiter.OnRejected = Reject;
        });
    }

    private static async ValueTask Reject(OnRejectedContext rejected, CancellationToken cancel)
    {
        var response = rejected.HttpContext.Response;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
        {
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        if (rejected.HttpContext.Request.Path.StartsWithSegments("/chat", StringComparison.Ordinal))
        {
            await ChatError.TooManyRequests("too many requests from this address; try again shortly").WriteAsync(response);
            return;
        }

        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync("too many requests\n", cancel);
    }

    private static Kind KindOf(PathString path)
    {
        var value = path.Value ?? string.Empty;
        if (value.StartsWith("/lb/", StringComparison.Ordinal))
        {
            return value.Contains("/add/", StringComparison.Ordinal) ? Kind.Add : Kind.Pipe;
        }

        if (value.StartsWith("/chat/", StringComparison.Ordinal))
        {
            return value.EndsWith("/messages", StringComparison.Ordinal) ? Kind.Publish
                : value.EndsWith("/subscribe", StringComparison.Ordinal) ? Kind.Subscribe
                : Kind.History;
        }

        return Kind.Content;
    }
}
