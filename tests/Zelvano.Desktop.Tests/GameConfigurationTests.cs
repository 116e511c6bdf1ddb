/*
 * Checks GameConfiguration on its own, with no file, environment or session involved: its
 * defaults, key lookup, validation and the marking of secrets. Each test that reads or sets values
 * makes a new instance, since TrySet changes the one it is called on, while Keys and Find are
 * static and need none. A refused TrySet returns false with a message for the player and leaves
 * the earlier value in place, and several tests here hold it to that.
 */
namespace Zelvano.Desktop.Tests;

public class GameConfigurationTests
{
    [Fact]
    public void KnownKeysStartAtTheirDefaults()
    {
        var config = new GameConfiguration();
        // Empty addresses are derived when the run starts (from services.url or the embedded service).
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.ServicesUrl));
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.LeaderboardUrl));
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.ServerTextUrl));
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.AudioUrl));
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.MessagingUrl));
        Assert.Equal("auto", config.GetString(GameConfiguration.ServicesEmbedded));
        Assert.Equal("https://zelvano.example/download", config.GetString(GameConfiguration.StoreLink));
        Assert.Equal(1280, config.GetInt(GameConfiguration.WindowWidth));
        Assert.Equal(720, config.GetInt(GameConfiguration.WindowHeight));
        Assert.False(config.GetBool(GameConfiguration.Fullscreen));
        Assert.False(config.GetBool(GameConfiguration.FpsOverlay));
        Assert.Equal("Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx", config.GetString(GameConfiguration.LeaderboardPrivateCode));
        Assert.Equal("e9d02b7a4f6c13b8a5d7c0e2", config.GetString(GameConfiguration.LeaderboardPublicCode));
        Assert.Equal("Rrhlmsx-7vk49p9om", config.GetString(GameConfiguration.MessagingChannel));
        Assert.Equal("zvpub-d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95a", config.GetString(GameConfiguration.MessagingPublishKey));
        Assert.Equal("zvsub-7be3f609-42cd-4a18-9f27-c0d5b81e6a34", config.GetString(GameConfiguration.MessagingSubscribeKey));
        // An unset path reads as null, unlike the unset addresses above, which read as empty
        // strings.
        Assert.Null(config.GetPath(GameConfiguration.SettingsPath));
        Assert.Null(config.GetPath(GameConfiguration.LogPath));
        // Null means that no platform was chosen, which leaves the choice to the session.
        Assert.Null(config.GetPlatform());
    }

    [Fact]
    public void TheServiceCodesAndKeysAreSecretsAndNothingElseIs()
    {
        // Sorted by key name, so the order of declaration does not matter. A new secret key must
        // be added to the expected list at its ordinal place.
        var secrets = GameConfiguration.Keys.Where(k => k.Secret).Select(k => k.Name).Order(StringComparer.Ordinal);
        Assert.Equal(
            [GameConfiguration.BoardsToken, GameConfiguration.LeaderboardPrivateCode, GameConfiguration.LeaderboardPublicCode, GameConfiguration.MessagingPublishKey, GameConfiguration.MessagingSubscribeKey],
            secrets);
    }

    /// <summary>
    /// The values hold a path step, a query, a space and nothing at all, each of which would alter
    /// an address built from the code.
    /// </summary>
    [Theory]
    [InlineData(GameConfiguration.LeaderboardPrivateCode, "abc/../x")]
    [InlineData(GameConfiguration.LeaderboardPublicCode, "e9d0?q=1")]
    [InlineData(GameConfiguration.MessagingPublishKey, "pub c")]
    [InlineData(GameConfiguration.MessagingSubscribeKey, "")]
    public void ACodeThatWouldChangeARequestIsRefusedWithoutShowingIt(string key, string value)
    {
        var config = new GameConfiguration();
        var before = config.GetString(key);
        Assert.False(config.TrySet(key, value, out var error));
        // The message names the key but must not repeat the value, since a mistyped secret would
        // otherwise end up in logs.
        Assert.Equal($"{key} expects letters, digits, '-' or '_', not the value given (not shown)", error);
        Assert.Equal(before, config.GetString(key));
    }

    [Theory]
    [InlineData("android", "Android")]
    [InlineData("IPHONEPLAYER", "IPhonePlayer")]
    [InlineData("WindowsPlayer", "WindowsPlayer")]
    public void APlatformIsTakenInAnyCase(string value, string platform)
    {
        var config = new GameConfiguration();
        Assert.True(config.TrySet("Platform", value, out var error), error);
        Assert.Equal(platform, config.GetPlatform().ToString());
        // Headless is a RuntimePlatform, but a session without a window takes it by itself; the
        // configuration may not ask for it.
        Assert.False(config.TrySet(GameConfiguration.Platform, "Headless", out _));
    }

    [Fact]
    public void KeysAreFoundWithDotsOrColonsInAnyCase()
    {
        Assert.Equal(GameConfiguration.WindowWidth, GameConfiguration.Find("Window:Width")?.Name);
        Assert.Equal(GameConfiguration.LeaderboardPrivateCode, GameConfiguration.Find("leaderboard.privatecode")?.Name);
        // A section name alone is not a key.
        Assert.Null(GameConfiguration.Find("window"));
    }

    [Fact]
    public void ASetValueReplacesTheDefaultAndABadOneLeavesIt()
    {
        var config = new GameConfiguration();
        Assert.True(config.TrySet(GameConfiguration.WindowWidth, "800", out _));
        Assert.True(config.TrySet(GameConfiguration.Fullscreen, "True", out _));
        // "tall" is refused after two good values were set: the height keeps its default of 720,
        // and the width and fullscreen values stay as set.
        Assert.False(config.TrySet(GameConfiguration.WindowHeight, "tall", out var error));
        Assert.Equal("window.height expects a whole number above 0, not 'tall'", error);
        Assert.Equal(800, config.GetInt(GameConfiguration.WindowWidth));
        Assert.True(config.GetBool(GameConfiguration.Fullscreen));
        Assert.Equal(720, config.GetInt(GameConfiguration.WindowHeight));
    }

    [Fact]
    public void AnUnknownKeyIsRefusedAndNamed()
    {
        var config = new GameConfiguration();
        Assert.False(config.TrySet("leaderboard.uri", "http://x", out var error));
        // Only the start is compared, so the rest of the message may change freely.
        Assert.StartsWith("unknown configuration key 'leaderboard.uri'", error, StringComparison.Ordinal);
        // Reading an unknown key throws where setting one returns false: a wrong name in a read is
        // a programming mistake, in a set it can come from the player.
        Assert.Throws<KeyNotFoundException>(() => config.GetString("leaderboard.uri"));
    }
}
