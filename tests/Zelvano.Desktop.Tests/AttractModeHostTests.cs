/*
 * Runs the desktop game headless against one settings store and checks that the start menu's demo
 * picks the right run and changes nothing on disk. A played Level1 run first leaves a best-run
 * record beside the store, which the test may re-stamp with another version. Two menu visits
 * follow: the first settles what a menu writes by itself, and the second stays idle long enough
 * for the demo. Settings and record files are captured between the visits and compared after the
 * second.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Desktop.Tests;

/// <summary>The start menu's demo as the game runs it on the player's real store and records folder.</summary>
public sealed class AttractModeHostTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second of game time, so 1800 frames are 30 s; it is text because it
    /// goes straight onto the command line.
    /// </summary>
    private const string Dt = "0.016666668";

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static Dictionary<string, SettingValue> Stored(string path)
    {
        // The snapshot is copied into a dictionary, so the result outlives the store, which is
        // closed before the next game process opens the same path.
        using var store = new SqliteSettingsStore(path, new Log());
        return new Dictionary<string, SettingValue>(store.Snapshot());
    }

    /// <summary>Every file of the records folder with its size and time.</summary>
    private static List<string> Records(string store)
    {
        // A folder that does not exist yet gives an empty list. Names are sorted so two lists
        // compare entry by entry, and the write time shows a rewrite that kept the same length.
        var folder = RunRecords.FolderFor(store);
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")]
            : [];
    }

    private string Menu(string store, int frames, string script)
    {
        // Fresh names for log and script keep two visits in one test apart, so the returned text
        // holds one visit only.
        var log = dir.File($"{Guid.NewGuid():N}.log");
        var result = RunResult.Of("--headless", "--scene", "KZ_StartMenu", "--settings", store, "--dt", Dt, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", dir.Write($"{Guid.NewGuid():N}.txt", script), "--log", log);
        Assert.True(result.ExitCode == 0, result.Stderr);
        return File.ReadAllText(log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDemoPlaysTheBestRunOfThisVersionOnlyAndLeavesTheStoreAndTheRecordsAsTheyWere(bool sameVersion)
    {
        var store = dir.File("settings.db");
        // 7500 frames of 1/300 s are 25 s of play; the fixed seed, step and steering make the run
        // repeatable.
        var run = RunResult.Of("--headless", "--scene", "Level1", "--settings", store, "--seed", "8", "--dt", "0.0033333334", "--frames", "7500",
            "--input", dir.Write("steer.txt", "0 key Right\n900 keyup Right\n901 key Left\n2000 keyup Left"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var best = Path.Combine(RunRecords.FolderFor(store), "best-Level1.run");
        Assert.Equal(GameVersion.Current, RunRecord.Load(best).GameVersion);
        if (!sameVersion)
        {
            // Only the version is changed and the file keeps its name, so a switch to the
            // autopilot can come from nothing but the version.
            var r = RunRecord.Load(best);
            new RunRecord
            {
                GameVersion = "0.9.0+aaaaaaaaaaaa",
                Scene = r.Scene,
                Seed = r.Seed,
                Step = r.Step,
                Platform = r.Platform,
                ScreenWidth = r.ScreenWidth,
                ScreenHeight = r.ScreenHeight,
                Settings = r.Settings,
                Held = r.Held,
                Events = r.Events,
                Summary = r.Summary,
            }.Save(best);
        }

        // A first visit writes what a menu writes; the second, left alone 30 s, plays the demo until a key.
        Menu(store, 60, string.Empty);
        // Taken after the first visit, or that visit's own writes would count as changes made by
        // the demo.
        var stored = Stored(store);
        var records = Records(store);
        // After the click at frame 5 no input comes until frame 2400, so the 30 s wait ends near
        // frame 1800 and the demo has about 600 frames before Space.
        var log = Menu(store, 2500, "5 click Menu/AvvisoObiettivi/Scheda/HoCapito\n2400 key Space\n2401 keyup Space");

        Assert.Contains(sameVersion ? "Demo: the player's best run of Level1" : "Demo: the autopilot plays Level1", log, StringComparison.Ordinal);
        Assert.Equal(stored, Stored(store));
        Assert.Equal(records, Records(store));
        Assert.DoesNotContain("Demo: the player's best run played otherwise", log, StringComparison.Ordinal);
    }
}
