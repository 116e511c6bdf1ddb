/*
 * Checks that a run written with --record can be played back with --replay to the same result, and
 * that anything else is refused in a controlled way. Record produces a valid record by running the
 * host headless; the tests then replay it, edit its text and replay that, or race against it as a
 * ghost. Exit codes carry the verdict: 0 when the replay matches its summary, 1 when it plays but
 * ends differently, 2 when the record or the arguments are not accepted.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Desktop.Tests;

/// <summary>Runs recorded and played back, headless, in process.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Kept as text because it goes to --dt unchanged. It makes about 300 steps a second, so 3000
    /// frames are 10 s of play.
    /// </summary>
    private const string Step = "0.0033333334";

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Runs a scene with a script and returns the path of its record. A run that fails or writes no
    /// record fails the calling test here, with the host's own stderr. Names are fresh on each
    /// call, so one test can record several runs, and without a settings path the argument is left
    /// out altogether.
    /// </summary>
    private string Record(string scene, string script, int frames, int seed, string? settings = null)
    {
        var record = dir.File($"{Guid.NewGuid():N}.run");
        string[] args = ["--headless", "--scene", scene, "--seed", seed.ToString(Num.Culture), "--frames", frames.ToString(Num.Culture), "--dt", Step,
            "--input", dir.Write($"{Guid.NewGuid():N}.txt", script), "--record", record];
        var result = RunResult.Of(settings == null ? args : [.. args, "--settings", settings]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.True(File.Exists(record), "no record written");
        return record;
    }

    /// <summary>
    /// Scene, input script and number of frames. The scripts cover the different kinds of input:
    /// axis, keys and pointer presses. The frame count has to exceed the last scripted frame, as in
    /// the final case, where Enter comes at 6000 of 9000.
    /// </summary>
    public static TheoryData<string, string, int> Runs => new()
    {
        { "Level1", string.Empty, 3000 },
        { "Level1", "30 axis Horizontal 1\n600 axis Horizontal -1\n900 key Escape\n901 keyup Escape\n1000 key Escape\n1001 keyup Escape\n1100 axis Horizontal 0", 4000 },
        { "Level2", "0 axis Horizontal -1\n400 axis Horizontal 1\n800 axis Horizontal 0", 3000 },
        { "Level3", "10 press 100 300\n500 release\n600 press 1200 300\n900 release", 3000 },
        { "LevelMulti", "0 key Right\n700 keyup Right\n701 key Left\n1400 keyup Left", 3000 },

        // Dies, then Enter starts a second run: the record is of that one, on a seed the first drew.
        { "Level1", "0 axis Horizontal 1\n6000 key Enter\n6001 keyup Enter\n6100 axis Horizontal -1", 9000 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_its_summary(string scene, string script, int frames)
    {
        var record = Record(scene, script, frames, seed: 17);
        var replay = RunResult.Of("--headless", "--replay", record);
        // The replay does its own comparison with the recorded summary, so exit code 0 means that
        // the two agree.
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal(string.Empty, replay.Stderr);
        Assert.Equal(scene, RunRecord.Load(record).Scene);
    }

    [Fact]
    public void The_settings_a_run_read_are_recorded_and_replayed()
    {
        var store = dir.File("s.db");
        // The block closes the store before the host opens the same file, and the commit comes
        // first so that the run finds both values.
        using (var s = new SqliteSettingsStore(store, new Log()))
        {
            s.SetInt("stilerotazionenavicella", 1);
            s.SetInt("rotazionecamera", 1);
            s.Commit();
        }

        var record = Record("Level1", "0 key Right\n500 keyup Right\n501 key Left\n1200 keyup Left", 2500, 3, store);
        var text = RunRecord.Load(record).ToText();
        Assert.Contains("setting stilerotazionenavicella 1\n", text, StringComparison.Ordinal);
        Assert.Contains("setting rotazionecamera 1\n", text, StringComparison.Ordinal);
        Assert.Equal(0, RunResult.Of("--headless", "--replay", record).ExitCode);

        // The record kept in the store's folder is the same run.
        var kept = Directory.GetFiles(RunRecords.FolderFor(store), "run-*.run");
        Assert.Single(kept);
        Assert.Equal(RunRecord.Load(record).Summary, RunRecord.Load(kept[0]).Summary);

        // Without those settings the same input steers another way.
        var edited = dir.Write("edited.run", text.Replace("setting stilerotazionenavicella 1\nsetting rotazionecamera 1\n", string.Empty, StringComparison.Ordinal));
        Assert.NotEqual(RigAngle(record), RigAngle(edited));
    }

    /// <summary>
    /// Replays a record and reads the third Euler angle of the Rig object from the dump. The exit
    /// code is left unchecked on purpose of the comparison above: the edited record may well end
    /// differently from its summary, and its dump is wanted all the same.
    /// </summary>
    private double RigAngle(string record)
    {
        var dump = dir.File($"{Guid.NewGuid():N}.json");
        RunResult.Of("--headless", "--replay", record, "--dump", dump);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == "Rig").GetProperty("euler")[2].GetDouble();
    }

    [Fact]
    public void A_record_edited_by_one_input_event_fails_the_comparison_naming_the_difference()
    {
        var record = Record("Level1", "30 axis Horizontal 1\n700 axis Horizontal -1\n1500 axis Horizontal 0", 4000, seed: 8);
        var text = RunRecord.Load(record).ToText();
        // Makes sure that the line is there, since a Replace that finds nothing would leave the
        // record valid and hide the reason for the failure.
        Assert.Contains("\n30 axis Horizontal 1\n", text, StringComparison.Ordinal);
        var edited = dir.Write("edited.run", text.Replace("\n30 axis Horizontal 1\n", "\n30 axis Horizontal -1\n", StringComparison.Ordinal));

        var replay = RunResult.Of("--headless", "--replay", edited);
        // The edited record is still well formed, so it is played and then fails the comparison:
        // exit code 1 and not the 2 of an unreadable record.
        Assert.Equal(1, replay.ExitCode);
        // Anchored at both ends, so stderr must be this one line, naming one field with its
        // recorded and replayed values.
        Assert.Matches(@"^Replay: differs from its record: (frames|score|distance|level|continues|ended): recorded \S+, replayed \S+\r?\n$", replay.Stderr);
    }

    /// <summary>
    /// The gzip stream writes its last block when it is disposed, so the bytes may be taken only
    /// after the inner block; ToArray still works on the closed memory stream. The prefix tells the
    /// test to write decoded bytes, since the theory data are strings.
    /// </summary>
    private static string Packed(byte[] text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest))
        {
            gzip.Write(text);
        }

        return "base64:" + Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>
    /// Each case is a label for failure messages and the content of a file. The random bytes come
    /// from a fixed seed, so the same noise is tested on every run.
    /// </summary>
    public static TheoryData<string, string> Hostile()
    {
        var random = new Random(5);
        var noise = new byte[4096];
        random.NextBytes(noise);
        // {V} is filled in with the current game version by the test. Without that, cases meant to
        // fail further down would already be refused for their version.
        const string Head = "zelvano-run 1\ngame {V}\nscene Level1\nseed 4\nstep 0.0033333334\nscreen 1280 720\nheld 0\n";
        // The summary ends the run at frame 100, which is what makes an event at frame 500 come
        // after the end.
        const string Tail = "summary frames=100 score=0 distance=0 level=1 continues=0 ended=stopped\nend\n";
        // Most cases are a valid head and tail with a single thing wrong, so that one check is
        // exercised at a time. The compressed case unpacks to one byte more than
        // RunRecord.MaxBytes, while the file itself stays small.
        return new()
        {
            { "empty", string.Empty },
            { "a compressed bomb", Packed(new byte[(int)RunRecord.MaxBytes + 1]) },
            { "broken compression", "base64:" + Convert.ToBase64String([0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, .. noise[..200]]) },
            { "random bytes", "base64:" + Convert.ToBase64String(noise) },
            { "no record", "hello\nworld\n" },
            { "another format", "zelvano-run 99\n" },
            { "another version", Head.Replace("{V}", "0.0.1+000000000000", StringComparison.Ordinal) + "events 0\n" + Tail },
            { "a 1 MB line", Head + "events 1\n1 axis Horizontal " + new string('9', 1 << 20) + "\n" + Tail },
            { "a huge event count", Head + "events 2147483647\n1 axis Horizontal 1\n" + Tail },
            { "a held count beyond the file", Head.Replace("held 0", "held 5000", StringComparison.Ordinal) + "events 0\n" + Tail },
            { "an event count beyond the file", Head + "events 3\n1 axis Horizontal 1\n" + Tail },
            { "an unknown action", Head + "events 1\n1 jump high\n" + Tail },
            { "an event after the end", Head + "events 1\n500 axis Horizontal 1\n" + Tail },
            { "events out of order", Head + "events 2\n50 axis Horizontal 1\n10 axis Horizontal 0\n" + Tail },
            { "a run of a year", Head + "events 0\nsummary frames=2000000000 score=0 distance=0 level=1 continues=0 ended=stopped\nend\n" },
            { "a bad step", Head.Replace("0.0033333334", "NaN", StringComparison.Ordinal) + "events 0\n" + Tail },
            { "a huge screen", Head.Replace("1280 720", "99999999 720", StringComparison.Ordinal) + "events 0\n" + Tail },
            { "cut short", Head + "events 1\n1 axis Horizontal 1\nsummary frames=100 sco" },
            { "no end", Head + "events 0\n" + Tail.Replace("end\n", string.Empty, StringComparison.Ordinal) },
            { "more after the end", Head + "events 0\n" + Tail + "0 key A\n" },
            { "a NUL", Head + "events 1\n1 axis Hori\0zontal 1\n" + Tail },
            { "an unknown scene", Head.Replace("Level1", "Nowhere", StringComparison.Ordinal) + "events 0\n" + Tail },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_record_is_refused_with_one_line_and_exit_2(string what, string content)
    {
        var path = dir.File($"{Guid.NewGuid():N}.run");
        content = content.Replace("{V}", GameVersion.Current, StringComparison.Ordinal);
        // Binary cases are decoded and written byte for byte; written as text they would be
        // changed by the encoding.
        if (content.StartsWith("base64:", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, Convert.FromBase64String(content["base64:".Length..]));
        }
        else
        {
            File.WriteAllText(path, content);
        }

        var started = DateTime.UtcNow;
        var result = RunResult.Of("--headless", "--replay", path);
        // The label goes into the message because the content may be a megabyte long or
        // unreadable.
        Assert.True(result.ExitCode == 2, $"{what}: exit {result.ExitCode}, {result.Stderr}");
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{what}: {result.Stderr}");
        Assert.StartsWith("zelvano: ", lines[0], StringComparison.Ordinal);
        // Bounds what is quoted from the file: the case with a line of 1 MB must not put that line
        // on the console.
        Assert.True(lines[0].Length < 300, $"{what}: {lines[0]}");
        // A generous limit that catches a record being played before it is refused, such as the
        // one claiming 2000000000 frames.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60), $"{what}: took {DateTime.UtcNow - started}");
    }

    /// <summary>
    /// No file a.run is created, so the expected message shows that the clash of arguments is
    /// reported ahead of any trouble with reading the record.
    /// </summary>
    [Fact]
    public void Replay_excludes_the_flags_it_takes_from_the_record()
    {
        var result = RunResult.Of("--headless", "--replay", "a.run", "--seed", "4");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--replay takes its scene", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_raced_against_a_record_plays_on_its_seed_with_its_ghost_and_replays_exactly_without_it()
    {
        // The ghost steers right and the raced run left, so the two take different ways. The
        // ghost's 2000 frames outlast the 1500 of the race, which keeps it in play when the dump
        // is written.
        var ghost = Record("Level1", "100 axis Horizontal 0.5\n400 axis Horizontal 0\n", 2000, seed: 106);
        var raced = dir.File("raced.run");
        var dump = dir.File("raced.json");
        // No scene and no seed are given here; the two assertions on the new record show that both
        // came from the ghost.
        var result = RunResult.Of("--headless", "--ghost", ghost, "--frames", "1500", "--dt", Step, "--input", dir.Write("p.txt", "50 axis Horizontal -1\n"), "--record", raced, "--dump", dump);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(106, RunRecord.Load(raced).Seed);
        Assert.Equal("Level1", RunRecord.Load(raced).Scene);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump)))
        {
            var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
            var shown = objects.Single(o => o.GetProperty("path").GetString() == "Fantasma");
            Assert.True(shown.GetProperty("active").GetBoolean());
            var gap = objects.Single(o => o.GetProperty("path").GetString() == "HUD/DistaccoFantasma");
            Assert.True(gap.GetProperty("active").GetBoolean());
        }

        // The replay plays the raced run alone, without a ghost: it ends as recorded, so the ghost changed nothing.
        var replay = RunResult.Of("--headless", "--replay", raced);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
    }

    [Fact]
    public void A_ghost_of_another_version_or_a_damaged_one_is_refused_with_one_line_and_exit_2()
    {
        var ghost = Record("Level1", string.Empty, 300, seed: 4);
        var text = RunRecord.Load(ghost).ToText();
        var other = dir.Write("other.run", text.Replace("game " + GameVersion.Current, "game 0.9.0+000000000000", StringComparison.Ordinal));
        // Half of the text loses the closing lines, which is how a damaged file is recognised as
        // cut short.
        var cut = dir.Write("cut.run", text[..(text.Length / 2)]);
        // Both files are refused with the same exit code, so the text of the single line is what
        // tells the two reasons apart.
        foreach (var (path, says) in new[] { (other, "another version of the game"), (cut, "cut short") })
        {
            var result = RunResult.Of("--headless", "--ghost", path, "--frames", "10");
            Assert.Equal(2, result.ExitCode);
            var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(says, line, StringComparison.Ordinal);
        }

        // The record is a good one this time: it is the extra --scene that is refused, because the
        // ghost already decides it.
        var both = RunResult.Of("--headless", "--ghost", ghost, "--scene", "Level2");
        Assert.Equal(2, both.ExitCode);
        Assert.Contains("--ghost takes its scene and seed", both.Stderr, StringComparison.Ordinal);
    }
}
