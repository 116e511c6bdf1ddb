using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop;

/// <summary>What a configuration value must look like.</summary>
public enum ConfigurationKind
{
    Text,

    /// <summary>An absolute http or https address.</summary>
    Url,

    /// <summary>A whole number above 0.</summary>
    PositiveInt,

    /// <summary>"true" or "false".</summary>
    Bool,
}

/// <summary>A configuration key the game knows, with its kind and default text.</summary>
public sealed record ConfigurationKey(string Name, ConfigurationKind Kind, string Default);

/// <summary>
/// The build settings of the game (service addresses, the store link, the window), each with a default that
/// <c>--set KEY=VALUE</c> overrides for one run. Only the keys listed here exist; a value is checked when it is set,
/// so a typo stops the run before it starts.
/// </summary>
public sealed class GameConfiguration
{
    public const string LeaderboardUrl = "leaderboard.url";
    public const string ServerTextUrl = "servertext.url";
    public const string StoreLink = "store.link";
    public const string WindowWidth = "window.width";
    public const string WindowHeight = "window.height";
    public const string Fullscreen = "fullscreen";

    private static readonly ConfigurationKey[] Known =
    [
        new(LeaderboardUrl, ConfigurationKind.Url, "http://127.0.0.1:5080"),
        new(ServerTextUrl, ConfigurationKind.Url, "http://127.0.0.1:5080/text"),
        new(StoreLink, ConfigurationKind.Url, "https://zelvano.example/download"),
        new(WindowWidth, ConfigurationKind.PositiveInt, "1280"),
        new(WindowHeight, ConfigurationKind.PositiveInt, "720"),
        new(Fullscreen, ConfigurationKind.Bool, "false"),
    ];

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public GameConfiguration()
    {
        foreach (var key in Known)
        {
            values[key.Name] = key.Default;
        }
    }

    public static IReadOnlyList<ConfigurationKey> Keys => Known;

    /// <summary>Sets a known key to a value of its kind; otherwise leaves it and says why.</summary>
    public bool TrySet(string key, string value, out string error)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var known = Array.Find(Known, k => k.Name == key);
        if (known == null)
        {
            error = $"unknown configuration key '{key}' (known: {string.Join(", ", Array.ConvertAll(Known, k => k.Name))})";
            return false;
        }

        switch (known.Kind)
        {
            case ConfigurationKind.Url:
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"{key} expects an http or https address, not '{value}'";
                    return false;
                }

                break;
            case ConfigurationKind.PositiveInt:
                if (!Num.TryParseInt(value, out var n) || n <= 0)
                {
                    error = $"{key} expects a whole number above 0, not '{value}'";
                    return false;
                }

                value = n.ToString(Num.Culture);
                break;
            case ConfigurationKind.Bool:
                if (!bool.TryParse(value, out var b))
                {
                    error = $"{key} expects true or false, not '{value}'";
                    return false;
                }

                value = b ? "true" : "false";
                break;
        }

        values[key] = value;
        error = string.Empty;
        return true;
    }

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"unknown configuration key '{key}'");

    public int GetInt(string key) => int.Parse(GetString(key), Num.Culture);

    public bool GetBool(string key) => GetString(key) == "true";
}
