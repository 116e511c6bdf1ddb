/*
 * Checks how SqliteSettingsStore opens a file it cannot use as it stands: damaged or foreign
 * content is moved aside and replaced by an empty store, a locked file is left in place, and an
 * empty one counts as new. Each test first puts a file at DbPath, then opens the store on it and
 * compares the log, the stored values and the bytes on disk. The damaged cases go through Damage,
 * which usually writes a sound store and then spoils it. A store must be disposed before its file
 * is read back or reopened.
 */
using System.Text;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Engine.Sqlite.Tests;

public sealed class DamagedSettingsFileTests : IDisposable
{
    /// <summary>
    /// Passed to the store through FixedClock, so the time stamp in the moved file's name is known
    /// beforehand.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 6, 15, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test case, so folder and log start empty and counts of
    /// log entries hold for one case alone.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly Log log = new();

    private string DbPath => folder.File("settings.db");

    /// <summary>
    /// The stamp is Now in UTC: 2026-12-23 06:15:00 gives 20261223T061500Z. It must change together
    /// with Now.
    /// </summary>
    private string MovedPath => DbPath + ".damaged-20261223T061500Z";

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each text must match a case in Damage, whose default branch throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "cut inside the header",
        "cut in half",
        "cut a few bytes short",
        "random bytes",
        "plain text",
        "a page overwritten",
        "another program's database",
        "our table with another program's table beside it",
        "a row whose value is not of its type",
        "a row of an unknown type",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideWithOneLineAndTheStoreStartsEmpty(string damage)
    {
        Damage(damage);
        // Read before the store opens, because opening moves the file away; the moved copy must
        // equal these bytes exactly.
        var original = File.ReadAllBytes(DbPath);

        using (var store = new SqliteSettingsStore(DbPath, log, new FixedClock(Now)))
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Snapshot());
            // The fallback of -1 tells a missing key from a stored 0, and from the medaglie=3 that
            // the plain text case has in its file.
            Assert.Equal(-1, store.GetInt("medaglie", -1));

            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            // The reason in the parentheses differs from one damage to another, so only the text
            // around it is compared.
            Assert.StartsWith($"The settings file {DbPath} was damaged (", line.Text, StringComparison.Ordinal);
            Assert.EndsWith($") and has been moved to {MovedPath}; the game starts from the defaults.", line.Text, StringComparison.Ordinal);
            Assert.Equal(original, File.ReadAllBytes(MovedPath));

            // There is no Commit here: the value has to reach the new file by the time the store
            // is disposed, as the reopening below expects 3.
            store.SetInt("medaglie", 3);
        }

        // The new file is a sound one.
        log.Clear();
        using var reopened = new SqliteSettingsStore(DbPath, log);
        Assert.Equal(3, reopened.GetInt("medaglie"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheLogAndSharedMemoryFilesGoAlongAndOlderDamagedFilesAreKept()
    {
        // Different seeds and lengths, so a mix-up between the database and its -wal file would
        // show in the comparisons below.
        var first = RandomBytes(1, 5000);
        var firstLog = RandomBytes(2, 3000);
        File.WriteAllBytes(DbPath, first);
        File.WriteAllBytes(DbPath + "-wal", firstLog);
        using (new SqliteSettingsStore(DbPath, log, new FixedClock(Now)))
        {
            Assert.Equal(
                $"The settings file {DbPath} was damaged (file is not a database) and has been moved to {MovedPath}; the game starts from the defaults.",
                Assert.Single(log.Entries).Text);
        }

        // Damaged again within the same second.
        var second = Encoding.UTF8.GetBytes("not a database at all");
        // Replaces the fresh database the first store left at DbPath. With the clock still at Now
        // the stamp is the same, so the name is taken and the second file gets the suffix -2.
        File.WriteAllBytes(DbPath, second);
        using (new SqliteSettingsStore(DbPath, log, new FixedClock(Now)))
        {
            Assert.Equal(2, log.Entries.Count);
        }

        Assert.Equal(first, File.ReadAllBytes(MovedPath));
        Assert.Equal(firstLog, File.ReadAllBytes(MovedPath + "-wal"));
        Assert.Equal(second, File.ReadAllBytes(MovedPath + "-2"));
        Assert.EndsWith($"moved to {MovedPath}-2; the game starts from the defaults.", log.Entries[1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyFileIsANewStoreAndNotDamage()
    {
        // A file of zero bytes is a valid new database to SQLite, so no log line and no moved file
        // may result.
        File.WriteAllBytes(DbPath, []);
        using (var store = new SqliteSettingsStore(DbPath, log, new FixedClock(Now)))
        {
            store.SetInt("a", 1);
        }

        using var reopened = new SqliteSettingsStore(DbPath, log);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(MovedPath));
    }

    [Fact]
    public void AFileLockedByAnotherProgramIsLeftAloneAndNothingIsSaved()
    {
        WriteSoundStore(keys: 3);
        var before = File.ReadAllBytes(DbPath);
        using (var other = Sqlite.Open(DbPath))
        {
            // Both statements keep an exclusive lock on this connection, so the store's attempt to
            // open the file fails with "database is locked".
            Sqlite.Execute(other, "PRAGMA locking_mode = EXCLUSIVE");
            Sqlite.Execute(other, "BEGIN EXCLUSIVE");

            // Declared inside the block, so it is disposed before the other connection closes; the
            // byte comparison below also covers that disposal.
            using var store = new SqliteSettingsStore(DbPath, log, new FixedClock(Now));
            Assert.False(store.IsPersistent);
            Assert.Empty(store.Snapshot());
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal(
                $"The settings file {DbPath} could not be opened (database is locked); the game starts from the defaults and does not save them.",
                line.Text);

            // Runs on in memory all the same.
            store.SetInt("a", 5);
            store.Commit();
            Assert.Equal(5, store.GetInt("a"));
            Sqlite.Execute(other, "ROLLBACK");
        }

        Assert.False(File.Exists(MovedPath));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        using var reopened = new SqliteSettingsStore(DbPath, new Log());
        // Three keys of each of three types make 9; the "a" set in memory would have made it 10.
        Assert.Equal(9, reopened.Snapshot().Count);
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "cut inside the header":
                WriteSoundStore(keys: 3);
                // An SQLite header is 100 bytes long, so 50 leaves only part of it.
                Truncate(50);
                break;
            case "cut in half":
                WriteSoundStore(keys: 400);
                Truncate(new FileInfo(DbPath).Length / 2);
                break;
            case "cut a few bytes short":
                // The last bytes of a page hold its last row: read as zeros, a value would change unseen.
                WriteSoundStore(keys: 3);
                // The length is then no longer a whole number of pages.
                Truncate(new FileInfo(DbPath).Length - 9);
                break;
            case "random bytes":
                File.WriteAllBytes(DbPath, RandomBytes(7, 8192));
                break;
            case "plain text":
                File.WriteAllText(DbPath, "medaglie=3\nNomeGiocatore=Mario\n");
                break;
            case "a page overwritten":
            {
                WriteSoundStore(keys: 400);
                using var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
                // With pages of 4096 bytes this is the start of the third. The 400 texts of over
                // 40 characters alone take more than 16,000 bytes, so the 4096 bytes written from
                // 8192 on lie within the file.
                file.Position = 2 * 4096;
                file.Write(RandomBytes(3, 4096));
                break;
            }

            case "another program's database":
                using (var c = Sqlite.Open(DbPath))
                {
                    // A sound SQLite file, but without the settings table.
                    Sqlite.Execute(c, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('Mario', 10)");
                }

                break;
            case "our table with another program's table beside it":
                WriteSoundStore(keys: 3);
                using (var c = Sqlite.Open(DbPath))
                {
                    Sqlite.Execute(c, "CREATE TABLE scores (name TEXT)");
                }

                break;
            case "a row whose value is not of its type":
                WriteSoundStore(keys: 3);
                using (var c = Sqlite.Open(DbPath))
                {
                    // SQLite itself finds nothing wrong here; only reading the row as an integer
                    // can reveal it. The key exists because three keys give int0 to int2.
                    Sqlite.Execute(c, "UPDATE settings SET value = 'three' WHERE key = 'int1'");
                }

                break;
            case "a row of an unknown type":
                WriteSoundStore(keys: 3);
                using (var c = Sqlite.Open(DbPath))
                {
                    Sqlite.Execute(c, "UPDATE settings SET type = 9 WHERE key = 'int1'");
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        // Pages left in a -wal file could be read in place of the spoiled ones and hide the
        // damage, so it must be absent or empty.
        Assert.False(File.Exists(DbPath + "-wal") && new FileInfo(DbPath + "-wal").Length > 0);
    }

    /// <summary>A healthy settings file with this many keys of each type, closed.</summary>
    private void WriteSoundStore(int keys)
    {
        // A log of its own, so the entries counted by the tests come only from the store under
        // test.
        var quiet = new Log();
        using (var store = new SqliteSettingsStore(DbPath, quiet))
        {
            for (var i = 0; i < keys; i++)
            {
                var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                store.SetInt("int" + n, i);
                store.SetFloat("float" + n, i * 0.25f);
                store.SetString("text" + n, new string('t', 40) + n);
            }
        }

        Assert.Empty(quiet.Entries);
    }

    private void Truncate(long length)
    {
        // FileMode.Open keeps the content, so SetLength drops only the end.
        using var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
        file.SetLength(length);
    }

    private static byte[] RandomBytes(int seed, int count)
    {
        var bytes = new byte[count];
        // A seeded generator gives the same bytes on each call with the same seed, so a failure
        // can be repeated.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
