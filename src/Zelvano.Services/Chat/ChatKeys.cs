using Microsoft.Extensions.Primitives;
using Zelvano.Services.Hosting;

namespace Zelvano.Services.Chat;

/// <summary>
/// The keys of the chat, checked on every call. They travel in request headers, never in the URL: the game's
/// client logs URLs and message bodies.
/// </summary>
internal sealed class ChatKeys
{
    public const string SubscribeKeyHeader = "Zelvano-Subscribe-Key";
    public const string PublishKeyHeader = "Zelvano-Publish-Key";

    private readonly Secret subscribeKey;
    private readonly Secret publishKey;

    public ChatKeys(ChatOptions options)
    {
        subscribeKey = new Secret(options.SubscribeKey);
        publishKey = new Secret(options.PublishKey);
    }

    public string SubscribeFingerprint => subscribeKey.Fingerprint;

    public string PublishFingerprint => publishKey.Fingerprint;

    /// <summary>Null when the call carries the subscribe key (and, to publish, the publish key).</summary>
    public ChatError? Check(HttpRequest request, bool publishing)
    {
        var error = Check(request.Headers[SubscribeKeyHeader], SubscribeKeyHeader, ChatOptions.SubscribeKeyPrefix, subscribeKey, "subscribe");
        if (error == null && publishing)
        {
            error = Check(request.Headers[PublishKeyHeader], PublishKeyHeader, ChatOptions.PublishKeyPrefix, publishKey, "publish");
        }

        return error;
    }

    private static ChatError? Check(StringValues values, string header, string prefix, Secret key, string kind)
    {
        if (values.Count == 0 || string.IsNullOrEmpty(values[0]))
        {
            return ChatError.AccessDenied($"the {kind} key is missing (header {header})");
        }

        var value = values.Count == 1 ? values[0]! : string.Empty;
        if (!value.StartsWith(prefix, StringComparison.Ordinal))
        {
            return ChatError.AccessDenied($"the {kind} key is not of this service's form (it starts with '{prefix}')");
        }

        return key.Matches(value) ? null : ChatError.AccessDenied($"the {kind} key is not valid here");
    }
}
