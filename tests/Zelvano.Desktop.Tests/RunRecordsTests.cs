/*
 * Saves finished runs through `RunRecords` into a temporary folder and checks the files it leaves
 * there. `Run` builds a small record in which only the scene and score vary, so a test can tell
 * from a loaded file which run it holds. The tests cover trimming and best runs, a folder that
 * cannot be created, two writers at once, and a best file that no longer loads. Failures are
 * observed through the `Log` given to `RunRecords`, since `Save` and `Best` report them there
 * instead of throwing.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop.Tests;

/// <summary>The records folder beside the player's store.</summary>
public sealed class RunRecordsTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static RunRecord Run(string scene, float score) => new()
    {
        GameVersion = "1.0.0+test",
        Scene = scene,
        Seed = 1,
        Step = FrameDriver.StepSeconds,
        Events = [new ScriptEvent(0, 3, ScriptAction.Axis, "Horizontal", 1f, 0f, default, 0)],
        Summary = new RunSummary(100, score, 10f, "1", 0, RunRecorder.EndedGameOver),
    };

    [Fact]
    public void It_keeps_the_last_20_runs_and_each_stages_best_and_delete_all_clears_it()
    {
        var log = new Log();
        var records = new RunRecords(RunRecords.FolderFor(dir.File("settings.db")), log);
        Assert.Equal(dir.File("records"), records.Folder);
        Assert.Equal(dir.File("a.records"), RunRecords.FolderFor(dir.File("a.db")));

        // There are 25 scores: even indexes go to Level1, whose highest is 60 at index 6, and odd
        // ones to Level2, whose highest is 90 at index 3. The last 20 runs are indexes 5 to 24, so
        // the 90 survives only because a stage's best is kept in a file apart from the recent
        // runs.
        float[] scores = [5, 40, 12, 90, 3, 17, 60, 8, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 18];
        for (var i = 0; i < scores.Length; i++)
        {
            records.Save(Run(i % 2 == 0 ? "Level1" : "Level2", scores[i]));
        }

        Assert.Equal(RunRecords.Recent, Directory.GetFiles(records.Folder, "run-*.run").Length);
        Assert.Equal(60f, RunRecord.Load(Path.Combine(records.Folder, "best-Level1.run")).Summary.Score);
        Assert.Equal(90f, RunRecord.Load(Path.Combine(records.Folder, "best-Level2.run")).Summary.Score);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // The wrapped store ties the two together: one `DeleteAll` must empty the records folder
        // as well as remove the keys.
        using var store = records.ClearedWith(new MemorySettingsStore());
        store.SetInt("x", 1);
        store.DeleteAll();
        Assert.Empty(Directory.GetFiles(records.Folder));
        Assert.False(store.HasKey("x"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_log_line_per_run_and_never_throws()
    {
        // A file where the folder should be.
        var blocked = dir.Write("records", "not a folder");
        var log = new Log();
        new RunRecords(blocked, log).Save(Run("Level1", 5));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Records: the run's record could not be kept in", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_games_writing_one_folder_keep_every_record_whole()
    {
        var folder = dir.File("records");
        var logs = new[] { new Log(), new Log() };
        Parallel.For(0, 2, g =>
        {
            var records = new RunRecords(folder, logs[g]);
            for (var i = 0; i < 30; i++)
            {
                records.Save(Run("Level1", (g * 100) + i));
            }
        });

        var kept = Directory.GetFiles(folder);
        Assert.All(kept, f => Assert.EndsWith(".run", f, StringComparison.Ordinal));
        Assert.All(kept, f => RunRecord.Load(f));
        // Two writers can save and trim at the same moment, so up to two files beyond the limit
        // are accepted. Fewer than the limit would mean that one writer trimmed too much.
        Assert.InRange(Directory.GetFiles(folder, "run-*.run").Length, RunRecords.Recent, RunRecords.Recent + 2);
        Assert.All(logs, l => Assert.Empty(l.Entries));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("bytes")]
    [InlineData("empty")]
    public void A_damaged_best_run_is_set_aside_with_one_line_and_gives_no_ghost(string damage)
    {
        var log = new Log();
        var records = new RunRecords(dir.File("records"), log);
        records.Save(Run("Level1", 5));
        var best = Path.Combine(records.Folder, "best-Level1.run");
        var whole = File.ReadAllBytes(best);
        // Three kinds of damage: a record cut in half, 400 bytes of a repeating pattern that is no
        // record, and a file of zero length.
        File.WriteAllBytes(best, damage switch
        {
            "cut" => whole[..(whole.Length / 2)],
            "bytes" => [.. Enumerable.Range(0, 400).Select(i => (byte)(i * 37))],
            _ => [],
        });

        Assert.Null(records.Best("Level1"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("gives no ghost", line.Text, StringComparison.Ordinal);
        Assert.False(File.Exists(best));
        Assert.Single(Directory.GetFiles(records.Folder, "best-Level1.run.damaged-*"));

        // Gone aside, it costs nothing more; the next run is the new best; deleting everything takes the damaged one too.
        Assert.Null(records.Best("Level1"));
        Assert.Single(log.Entries);
        // A score of 1 is below the damaged run's 5, yet it becomes the best, because a file set
        // aside no longer counts in the comparison.
        records.Save(Run("Level1", 1));
        Assert.Equal(1f, records.Best("Level1")!.Summary.Score);
        Assert.Null(records.Best("Level2"));
        records.Clear();
        Assert.Empty(Directory.GetFiles(records.Folder));
    }
}
