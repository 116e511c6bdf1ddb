/*
 * Runs the built game three times on one settings store: first to fill it, then after damaging it,
 * and last on the store that replaced it. Damage rewrites the file between the first two runs,
 * which works because Run returns only once the process has exited. Each start writes a journal,
 * and Opened reads the state on its first line, which tells a start on the defaults from a start
 * on saved values.
 */
using System.Text.Json;

namespace Zelvano.Faults.Tests;

/// <summary>
/// The real game started on a settings file that a run wrote and something then damaged: it starts on the
/// defaults, says so once (in its log and on stderr), keeps the damaged file aside as it was found, and the next
/// start on the new file says nothing.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string> Damages => new()
    {
        "empty but for its first 50 bytes",
        "cut to one page",
        "cut nine bytes short",
        "cut in half",
        "random bytes throughout",
        "random bytes over the second page",
        "random bytes over the first page's end",
        "random bytes over the header",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStoreStartsTheGameOnTheDefaultsAndIsNamedOnce(string damage)
    {
        var db = dir.File("settings.db");
        var script = dir.File("input.txt");
        File.WriteAllText(script, KilledGameTests.AutopilotScript(new Random(3), frames: 20_000));
        var firstJournal = dir.File("first.jsonl");
        var first = Run("--headless", "--scene", "Level1", "--frames", "20000", "--dt", "0.016", "--seed", "3", "--input", script, "--settings", db, "--set", "settings.journal=" + firstJournal);
        Assert.True(first.Code == 0, first.Stderr);
        Assert.True(File.ReadAllLines(firstJournal).Length > 20, "the first run saved little");
        Damage(db, damage);
        // Taken after the damage and before the next start, so that the file set aside can be
        // compared byte for byte with what the game found.
        var damaged = File.ReadAllBytes(db);

        var log = dir.File("run.log");
        var journal = dir.File("journal.jsonl");
        var (code, stderr) = Run("--headless", "--scene", "Level1", "--frames", "60", "--dt", "0.016", "--settings", db, "--log", log, "--set", "settings.journal=" + journal);

        Assert.Equal(0, code);
        var said = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The settings file {db} was damaged (", said, StringComparison.Ordinal);
        Assert.EndsWith("; the game starts from the defaults.", said, StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(log), l => l.Contains("settings file", StringComparison.Ordinal));
        Assert.Equal("{}", Opened(journal));

        // The pattern also matches names ending in -wal and -shm, SQLite's side files, so those
        // are filtered out before exactly one match is demanded.
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "settings.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(moved));

        // The new file is sound: the next start loads what the last run saved, without a word.
        var again = Run("--headless", "--scene", "Level1", "--frames", "10", "--dt", "0.016", "--settings", db, "--set", "settings.journal=" + journal);
        Assert.Equal(0, again.Code);
        Assert.Equal(string.Empty, again.Stderr);
        // The journal path is the one the second run used, whose first line held {}, so this
        // passes only if the new start put its own line first.
        Assert.NotEqual("{}", Opened(journal));
    }

    private static void Damage(string db, string damage)
    {
        var bytes = File.ReadAllBytes(db);
        // Two 4096-byte pages are the least the cases need: the second-page case overwrites bytes
        // 4096 to 8191.
        Assert.True(bytes.Length >= 8192, $"the store is only {FaultSuite.Text(bytes.Length)} bytes");
        // With a filled write-ahead log, part of the saved data could lie outside the file being
        // damaged, and the case would not test what it names.
        Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the run left a log beside its store");
        // Seeding with the name's length repeats the same bytes on each run; string hash codes
        // would not, as .NET randomises them per process.
        var random = new Random(damage.Length);
        switch (damage)
        {
            case "empty but for its first 50 bytes":
                bytes = bytes[..50];
                break;
            case "cut to one page":
                bytes = bytes[..4096];
                break;
            case "cut nine bytes short":
                bytes = bytes[..^9];
                break;
            case "cut in half":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "random bytes throughout":
                random.NextBytes(bytes);
                break;
            case "random bytes over the second page":
                random.NextBytes(bytes.AsSpan(4096, 4096));
                break;
            case "random bytes over the first page's end":
                // SQLite's file header is the first 100 bytes; leaving it whole lets the file
                // still look like a database while the 3996 bytes after it are noise.
                random.NextBytes(bytes.AsSpan(100, 4096 - 100));
                break;
            case "random bytes over the header":
                random.NextBytes(bytes.AsSpan(0, 100));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        File.WriteAllBytes(db, bytes);
    }

    private static string Opened(string journal)
    {
        using var doc = JsonDocument.Parse(File.ReadLines(journal).First());
        return doc.RootElement.GetProperty("state").GetRawText();
    }

    private (int Code, string Stderr) Run(params string[] args)
    {
        using var game = GameProcess.Start(dir.File("config"), args);
        return game.Finish(Patience);
    }
}
