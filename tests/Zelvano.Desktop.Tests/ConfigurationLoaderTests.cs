/*
 * Tests how the game's configuration is put together from layers, lowest first: built-in defaults,
 * the file beside the executable, the player's file, ZELVANO__ environment variables and the --set
 * pairs. Load hands the chosen layers to ConfigurationLoader, and problems are read back from the
 * shared log, since a bad layer is reported and skipped rather than thrown. The last tests write
 * the window's state with UserConfigurationFile.Remember and mostly load the file again to see
 * what survived.
 */
using System.Text.Json;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Tests;

public sealed class ConfigurationLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so folder and log start empty
    /// each time.
    /// </summary>
    private readonly TempFolder dir = new();
    private readonly Log log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A test names only the layers it needs. Without an environment it passes an empty dictionary,
    /// so variables set on the machine cannot leak into the result.
    /// </summary>
    private GameConfiguration Load(
        string? executable = null, string? user = null, Dictionary<string, string>? environment = null, params (string, string)[] settings) =>
        ConfigurationLoader.Load(
            new ConfigurationSources
            {
                ExecutableFile = executable,
                UserFile = user,
                Environment = environment ?? new Dictionary<string, string>(),
                Settings = settings,
            },
            log);

    /// <summary>
    /// Keeps entries of level Error only; a missing file is logged at another level and so does not
    /// appear here.
    /// </summary>
    private List<string> Errors() => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    [Fact]
    public void EachLayerOverridesTheOneBelowIt()
    {
        // Every layer sets the width; each higher one also drops one of the lower ones' other values.
        var executable = dir.Write("exe.json", """{ "window": { "width": 1000, "height": 500 }, "leaderboard": { "url": "http://exe.example/lb/" }, "fullscreen": true }""");
        var user = dir.Write("user.json", """{ "window": { "width": 1100, "height": 600 }, "leaderboard": { "url": "http://user.example/lb/" } }""");
        // A double underscore stands for the dot between key parts. The variable with the OTHER
        // prefix is passed over without an error.
        var environment = new Dictionary<string, string>
        {
            ["ZELVANO__window__width"] = "1200",
            ["ZELVANO__leaderboard__url"] = "http://env.example/lb/",
            ["OTHER__window__width"] = "9",
        };
        var config = Load(executable, user, environment, ("window.width", "1300"));

        // The width climbs 1000, 1100, 1200, 1300 and the top layer wins. The address stops at the
        // environment, the height at the player's file and fullscreen at the executable's file,
        // since no higher layer names them.
        Assert.Equal(1300, config.GetInt(GameConfiguration.WindowWidth));
        Assert.Equal("http://env.example/lb/", config.GetString(GameConfiguration.LeaderboardUrl));
        Assert.Equal(600, config.GetInt(GameConfiguration.WindowHeight));
        Assert.True(config.GetBool(GameConfiguration.Fullscreen));
        Assert.Equal(string.Empty, config.GetString(GameConfiguration.ServerTextUrl));
        Assert.Empty(Errors());
    }

    [Fact]
    public void MissingFilesAreNamedOnceEachAndTheDefaultsApply()
    {
        var config = Load(dir.File("none.json"), dir.File("sub/also-none.json"));
        Assert.Equal(1280, config.GetInt(GameConfiguration.WindowWidth));
        // The whole log is compared, so a second mention of either file, or any other entry, would
        // fail the test.
        Assert.Equal(
            [$"Configuration: no file at {dir.File("none.json")}; the defaults apply", $"Configuration: no file at {dir.File("sub/also-none.json")}; the defaults apply"],
            log.Entries.Select(e => e.Text));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("""{ "window": { "width": 900 """, "is damaged (not valid JSON at line 1, column 28)")]
    [InlineData("{ \"leaderboard\": {\n  \"privateCode\": \"Zz9secret\",\n  oops }\n}", "is damaged (not valid JSON at line 3, column 3)")]
    [InlineData("""[ { "window": { "width": 900 } } ]""", "is damaged (it holds a JSON list, not an object)")]
    [InlineData("", "is damaged (not valid JSON at line 1, column 1)")]
    public void ADamagedFileIsNamedInOneLineAndLeftOut(string text, string what)
    {
        var user = dir.Write("zelvano.json", text);
        // The height comes from another layer, to show that a damaged file takes only itself out.
        // The 900 readable in some of the texts must not be used either, so the width stays at the
        // default 1280.
        var config = Load(user: user, settings: ("window.height", "700"));

        Assert.Equal(1280, config.GetInt(GameConfiguration.WindowWidth));
        Assert.Equal(700, config.GetInt(GameConfiguration.WindowHeight));
        Assert.Equal([$"Configuration: {user} {what}; the defaults apply"], Errors());

        // The file's text may hold a code: none of it reaches the log.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("Zz9secret", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsNamed()
    {
        var folder = dir.File("zelvano.json");
        Directory.CreateDirectory(folder);
        Load(user: folder);
        Assert.Equal([$"Configuration: {folder} is a folder, not a file; the defaults apply"], Errors());
    }

    [Fact]
    public void ABadValueIsBlamedOnItsLayerAndTheLayerBelowApplies()
    {
        var executable = dir.Write("exe.json", """{ "window": { "width": 1000 } }""");
        // Both values are well-formed JSON but unfit for their keys, so each is dropped alone: the
        // width falls back to 1000 from the executable's file, the code to its default.
        var user = dir.Write("user.json", """{ "window": { "width": "wide" }, "leaderboard": { "privateCode": "has a space" } }""");
        var environment = new Dictionary<string, string> { ["ZELVANO__fullscreen"] = "maybe" };
        var config = Load(executable, user, environment);

        Assert.Equal(1000, config.GetInt(GameConfiguration.WindowWidth));
        Assert.False(config.GetBool(GameConfiguration.Fullscreen));
        Assert.Equal("Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx", config.GetString(GameConfiguration.LeaderboardPrivateCode));
        // Sorting frees the check from the order in which the loader reports. Ordinary bad values
        // are quoted, but the private code's is not.
        Assert.Equal(
            [
                $"Configuration: {user}: leaderboard.privateCode expects letters, digits, '-' or '_', not the value given (not shown); the value below it applies",
                $"Configuration: {user}: window.width expects a whole number above 0, not 'wide'; the value below it applies",
                "Configuration: ZELVANO__fullscreen: fullscreen expects true or false, not 'maybe'; the value below it applies",
            ],
            Errors().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("has a space", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownKeysAreNamedAndFlatOrAnyCaseKeysAreKnown()
    {
        // Nested and flat dotted spellings reach the same keys, in any letter case. An unknown
        // nested key is reported by its full dotted name, windw.width.
        var user = dir.Write("user.json", """{ "Window": { "Width": 1024 }, "window.height": 576, "windw": { "width": 5 }, "sound": true }""");
        var environment = new Dictionary<string, string> { ["ZELVANO__LEADERBOARD__PUBLICCODE"] = "0123abcd", ["ZELVANO__volume"] = "3" };
        var config = Load(user: user, environment: environment);

        Assert.Equal((1024, 576), (config.GetInt(GameConfiguration.WindowWidth), config.GetInt(GameConfiguration.WindowHeight)));
        Assert.Equal("0123abcd", config.GetString(GameConfiguration.LeaderboardPublicCode));
        Assert.Equal(
            [
                $"Configuration: {user}: unknown key 'sound' is ignored",
                $"Configuration: {user}: unknown key 'windw.width' is ignored",
                "Configuration: ZELVANO__volume: unknown key 'volume' is ignored",
            ],
            Errors().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ThePlayersFileKeepsWhatItHeldWhenTheWindowIsRemembered()
    {
        // The comment and the trailing comma are deliberate: Remember must read a hand-edited file
        // that strict JSON would refuse. The height is spelt flat while the width is nested.
        var user = dir.Write("zelvano.json", """
            {
              // written by hand
              "Window": { "Width": 640, "fpsOverlay": true },
              "window.height": 400,
              "leaderboard": { "url": "http://mine.example/lb/" },
            }
            """);
        Assert.True(UserConfigurationFile.Remember(user, new WindowState(1600, 900, Fullscreen: true), log));

        var config = Load(user: user);
        Assert.Equal((1600, 900, true), (config.GetInt(GameConfiguration.WindowWidth), config.GetInt(GameConfiguration.WindowHeight), config.GetBool(GameConfiguration.Fullscreen)));
        Assert.True(config.GetBool(GameConfiguration.FpsOverlay));
        Assert.Equal("http://mine.example/lb/", config.GetString(GameConfiguration.LeaderboardUrl));
        // Parsing with default options accepts neither comments nor trailing commas, so the
        // rewritten file has to be strict JSON. The old flat height must be gone, or the file
        // would hold two heights, 400 and 900.
        using var doc = JsonDocument.Parse(File.ReadAllText(user));
        Assert.False(doc.RootElement.TryGetProperty("window.height", out _));
        Assert.Empty(Errors());
    }

    [Fact]
    public void AWindowIsRememberedInANewFileAndFolder()
    {
        // Neither folder in this path exists yet, so Remember has to create both.
        var user = dir.File("new/Zelvano/zelvano.json");
        Assert.True(UserConfigurationFile.Remember(user, new WindowState(800, 600, Fullscreen: false), log));
        var config = Load(user: user);
        Assert.Equal((800, 600, false), (config.GetInt(GameConfiguration.WindowWidth), config.GetInt(GameConfiguration.WindowHeight), config.GetBool(GameConfiguration.Fullscreen)));
        // No temporary file may stay beside the finished one.
        Assert.False(File.Exists(user + ".tmp"));
    }

    [Fact]
    public void ADamagedPlayersFileIsNotOverwritten()
    {
        const string Damaged = """{ "window": { "width": 640, """;
        var user = dir.Write("zelvano.json", Damaged);
        // False tells the caller that nothing was saved. The file is left as it was, so the player
        // can still repair it by hand.
        Assert.False(UserConfigurationFile.Remember(user, new WindowState(800, 600, Fullscreen: false), log));
        Assert.Equal(Damaged, File.ReadAllText(user));
        // This message gives only the line of the error, whereas the loader's gives the column
        // too.
        Assert.Equal([$"Configuration: {user} could not be read, so the window's size is not remembered (not valid JSON at line 1)"], Errors());
    }
}
