using System.Buffers;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop;

/// <summary>What a configuration value must look like.</summary>
public enum ConfigurationKind
{
    Text,

    /// <summary>An absolute http or https address.</summary>
    Url,

    /// <summary>An absolute http or https address, or empty: derived from <c>services.url</c> or the embedded service.</summary>
    ServiceUrl,

    /// <summary>When the game starts the services inside its own process: auto, on or off.</summary>
    Embedded,

    /// <summary>A whole number above 0.</summary>
    PositiveInt,

    /// <summary>"true" or "false".</summary>
    Bool,

    /// <summary>
    /// A service code or key: letters, digits, '-' and '_' only. The game puts codes into request paths as they
    /// are, so a slash or a question mark in one would change which address is asked.
    /// </summary>
    Token,

    /// <summary>A file path; empty means the built-in place.</summary>
    Path,

    /// <summary>A <see cref="RuntimePlatform"/> the game should believe it runs on; empty means this machine's desktop.</summary>
    Platform,
}

/// <summary>A configuration key the game knows, with its kind and default text. A secret's value never appears in a message.</summary>
public sealed record ConfigurationKey(string Name, ConfigurationKind Kind, string Default, bool Secret = false)
{
    /// <summary>The key as Microsoft.Extensions.Configuration spells it: sections split by ':' (a JSON object, "__" in a variable).</summary>
    public string Path => Name.Replace('.', ':');
}

/// <summary>
/// The build settings of the game (service addresses and codes, the store link, the window, where files go), each
/// with a default in code. <see cref="ConfigurationLoader"/> layers the files, the environment and
/// <c>--set KEY=VALUE</c> over the defaults. Only the keys listed here exist (names are matched without regard to
/// case, with '.' or ':' between sections); a value is checked when it is set, so a typo never reaches the game.
/// </summary>
public sealed class GameConfiguration
{
    /// <summary>The base address of a standalone service that hosts every online feature; empty: none named.</summary>
    public const string ServicesUrl = "services.url";

    /// <summary>
    /// "auto": the window starts the embedded service when no address is named, a headless run does not; "on": both
    /// hosts do; "off": never (unnamed services are then unreachable).
    /// </summary>
    public const string ServicesEmbedded = "services.embedded";
    public const string LeaderboardUrl = "leaderboard.url";
    public const string LeaderboardPrivateCode = "leaderboard.privateCode";
    public const string LeaderboardPublicCode = "leaderboard.publicCode";
    public const string ServerTextUrl = "servertext.url";

    /// <summary>The verified boards' service root (v2); empty: the services' own.</summary>
    public const string BoardsUrl = "boards.url";

    /// <summary>The install's code on the verified boards, made by the game on first use.</summary>
    public const string BoardsToken = "boards.token";
    public const string AudioUrl = "audio.url";
    public const string MessagingUrl = "messaging.url";
    public const string StoreLink = "store.link";

    /// <summary>The game's web page, behind the start menu's "SITO WEB" and the leaderboard's page button.</summary>
    public const string SitePage = "site.url";
    public const string MessagingChannel = "messaging.channel";
    public const string MessagingPublishKey = "messaging.publishKey";
    public const string MessagingSubscribeKey = "messaging.subscribeKey";
    public const string WindowWidth = "window.width";
    public const string WindowHeight = "window.height";
    public const string Fullscreen = "fullscreen";
    public const string FpsOverlay = "window.fpsOverlay";

    /// <summary>The run's own frame-rate label in the HUD's corner.</summary>
    public const string HudFps = "hud.fps";

    /// <summary>The glow around bright things in the 3D picture.</summary>
    public const string RenderBloom = "render.bloom";
    public const string SettingsPath = "settings.path";

    /// <summary>A file that receives each settings commit's contents before and after it is written (see <see cref="Zelvano.Desktop.SettingsJournal"/>); for the fault suite.</summary>
    public const string SettingsJournal = "settings.journal";
    public const string LogPath = "log.path";
    public const string Platform = "platform";

    /// <summary>The player's bindings, one key an input ("controls.jump": "KEY,KEY|PAD"); empty: the game's own.</summary>
    public const string ControlsPrefix = "controls.";

    public const string EmbeddedAuto = "auto";
    public const string EmbeddedOn = "on";
    public const string EmbeddedOff = "off";

    private static readonly ConfigurationKey[] Known =
    [
        new(ServicesUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(ServicesEmbedded, ConfigurationKind.Embedded, EmbeddedAuto),
        new(LeaderboardUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(LeaderboardPrivateCode, ConfigurationKind.Token, "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx", Secret: true),
        new(LeaderboardPublicCode, ConfigurationKind.Token, "e9d02b7a4f6c13b8a5d7c0e2", Secret: true),
        new(ServerTextUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(BoardsUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(BoardsToken, ConfigurationKind.Token, string.Empty, Secret: true),
        new(AudioUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(MessagingUrl, ConfigurationKind.ServiceUrl, string.Empty),
        new(StoreLink, ConfigurationKind.Url, "https://zelvano.example/download"),
        new(SitePage, ConfigurationKind.Url, "https://zelvano.example/"),
        new(MessagingChannel, ConfigurationKind.Token, "Rrhlmsx-7vk49p9om"),
        new(MessagingPublishKey, ConfigurationKind.Token, "zvpub-d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95a", Secret: true),
        new(MessagingSubscribeKey, ConfigurationKind.Token, "zvsub-7be3f609-42cd-4a18-9f27-c0d5b81e6a34", Secret: true),
        new(WindowWidth, ConfigurationKind.PositiveInt, "1280"),
        new(WindowHeight, ConfigurationKind.PositiveInt, "720"),
        new(Fullscreen, ConfigurationKind.Bool, "false"),
        new(FpsOverlay, ConfigurationKind.Bool, "false"),
        new(HudFps, ConfigurationKind.Bool, "false"),
        new(RenderBloom, ConfigurationKind.Bool, "true"),
        new(SettingsPath, ConfigurationKind.Path, string.Empty),
        new(SettingsJournal, ConfigurationKind.Path, string.Empty),
        new(LogPath, ConfigurationKind.Path, string.Empty),
        new(Platform, ConfigurationKind.Platform, string.Empty),
        new(ControlsPrefix + "submit", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "cancel", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "left", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "right", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "jump", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "hop", ConfigurationKind.Text, string.Empty),
        new(ControlsPrefix + "pause", ConfigurationKind.Text, string.Empty),
    ];

    private static readonly RuntimePlatform[] Platforms =
        [RuntimePlatform.LinuxPlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.OSXPlayer, RuntimePlatform.Android, RuntimePlatform.IPhonePlayer];

    private static readonly SearchValues<char> TokenCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_");

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public GameConfiguration()
    {
        foreach (var key in Known)
        {
            values[key.Name] = key.Default;
        }
    }

    public static IReadOnlyList<ConfigurationKey> Keys => Known;

    /// <summary>The known key of this name ('.' or ':' between sections, any case), or null.</summary>
    public static ConfigurationKey? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var dotted = name.Replace(':', '.');
        return Array.Find(Known, k => string.Equals(k.Name, dotted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Sets a known key to a value of its kind; otherwise leaves it and says why (without a secret's value).</summary>
    public bool TrySet(string key, string value, out string error)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var known = Find(key);
        if (known == null)
        {
            error = $"unknown configuration key '{key}' (known: {string.Join(", ", Array.ConvertAll(Known, k => k.Name))})";
            return false;
        }

        if (!TryNormalise(known, value, out var normal, out var expected))
        {
            var shown = known.Secret ? "the value given (not shown)" : $"'{value}'";
            error = $"{known.Name} expects {expected}, not {shown}";
            return false;
        }

        values[known.Name] = normal;
        error = string.Empty;
        return true;
    }

    /// <summary>Every key with its value, for the game's components (secrets included: the game never logs them).</summary>
    public IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase);

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"unknown configuration key '{key}'");

    public int GetInt(string key) => int.Parse(GetString(key), Num.Culture);

    public bool GetBool(string key) => GetString(key) == "true";

    /// <summary>The platform the configuration names, or null for "this machine's own".</summary>
    public RuntimePlatform? GetPlatform()
    {
        var text = GetString(Platform);
        return text.Length == 0 ? null : Enum.Parse<RuntimePlatform>(text);
    }

    /// <summary>A path key's value, or null when it is empty (the built-in place).</summary>
    public string? GetPath(string key)
    {
        var text = GetString(key);
        return text.Length == 0 ? null : text;
    }

    private static bool TryNormalise(ConfigurationKey key, string value, out string normal, out string expected)
    {
        normal = value;
        expected = string.Empty;
        switch (key.Kind)
        {
            case ConfigurationKind.Url:
                expected = "an http or https address";
                return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
            case ConfigurationKind.ServiceUrl:
                expected = "an http or https address";
                return value.Length == 0
                    || (Uri.TryCreate(value, UriKind.Absolute, out var service) && (service.Scheme == Uri.UriSchemeHttp || service.Scheme == Uri.UriSchemeHttps));
            case ConfigurationKind.Embedded:
                expected = "auto, on or off";
                foreach (var choice in (string[])[EmbeddedAuto, EmbeddedOn, EmbeddedOff])
                {
                    if (string.Equals(choice, value, StringComparison.OrdinalIgnoreCase))
                    {
                        normal = choice;
                        return true;
                    }
                }

                return false;
            case ConfigurationKind.PositiveInt:
                expected = "a whole number above 0";
                if (!Num.TryParseInt(value, out var n) || n <= 0)
                {
                    return false;
                }

                normal = n.ToString(Num.Culture);
                return true;
            case ConfigurationKind.Bool:
                expected = "true or false";
                if (!bool.TryParse(value, out var b))
                {
                    return false;
                }

                normal = b ? "true" : "false";
                return true;
            case ConfigurationKind.Token:
                expected = "letters, digits, '-' or '_'";
                return value.Length > 0 && value.AsSpan().IndexOfAnyExcept(TokenCharacters) < 0;
            case ConfigurationKind.Platform:
                expected = $"one of {string.Join(", ", Platforms)} (or nothing for this machine's own)";
                if (value.Length == 0)
                {
                    return true;
                }

                foreach (var p in Platforms)
                {
                    if (string.Equals(p.ToString(), value, StringComparison.OrdinalIgnoreCase))
                    {
                        normal = p.ToString();
                        return true;
                    }
                }

                return false;
            default:
                return true;
        }
    }
}
