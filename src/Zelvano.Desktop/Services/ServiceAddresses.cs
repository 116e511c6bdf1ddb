namespace Zelvano.Desktop.Services;

/// <summary>Where each online feature is asked; an empty address is a service that cannot be reached.</summary>
public sealed record ServiceAddresses(string Leaderboard, string ServerText, string Audio, string Messaging)
{
    /// <summary>The verified boards' root (ending in "/"), beside the four above.</summary>
    public string Boards { get; init; } = string.Empty;

    public const string LeaderboardPath = "lb/";
    public const string ServerTextPath = "text";
    public const string AudioPath = "audio/loop.mp3";

    public static readonly ServiceAddresses None = new(string.Empty, string.Empty, string.Empty, string.Empty);

    /// <summary>The four addresses of one service at <paramref name="baseAddress"/> (its root, with or without the final "/").</summary>
    public static ServiceAddresses At(string baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        var root = WithSlash(baseAddress);
        return new ServiceAddresses(root + LeaderboardPath, root + ServerTextPath, root + AudioPath, root) { Boards = root };
    }

    /// <summary>
    /// Whether the configuration names no service at all (no <c>services.url</c> and none of the four addresses),
    /// so that only an embedded service can give the online screens something to talk to.
    /// </summary>
    public static bool NoneNamed(GameConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return configuration.GetString(GameConfiguration.ServicesUrl).Length == 0
            && configuration.GetString(GameConfiguration.LeaderboardUrl).Length == 0
            && configuration.GetString(GameConfiguration.ServerTextUrl).Length == 0
            && configuration.GetString(GameConfiguration.AudioUrl).Length == 0
            && configuration.GetString(GameConfiguration.MessagingUrl).Length == 0;
    }

    /// <summary>
    /// The addresses in force: an address the configuration names wins; the others come from <c>services.url</c>,
    /// else from the embedded service's root <paramref name="embedded"/>, else stay empty.
    /// </summary>
    public static ServiceAddresses Resolve(GameConfiguration configuration, string? embedded)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var named = configuration.GetString(GameConfiguration.ServicesUrl);
        var root = named.Length > 0 ? named : embedded ?? string.Empty;
        var derived = root.Length > 0 ? At(root) : None;
        return new ServiceAddresses(
            Pick(configuration, GameConfiguration.LeaderboardUrl, derived.Leaderboard, slash: true),
            Pick(configuration, GameConfiguration.ServerTextUrl, derived.ServerText, slash: false),
            Pick(configuration, GameConfiguration.AudioUrl, derived.Audio, slash: false),
            Pick(configuration, GameConfiguration.MessagingUrl, derived.Messaging, slash: true))
        {
            Boards = Pick(configuration, GameConfiguration.BoardsUrl, derived.Boards, slash: true),
        };
    }

    /// <summary>The addresses as configuration values, for the game's components to read.</summary>
    public IEnumerable<KeyValuePair<string, string>> AsConfiguration()
    {
        yield return new(GameConfiguration.LeaderboardUrl, Leaderboard);
        yield return new(GameConfiguration.ServerTextUrl, ServerText);
        yield return new(GameConfiguration.AudioUrl, Audio);
        yield return new(GameConfiguration.MessagingUrl, Messaging);
        yield return new(GameConfiguration.BoardsUrl, Boards);
    }

    /// <summary>The distinct non-empty addresses, for the reachability probe.</summary>
    public IReadOnlyList<Uri> Distinct()
    {
        var list = new List<Uri>();
        foreach (var text in (string[])[Leaderboard, ServerText, Audio, Messaging])
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !list.Exists(u => u.Host == uri.Host && u.Port == uri.Port))
            {
                list.Add(uri);
            }
        }

        return list;
    }

    // The board and the chat clients append paths to their base: "http://host/lb" must become "http://host/lb/".
    private static string Pick(GameConfiguration configuration, string key, string derived, bool slash)
    {
        var value = configuration.GetString(key);
        if (value.Length == 0)
        {
            return derived;
        }

        return slash ? WithSlash(value) : value;
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
