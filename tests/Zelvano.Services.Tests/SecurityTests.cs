/*
 * Runs the service against a chosen backend and checks two promises: keys and codes stay out of
 * logs and start-up errors, and rate limits hold for each client. A test starts a service, sends
 * real HTTP or WebSocket traffic through the helpers, then judges the captured log entries or the
 * returned statuses. Log tests dispose the service before asserting, so entries written during
 * shutdown are judged too. Limit tests switch the limits on in their options callback, because
 * Service.Start turns them off before running it.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zelvano.Services.Tests;

public abstract class SecurityTests(Backend backend) : BackendTests(backend)
{
    [SkippableFact]
    public async Task NoCodeOrKeyReachesTheLogEvenAtTrace()
    {
        var logs = new CapturingLogs();
        await using (var service = await Start(logs: logs))
        {
            await service.Add("Anna", "900");
            // The escaped "|" is the character that separates fields in the board's lines. The
            // status is ignored here, since only what gets logged matters.
            await service.Add("x%7cy", "900");
            await service.Add("Anna", "NaN");
            // These three targets carry the code where no normal call would: an unknown command, a
            // code with one letter too many and an unknown root. Each still contains the whole
            // code, so a logged path would be caught below.
            await service.RawGet($"/lb/{Game.PrivateCode}/nothing/");
            await service.RawGet($"/lb/{Game.PrivateCode}X/add/Anna/1");
            await service.RawGet($"/nowhere/{Game.PrivateCode}");
            await service.PipeText();
            // Published insists on a 200. The publish after it sends the real key plus "0", so
            // logging even the refused key would match the search for the real one.
            await service.Published(Game.ChatPayload("a", "b"));
            (await service.Publish("\"x\"", publishKey: Game.PublishKey + "0")).Dispose();
            (await service.History()).Dispose();
            await using var subscriber = await Subscription.Open(service, "someone");
            await subscriber.Next();
        }

        // Absence proves nothing if capture failed, so a known entry and a minimum count are
        // required first.
        Assert.Contains(logs.Entries, e => e.Contains("write code 92a18564", StringComparison.Ordinal));
        Assert.True(logs.Entries.Count > 20, "the log caught too little to prove anything");
        // The 16-character prefix also catches a code that was logged cut short.
        foreach (var secret in new[] { Game.PrivateCode, Game.PublishKey, Game.SubscribeKey, Game.PrivateCode[..16] })
        {
            Assert.DoesNotContain(logs.Entries, e => e.Contains(secret, StringComparison.Ordinal));
        }
    }

    [SkippableTheory]
    [InlineData("Microsoft.AspNetCore.Hosting.Diagnostics")]
    [InlineData("microsoft.aspnetcore.hosting.diagnostics*")]
    [InlineData("*Microsoft.AspNetCore.Hosting.Diagnostics")]
    [InlineData("Microsoft.AspNetCore.*.Diagnostics")]
    [InlineData("MICROSOFT.ASPNETCORE")]
    [InlineData("Microsoft.AspNetCore.Routing")]
    public async Task NoLoggingRuleBringsRequestUrlsIntoTheLog(string rule)
    {
        var logs = new CapturingLogs();
        // The second filter names the capturing provider, and provider-specific rules win over
        // general ones, so the rule is tried at both strengths.
        await using (var service = await Start(logs: logs, logging: b => b.AddFilter(rule, LogLevel.Trace).AddFilter<CapturingLogs>(rule, LogLevel.Trace)))
        {
            await service.Add("Anna", "900");
            await service.PipeText();
        }

        // CapturingLogs puts the category first in each entry, so StartsWith tests the category.
        Assert.Contains(logs.Entries, e => e.StartsWith("Zelvano.Services", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Entries, e => e.Contains(Game.PrivateCode, StringComparison.Ordinal) || e.Contains(Game.PublicCode, StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Entries, e => e.StartsWith("Microsoft.AspNetCore.Hosting.Diagnostics", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task TheLogFloorNeverLowersALevelTheConfigurationRaised()
    {
        var logs = new CapturingLogs();
        // This callback runs after Service.Start has set the minimum level to Trace, so only this
        // filter holds the framework's categories at Warning.
        await using (var service = await Start(logs: logs, logging: b => b.AddFilter("Microsoft.AspNetCore", LogLevel.Warning)))
        {
            await service.Add("Anna", "900");
            await service.PipeText();
        }

        Assert.Contains(logs.Entries, e => e.StartsWith("Zelvano.Services", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Entries, e => e.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task EachKindOfRequestHasItsOwnLimitPerClient()
    {
        await using var service = await Start(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.Add = new RateLimitRule { PerSecond = 1, Burst = 3 };
            o.RateLimits.Publish = new RateLimitRule { PerSecond = 1, Burst = 2 };
        });
        var adds = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            adds.Add(await service.Add("Anna", "1"));
        }

        // A burst of 3 lets three of five adds through, provided all five finish before the
        // one-per-second rate allows another. The accepted adds share one name, hence the single
        // board line below.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429], adds);

        // The downloads are counted apart from the uploads.
        Assert.Single(await service.Board());

        // These two use up the publish burst of 2, so the third is refused.
        await service.Published("\"1\"");
        await service.Published("\"2\"");
        using var refused = await service.Publish("\"3\"");
        await Chat.AssertError(refused, (HttpStatusCode)429, "TooManyRequests");
        Assert.True(refused.Headers.RetryAfter != null, "a 429 says when to come back");
    }

    [SkippableFact]
    public async Task TheLimitCountsTheEndpointNotTheWayItsPathIsWritten()
    {
        await using var service = await Start(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.Publish = new RateLimitRule { PerSecond = 1, Burst = 3 };
        });
        var statuses = new List<HttpStatusCode>();
        // The spellings differ only in letter case and trailing slash. Counted separately, all
        // four would pass; sharing one burst of 3, the fourth gets 429.
        foreach (var path in new[]
        {
            $"chat/v1/channels/{Game.Channel}/messages", $"CHAT/v1/channels/{Game.Channel}/messages/",
            $"chat/V1/Channels/{Game.Channel}/MESSAGES", $"chat/v1/channels/{Game.Channel}/messages/",
        })
        {
            using var request = Chat.Request(HttpMethod.Post, path, publishKey: Game.PublishKey);
            request.Content = new StringContent("\"x\"", System.Text.Encoding.UTF8, "application/json");
            using var response = await service.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429], statuses);
    }

    [SkippableFact]
    public async Task OneClientHoldsOnlySoManySubscriptions()
    {
        await using var service = await Start(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SubscriptionsPerClient = 2;
        });
        await using var first = await Subscription.Open(service, "a");
        var second = await Subscription.Open(service, "b");
        // The user ids differ, yet the third is refused, so the limit follows the client and not
        // the user id.
        Assert.Equal((HttpStatusCode)429, await Subscription.Refusal(service, Game.SubscribeKey, "c"));

        // Closing one frees its place.
        await second.DisposeAsync();
        // Waiting for the leave, the third presence frame, shows that the server has noticed the
        // close. Opening sooner could still find the place taken.
        await first.Next("presence");
        await first.Next("presence");
        Assert.Equal("leave", (await first.Next("presence")).GetProperty("action").GetString());
        // Open throws when the handshake is refused, so succeeding is the check.
        await using var third = await Subscription.Open(service, "c");
    }

    [SkippableFact]
    public async Task AnInvalidConfigurationStopsTheStartWithoutRepeatingSecrets()
    {
        var error = await Assert.ThrowsAsync<ServicesStartException>(() => Start(o =>
        {
            // Both bad values contain "secret", so one search below covers both, while the message
            // must still name both settings.
            o.Leaderboard.Boards.Add(new BoardOptions { PrivateCode = "has/slash-secret" });
            o.Chat.PublishKey = "wrong-prefix-secret-value";
        }));
        Assert.Contains("Leaderboard:Boards:0:PrivateCode", error.Message, StringComparison.Ordinal);
        Assert.Contains("Chat:PublishKey", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", error.Message, StringComparison.Ordinal);
    }
}
