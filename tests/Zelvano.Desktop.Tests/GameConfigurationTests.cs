namespace Zelvano.Desktop.Tests;

public class GameConfigurationTests
{
    [Fact]
    public void KnownKeysStartAtTheirDefaults()
    {
        var config = new GameConfiguration();
        Assert.Equal("http://127.0.0.1:5080", config.GetString(GameConfiguration.LeaderboardUrl));
        Assert.Equal("http://127.0.0.1:5080/text", config.GetString(GameConfiguration.ServerTextUrl));
        Assert.Equal("https://zelvano.example/download", config.GetString(GameConfiguration.StoreLink));
        Assert.Equal(1280, config.GetInt(GameConfiguration.WindowWidth));
        Assert.Equal(720, config.GetInt(GameConfiguration.WindowHeight));
        Assert.False(config.GetBool(GameConfiguration.Fullscreen));
    }

    [Fact]
    public void ASetValueReplacesTheDefaultAndABadOneLeavesIt()
    {
        var config = new GameConfiguration();
        Assert.True(config.TrySet(GameConfiguration.WindowWidth, "800", out _));
        Assert.True(config.TrySet(GameConfiguration.Fullscreen, "True", out _));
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
        Assert.StartsWith("unknown configuration key 'leaderboard.uri'", error, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => config.GetString("leaderboard.uri"));
    }
}
