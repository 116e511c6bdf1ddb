/*
 * Checks the history of runs kept in a JSON file beside the settings store, and the traces a
 * practice run leaves. The first tests use RunHistory over RunHistoryFile directly: add entries,
 * open a second history on the same path to stand for a restart, and compare. Others run the whole
 * host on a prepared store and then read its dump, the store, the history and the folder of
 * records. A damaged history must never stop the game: it is moved aside, logged once and replaced
 * by an empty one.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Desktop.Tests;

/// <summary>The run history beside the player's store, and the practice run as the game plays it.</summary>
public sealed class RunHistoryFileTests : IDisposable
{
    private const string Step = "0.0033333334";

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds an entry whose values all follow from n, so that a lost or misplaced one can be
    /// recognised: n = 5 has a score of 50 and a date five minutes after the base. Each lasts 12.5
    /// s, which keeps the expected total simple.
    /// </summary>
    private static RunHistoryEntry Run(string stage, int n) =>
        new(stage, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(n), n * 10f, n, Num.G(1 + (n % 7)), n % 2, n % 5 == 0, 12.5);

    [Fact]
    public void The_history_keeps_the_last_200_runs_of_each_stage_across_a_restart_and_delete_all_clears_it()
    {
        var path = RunHistoryFile.PathFor(dir.File("settings.db"));
        // The file name follows the store: settings.db gives plain history.json, while another
        // name is kept as a prefix, so stores in one folder do not share a history.
        Assert.Equal(dir.File("history.json"), path);
        Assert.Equal(dir.File("a.history.json"), RunHistoryFile.PathFor(dir.File("a.db")));

        var log = new Log();
        var history = new RunHistory(new RunHistoryFile(path, log));
        // Five more than the limit for a stage, so runs 0 to 4 drop out and the oldest one left is
        // n = 5, with the score of 50 checked below.
        for (var i = 0; i < 205; i++)
        {
            history.Add(Run("Level1", i));
        }

        // The limit applies to each stage by itself: this run pushes none of the others out, which
        // makes 201 entries in all.
        history.Add(Run("Level2", 1));

        // A restart: a new history on the same file.
        var again = new RunHistory(new RunHistoryFile(path, log));
        Assert.Equal(history.Entries, again.Entries);
        Assert.Equal(201, again.Entries.Count);
        Assert.Equal(50f, again.Entries[0].Score);
        Assert.Equal(DateTimeKind.Utc, again.Entries[0].Date.Kind);
        // The totals count the dropped runs too: 206 played although 201 are listed, and 206 times
        // 12.5 s is 2575 s.
        Assert.Equal(206, again.RunsPlayed);
        Assert.Equal(206 * 12.5, again.SecondsPlayed, 6);
        Assert.Empty(log.Entries);

        var records = new RunRecords(RunRecords.FolderFor(dir.File("settings.db")), log);
        // ClearedWith gives a store whose DeleteAll also calls the action passed in. The history
        // is then read anew from the file, so clearing it in memory alone would not pass.
        using var store = records.ClearedWith(new MemorySettingsStore(), again.Clear);
        store.DeleteAll();
        var cleared = new RunHistory(new RunHistoryFile(path, log));
        Assert.Empty(cleared.Entries);
        Assert.Equal(0, cleared.RunsPlayed);
    }

    /// <summary>
    /// Contents that must be rejected, from broken JSON to well-formed JSON with impossible values,
    /// such as a negative count or a run without its stage. The bytes of the last case come from a
    /// formula, so they are the same each time.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", string.Empty },
        { "not JSON", "this is not a history" },
        { "cut short", "{\"version\":1,\"runsPlayed\":3,\"secondsPlayed\":10,\"runs\":[{\"stage\":\"Level1\",\"da" },
        { "another format", "{\"version\":7,\"runsPlayed\":0,\"secondsPlayed\":0,\"runs\":[]}" },
        { "null", "null" },
        { "no runs", "{\"version\":1,\"runsPlayed\":0,\"secondsPlayed\":0}" },
        { "a run without a stage", "{\"version\":1,\"runsPlayed\":1,\"secondsPlayed\":1,\"runs\":[{\"score\":5,\"level\":\"1\"}]}" },
        { "a null run", "{\"version\":1,\"runsPlayed\":1,\"secondsPlayed\":1,\"runs\":[null]}" },
        { "negative continues", "{\"version\":1,\"runsPlayed\":1,\"secondsPlayed\":1,\"runs\":[{\"stage\":\"Level1\",\"level\":\"1\",\"continues\":-3}]}" },
        { "negative totals", "{\"version\":1,\"runsPlayed\":-1,\"secondsPlayed\":0,\"runs\":[]}" },
        { "a score that is text", "{\"version\":1,\"runsPlayed\":1,\"secondsPlayed\":1,\"runs\":[{\"stage\":\"Level1\",\"level\":\"1\",\"score\":\"lots\"}]}" },
        { "a stage name of 10 kB", "{\"version\":1,\"runsPlayed\":1,\"secondsPlayed\":1,\"runs\":[{\"stage\":\"" + new string('x', 10_000) + "\",\"level\":\"1\"}]}" },
        { "random bytes", "base64:" + Convert.ToBase64String(Enumerable.Range(0, 600).Select(i => (byte)(i * 37 % 256)).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_history_is_set_aside_with_one_line_and_the_history_starts_empty(string name, string content)
    {
        // The label of the case becomes the file name, so it may hold only characters allowed in
        // one; spaces are replaced.
        var path = dir.File(name.Replace(' ', '-') + ".history.json");
        if (content.StartsWith("base64:", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, Convert.FromBase64String(content["base64:".Length..]));
        }
        else
        {
            File.WriteAllText(path, content);
        }

        var log = new Log();
        var history = new RunHistory(new RunHistoryFile(path, log));
        Assert.Empty(history.Entries);
        // One entry for the whole file, whatever is wrong with it, and at error level.
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("History: ", line.Text, StringComparison.Ordinal);
        Assert.Contains("damaged", line.Text, StringComparison.Ordinal);
        // The damaged file is renamed and not deleted: its old path is free again, and its content
        // stays under a name ending in .damaged- and a suffix.
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));

        // The history goes on in a new file.
        history.Add(Run("Level1", 3));
        // Read through a second history, so the new run must have reached the file that replaced
        // the damaged one.
        Assert.Single(new RunHistory(new RunHistoryFile(path, log)).Entries);
    }

    [Fact]
    public void The_statistics_screen_over_a_damaged_history_shows_no_runs_and_logs_one_line()
    {
        var store = dir.File("s.db");
        // Placed where the host will look for the history of this store, before the host starts.
        File.WriteAllText(RunHistoryFile.PathFor(store), "{\"version\":1,\"runs\":[{\"sta");
        var dump = dir.File("stats.json");
        var result = RunResult.Of("--headless", "--scene", "KZ_Statistiche", "--frames", "30", "--settings", store, "--dump", dump);
        Assert.True(result.ExitCode == 0, result.Stderr);
        // Other lines on stderr are allowed; exactly one may be about the history.
        Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("History: ", StringComparison.Ordinal));
        var text = File.ReadAllText(dump);
        Assert.Contains("Nessuna corsa su questo livello, per ora.", text, StringComparison.Ordinal);
        Assert.Contains("CORSE GIOCATE: 0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_practice_run_from_the_selector_keeps_no_key_and_no_record_only_its_history_and_it_replays()
    {
        var store = dir.File("settings.db");
        // Values from earlier play that a practice run could overwrite: the level reached, the
        // high score and the medals.
        using (var s = new SqliteSettingsStore(store, new Log()))
        {
            s.SetInt("noo", 1);
            s.SetInt("Level1LivelloRaggiunto", 6);
            s.SetFloat("Level1HighScore", 40f);
            s.SetInt("medaglie", 2);
            s.Commit();
        }

        // Opens the store afresh on each call, so it sees what is in the file, and copies the
        // snapshot into a dictionary of its own before the store closes.
        Dictionary<string, SettingValue> Keys()
        {
            using var s = new SqliteSettingsStore(store, new Log());
            return new Dictionary<string, SettingValue>(s.Snapshot());
        }

        // The menu itself writes the stage shown and the sound state; everything else must stay as it is.
        var before = Keys();
        var record = dir.File("practice.run");
        // Goes through the menu as a player would: open the level choice, press AllenamentoMeno
        // twice, then start the practice. The record checked below carries the level that results,
        // allenamento 4.
        var script = dir.Write("practice.txt", "5 click Menu/PannelloPrincipale/Gioca\n10 click Menu/SelezioneLivello/AllenamentoMeno\n12 click Menu/SelezioneLivello/AllenamentoMeno\n15 click Menu/SelezioneLivello/Allenamento\n40 axis Horizontal 1\n");
        var result = RunResult.Of("--headless", "--seed", "21", "--frames", "6000", "--dt", Step, "--input", script, "--settings", store, "--record", record);
        Assert.True(result.ExitCode == 0, result.Stderr);

        var after = Keys();
        foreach (var (key, value) in before)
        {
            // A key that is gone fails here just like one with another value.
            Assert.True(after.TryGetValue(key, out var now) && now.SameAs(value), $"{key} changed");
        }

        // Keys that appeared during the run: only the two that the menu writes are allowed, so
        // anything stored by the practice run shows up here.
        Assert.Empty(after.Keys.Except(before.Keys).Except(["CurrentStage", "SoundVolume"]));

        // Nothing kept among the stage's records (so nothing of it is ever sent anywhere); the history has it.
        Assert.Empty(Directory.Exists(RunRecords.FolderFor(store)) ? Directory.GetFiles(RunRecords.FolderFor(store)) : []);
        var run = Assert.Single(new RunHistory(new RunHistoryFile(RunHistoryFile.PathFor(store), new Log())).Entries);
        Assert.True(run.Practice);
        Assert.Equal("Level1", run.Stage);
        Assert.Equal("5", run.Level[..1]);

        // The record names the level it was handed, and replays to its summary.
        var recorded = RunRecord.Load(record);
        // The record holds exactly this one handed value. The replay needs it, because it starts
        // without the menu that chose the level.
        Assert.Equal([new KeyValuePair<string, int>("allenamento", 4)], recorded.Handed);
        var replay = RunResult.Of("--headless", "--replay", record);
        Assert.True(replay.ExitCode == 0, replay.Stderr);

        // A normal run after a restart joins the history and the records.
        Assert.Equal(0, RunResult.Of("--headless", "--scene", "Level1", "--frames", "600", "--dt", Step, "--settings", store).ExitCode);
        var history = new RunHistory(new RunHistoryFile(RunHistoryFile.PathFor(store), new Log()));
        // Entries are in order of play, so the practice run comes first. The one record file found
        // after it must belong to the normal run, since the folder was empty before.
        Assert.Equal([true, false], history.Entries.Select(e => e.Practice));
        Assert.Single(Directory.GetFiles(RunRecords.FolderFor(store), "run-*.run"));
    }
}
