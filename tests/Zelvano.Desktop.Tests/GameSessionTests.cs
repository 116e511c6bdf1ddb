/*
 * Opens GameSession with a chosen configuration and checks what reaches the world: platform,
 * settings store, screen size, controls and log file. TestHost supplies an environment whose
 * settings opener can be replaced, so tests record the path asked for and hand back a store in
 * memory. Sessions are disposed by the test that opened them, and files live in a temporary folder
 * deleted after each test. One test needs no session and checks how UserConfigurationFile writes
 * the controls.
 */
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop.Tests;

public sealed class GameSessionTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Applies the settings in order and opens a session with them. The returned list holds every
    /// path for which a settings store was requested, and stays empty when none was. The caller
    /// owns the session and must dispose it.
    /// </summary>
    private (GameSession? Session, List<string> Opened) Open(bool window, params (string Key, string Value)[] settings)
    {
        var configuration = new GameConfiguration();
        foreach (var (key, value) in settings)
        {
            // A refused setting fails here with its message, before it could show up as a puzzling
            // default later on.
            Assert.True(configuration.TrySet(key, value, out var error), error);
        }

        var opened = new List<string>();
        // Records the path and answers with a memory store, so even the player's default path is
        // never opened as a file.
        var environment = TestHost.Environment(openSettings: (path, _) =>
        {
            opened.Add(path);
            return new MemorySettingsStore();
        });
        var session = GameSession.Open(new HostOptions { Seed = 1 }, configuration, environment, new Log(), TextWriter.Null, window, out _);
        return (session, opened);
    }

    [Fact]
    public void TheWindowPlaysOnThePlayersStoreAsADesktopAndHeadlessOnMemory()
    {
        var (window, opened) = Open(window: true);
        using (window)
        {
            Assert.Equal(GameSession.DesktopPlatform(), window!.World.Application.Platform);
            // Comparing the whole list also shows that the store was opened just once.
            Assert.Equal([SettingsPaths.DefaultFile()], opened);
        }

        var (headless, none) = Open(window: false);
        using (headless)
        {
            Assert.Equal(RuntimePlatform.Headless, headless!.World.Application.Platform);
            // Headless must not ask for a store at all, so a scripted run cannot touch the
            // player's progress.
            Assert.Empty(none);
        }
    }

    [Fact]
    public void TheConfigurationNamesThePlatformTheStoreAndTheScreen()
    {
        var store = dir.File("progress.db");
        var (session, opened) = Open(
            window: true, (GameConfiguration.Platform, "Android"), (GameConfiguration.SettingsPath, store), (GameConfiguration.WindowWidth, "960"), (GameConfiguration.WindowHeight, "540"),
            (GameConfiguration.HudFps, "true"), (GameConfiguration.LeaderboardUrl, "https://boards.example/lb/"));
        using (session)
        {
            // The game's components read the host's configuration, defaults included.
            var application = session!.World.Application;
            // HudFps was set above, while the public code further down was not: the components
            // must see both set values and defaults. A key that does not exist gives the caller's
            // fallback.
            Assert.True(application.GetConfigurationFlag(GameConfiguration.HudFps));
            Assert.Equal("https://boards.example/lb/", application.GetConfiguration(GameConfiguration.LeaderboardUrl));
            Assert.Equal("e9d02b7a4f6c13b8a5d7c0e2", application.GetConfiguration(GameConfiguration.LeaderboardPublicCode));
            Assert.Equal("fallback", application.GetConfiguration("no.such.key", "fallback"));
            Assert.Equal(RuntimePlatform.Android, session!.World.Application.Platform);
            Assert.True(session.World.Application.IsMobilePlatform);
            Assert.Equal([store], opened);
            Assert.Equal((960, 540), (session.World.Input.ScreenWidth, session.World.Input.ScreenHeight));
        }
    }

    /// <summary>
    /// The first case is usable and replaces the default B. In the second, A is already taken by
    /// Left; in the third the text cannot be read as a binding. Both fall back to B.
    /// </summary>
    [Theory]
    [InlineData("J|", "J", null)]
    [InlineData("A|", "B", "the controls cannot be used ('Left' and 'Jump' share A)")]
    [InlineData("{B}", "B", "the controls cannot be used ('Jump' is not a binding)")]
    public void ThePlayersBindingsApplyFromTheStartAndADamagedOrClashingSetGivesTheDefaultsWithOneLine(string jump, string key, string? line)
    {
        var log = new Log();
        var configuration = new GameConfiguration();
        // TrySet accepts the clashing and the damaged text too; they are judged when the session
        // opens, which is why the complaint is looked for in the log.
        Assert.True(configuration.TrySet("controls.jump", jump, out var error), error);
        var environment = TestHost.Environment(openSettings: (_, _) => new MemorySettingsStore());
        using var session = GameSession.Open(new HostOptions { Seed = 1 }, configuration, environment, log, TextWriter.Null, window: false, out _);
        Assert.Equal([Enum.Parse<Zelvano.Engine.Input.Key>(key)], session!.World.Input.Map.Buttons[Zelvano.Engine.Input.InputState.Jump].Keys);
        // Filtered to the lines about controls, so the seed and other start-up lines do not count.
        // Comparing the list then demands exactly one line for a bad set and none for a good one.
        var said = log.Entries.Where(e => e.Text.Contains("controls", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        Assert.Equal(line == null ? [] : ["Configuration: " + line + "; the game's own controls apply"], said);
    }

    [Fact]
    public void TheControlsAreWrittenIntoTheirSectionOfThePlayersFileKeepingTheRest()
    {
        var file = dir.File("config/zelvano.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The section is spelt "Controls" while the saved keys begin with "controls", so the save
        // must find it in any case and merge into it: jump is added, hop replaced and the window
        // section kept.
        File.WriteAllText(file, "{ \"window\": { \"width\": 1600 }, \"Controls\": { \"hop\": \"LeftControl|\" } }");
        var log = new Log();
        Assert.True(UserConfigurationFile.Save(file, new Dictionary<string, string> { ["controls.jump"] = "K|3", ["controls.hop"] = "H|" }, log));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(1600, doc.RootElement.GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal("K|3", doc.RootElement.GetProperty("Controls").GetProperty("jump").GetString());
        Assert.Equal("H|", doc.RootElement.GetProperty("Controls").GetProperty("hop").GetString());

        // A file that is not a JSON object is left as it is.
        File.WriteAllText(file, "[1, 2");
        Assert.False(UserConfigurationFile.Save(file, new Dictionary<string, string> { ["controls.jump"] = "K|" }, log));
        Assert.Equal("[1, 2", File.ReadAllText(file));
        // Exactly one such line: the failed save explains itself, and the successful one before it
        // said nothing of the kind.
        Assert.Single(log.Entries, e => e.Text.Contains("controls are not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLogFileAlsoGetsWhatWasLoggedBeforeItOpened()
    {
        var log = new Log();
        // Logged before the session knows of any log file, so it can reach the file only if
        // opening replays the earlier entries.
        log.Error("Configuration: something was wrong");
        var path = dir.File("logs/run.log");
        var environment = TestHost.Environment();
        var configuration = new GameConfiguration();
        Assert.True(configuration.TrySet(GameConfiguration.LogPath, path, out _));
        // The block ends the session, and with it closes the log file, before the file is read
        // below.
        using (var session = GameSession.Open(new HostOptions { Seed = 7 }, configuration, environment, log, TextWriter.Null, window: false, out _))
        {
            Assert.NotNull(session);
        }

        // The full list fixes the order as well: the earlier entry comes first, then the session's
        // own lines.
        Assert.Equal(["Configuration: something was wrong", "Seed: 7", "Online services: none configured; the online screens show that they are offline"], File.ReadAllLines(path));

        // Closed and detached: a later entry does not fail on the closed file.
        log.Info("after");
    }
}
