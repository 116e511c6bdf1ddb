/*
 * Runs the SQLite settings store against real database files in a temporary folder. The usual path
 * is to write and commit through one store, dispose it, then read through a second store on the
 * same file, so that a value held only in memory cannot pass. Whether a commit reached the file is
 * judged by the store's CommitCount and, in some tests, by a CommitWatcher on a connection of its
 * own. The stores of a test share one log, which shows that a run of failures gives a single line
 * and that ordinary use gives none.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Engine.Sqlite.Tests;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    // Quotes and a semicolon: a key or text pasted into SQL would break the statement or worse.
    private const string OddKey = "it's a \"key\"; DROP TABLE settings; --";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, theory rows included, so no
    /// case sees the settings or log lines of another.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly Log log = new();

    private string DbPath => folder.File("settings.db");

    /// <summary>
    /// xUnit calls this after the test method has returned, when the method's own using statements
    /// have already closed its stores and connections.
    /// </summary>
    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(100f)]
    [InlineData(-0f)]
    [InlineData(1.5f)]
    [InlineData(-123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData("")]
    [InlineData("Mario")]
    [InlineData("àèìòù ç ã õ € 😀")]
    [InlineData("it's; DROP TABLE settings; --")]
    [InlineData("two\nlines and a \0 inside")]
    public void AValueKeepsItsTypeAndReadsWithAnotherTypeGiveTheDefault(object written)
    {
        // The boxed type picks the setting type, so 100f stays a float although it is whole.
        // Anything that is neither int nor float is cast to string, so a row of another type, such
        // as a double, would throw here.
        var value = written switch
        {
            int i => SettingValue.Of(i),
            float f => SettingValue.Of(f),
            _ => SettingValue.Of((string)written),
        };

        using (var store = Open())
        {
            Write(store, OddKey, value);
            // Checked before the commit: a write must be readable at once from the same store, in
            // the same way as after a reload.
            AssertHolds(store, OddKey, value);
            store.Commit();
        }

        using (var reopened = Open())
        {
            AssertHolds(reopened, OddKey, value);
            // Exactly one entry shows that the quotes and semicolon in the key were stored as text
            // and neither split it nor touched the table.
            Assert.Single(reopened.Snapshot());

            Assert.Equal(-7, reopened.GetInt("absent", -7));
            Assert.Equal(2.5f, reopened.GetFloat("absent", 2.5f));
            Assert.Equal("none", reopened.GetString("absent", "none"));
            Assert.Equal(0, reopened.GetInt("absent"));
            Assert.Equal(0f, reopened.GetFloat("absent"));
            Assert.Equal(string.Empty, reopened.GetString("absent"));
        }

        // Reads of absent keys and reads with the wrong type are ordinary use, so they must leave
        // no line in the log.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AKeyWrittenWithAnotherTypeTakesThatType()
    {
        using (var store = Open())
        {
            store.SetInt("k", 3);
            // Committing between the two writes puts the int in the file first, so the string has
            // to replace a stored row of another type.
            store.Commit();
            store.SetString("k", "3");
            store.Commit();
        }

        using var reopened = Open();
        Assert.Equal("3", reopened.GetString("k", "default"));
        // The text "3" is not parsed into a number: the int read gives the caller's default, -1.
        Assert.Equal(-1, reopened.GetInt("k", -1));
    }

    [Fact]
    public void DeleteAllRemovesEarlierWritesAndKeepsTheWritesThatFollowItInTheSameFrame()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.SetFloat("c", 2f);
            store.Commit();

            // One frame: a write before the delete, the delete, then a write equal to the value before the delete.
            store.SetInt("z", 9);
            store.DeleteAll();
            // This equals the value of "a" already in the file, yet it must be stored. A store
            // that compared it only with the last committed value would skip it as unchanged and
            // then lose it to the delete.
            store.SetInt("a", 1);
            store.SetFloat("d", 4f);
            // The delete shows in reads before the commit, and it also drops "z", which was never
            // committed.
            Assert.Equal(0, store.GetInt("z", 0));
            store.Commit();
        }

        using (var reopened = Open())
        {
            Assert.Equal(
                new Dictionary<string, SettingValue> { ["a"] = SettingValue.Of(1), ["d"] = SettingValue.Of(4f) },
                reopened.Snapshot());

            // Here the delete is the only change in its commit, so it must be written without any
            // later write to carry it.
            reopened.DeleteAll();
            reopened.Commit();
        }

        using var cleared = Open();
        Assert.Empty(cleared.Snapshot());
    }

    [Fact]
    public void WritesOfUnchangedValuesAndEmptyFramesCommitNothing()
    {
        using var store = Open();
        // The watcher takes its baseline when constructed, so it is opened after the store.
        // Otherwise anything the store commits while opening would count as a change.
        using var watcher = new CommitWatcher(DbPath);
        WriteFrame(store, 10);
        store.Commit();
        Assert.Equal(1, store.CommitCount);
        // Looking also moves the baseline, so the next look reports only commits made after this
        // one.
        Assert.True(watcher.CommittedSinceLastLook());

        for (var frame = 0; frame < 3; frame++)
        {
            WriteFrame(store, 10);
            store.Commit();
        }

        // A frame with no writes at all, after three frames that wrote the same values again.
        store.Commit();
        Assert.Equal(1, store.CommitCount);
        Assert.False(watcher.CommittedSinceLastLook());

        // A delete-all of nothing is no change either.
        using var other = new SqliteSettingsStore(folder.File("empty.db"), log);
        using var otherWatcher = new CommitWatcher(other.FilePath);
        other.DeleteAll();
        other.Commit();
        Assert.Equal(0, other.CommitCount);
        Assert.False(otherWatcher.CommittedSinceLastLook());

        // One changed key is one transaction.
        WriteFrame(store, 11);
        // Going from 10 to 11 changes three keys (11, 5.5 and "frame 11"), which go into one
        // transaction: the count rises from 1 to 2.
        store.Commit();
        Assert.Equal(2, store.CommitCount);
        Assert.True(watcher.CommittedSinceLastLook());
    }

    [Fact]
    public void ValuesLoadedFromTheFileCountAsUnchanged()
    {
        using (var store = Open())
        {
            WriteFrame(store, 10);
            store.Commit();
        }

        using var reopened = Open();
        using var watcher = new CommitWatcher(DbPath);
        // These are the values the first store left in the file. If loaded values were not taken
        // as the committed state, this frame would be written again and the count would be 1.
        WriteFrame(reopened, 10);
        reopened.Commit();
        Assert.Equal(0, reopened.CommitCount);
        Assert.False(watcher.CommittedSinceLastLook());
    }

    [Fact]
    public void DisposeCommitsAndLeavesEverythingInTheMainFile()
    {
        using (var store = Open())
        {
            WriteFrame(store, 5);
            store.Commit();
            // No Commit follows, so only the store's Dispose can bring this value to the file.
            store.SetInt("uncommitted", 1);
        }

        // Committed data still sitting in the write-ahead log would be missing from a copy of the
        // main file, so the log must be gone or empty once the store is disposed.
        Assert.True(!File.Exists(DbPath + "-wal") || new FileInfo(DbPath + "-wal").Length == 0);

        // The main file alone, without its log, holds every value.
        var copy = folder.File("copy.db");
        File.Copy(DbPath, copy);
        using var fromCopy = new SqliteSettingsStore(copy, log);
        Assert.Equal(5, fromCopy.GetInt("frame"));
        Assert.Equal(1, fromCopy.GetInt("uncommitted"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheFileAndItsFolderAreCreated()
    {
        // Neither "a" nor "b" exists yet, so the store has to make both levels.
        var path = Path.Combine(folder.Path, "a", "b", "settings.db");
        using (var store = new SqliteSettingsStore(path, log))
        {
            Assert.True(store.IsPersistent);
            store.SetString("NomeGiocatore", "Mario");
        }

        Assert.True(File.Exists(path));
        using var reopened = new SqliteSettingsStore(path, log);
        Assert.Equal("Mario", reopened.GetString("NomeGiocatore"));
    }

    [Fact]
    public void ALockedFileFailsCommitsWithOneLineAStreakAndKeepsTheChanges()
    {
        using var store = Open();
        store.SetInt("before", 1);
        store.Commit();

        using (var locker = Sqlite.Open(DbPath))
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without writing anything, so the
            // store can read but cannot commit until the rollback.
            Sqlite.Execute(locker, "BEGIN IMMEDIATE");
            store.SetInt("a", 1);
            store.Commit();
            store.SetInt("b", 2);
            store.Commit();
            // Nothing new was written, but the kept changes make this a third failed attempt. It
            // must still add no second log line.
            store.Commit();
            Assert.Equal(1, store.CommitCount);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(DbPath, line.Text, StringComparison.Ordinal);
            Sqlite.Execute(locker, "ROLLBACK");
        }

        // The next frame's commit writes what the failed ones kept, with nothing new written in it.
        store.Commit();
        Assert.Equal(2, store.CommitCount);

        // A new streak is a new line.
        using (var locker = Sqlite.Open(DbPath))
        {
            Sqlite.Execute(locker, "BEGIN IMMEDIATE");
            store.SetInt("c", 3);
            store.Commit();
            Sqlite.Execute(locker, "ROLLBACK");
        }

        Assert.Equal(2, log.Entries.Count);
        // Disposing commits "c", which the last failed commit kept. The using declaration disposes
        // the store again when the method ends, so a second Dispose must do no harm.
        store.Dispose();

        using var reopened = Open();
        Assert.Equal((1, 1, 2, 3), (reopened.GetInt("before"), reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("c")));
    }

    [Fact]
    public void AFileDeletedUnderTheStoreIsWrittenAgainWhole()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.Commit();
            foreach (var suffix in new[] { string.Empty, "-wal", "-shm" })
            {
                // File.Delete does not throw when the file is absent, so it does not matter which
                // of the side files exist.
                File.Delete(DbPath + suffix);
            }

            store.SetInt("c", 3);
            // Only "c" is new, but "a" and "b" went with the old file, so this commit must write
            // all three from memory.
            store.Commit();
            Assert.Equal(LogLevel.Info, Assert.Single(log.Entries).Level);
        }

        using var reopened = Open();
        Assert.Equal(
            new Dictionary<string, SettingValue> { ["a"] = SettingValue.Of(1), ["b"] = SettingValue.Of("x"), ["c"] = SettingValue.Of(3) },
            reopened.Snapshot());
    }

    [Fact]
    public void AFolderThatCannotBeMadeAgainFailsUntilItCanWithOneLine()
    {
        var sub = Path.Combine(folder.Path, "sub");
        var path = Path.Combine(sub, "settings.db");
        using (var store = new SqliteSettingsStore(path, log))
        {
            store.SetInt("a", 1);
            store.Commit();

            // The folder goes, and a file of its name stands in the way of making it again.
            Directory.Delete(sub, recursive: true);
            File.WriteAllText(sub, "in the way");
            for (var frame = 0; frame < 3; frame++)
            {
                store.SetInt("frame", frame);
                store.Commit();
            }

            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
            Assert.Equal(1, store.CommitCount);

            File.Delete(sub);
            // No write precedes this commit. It stores "a", lost with the folder, and "frame" with
            // the last of its values 0, 1 and 2.
            store.Commit();
            Assert.Equal(2, store.CommitCount);
        }

        using var reopened = new SqliteSettingsStore(path, log);
        Assert.Equal((1, 2), (reopened.GetInt("a"), reopened.GetInt("frame")));
    }

    [Fact]
    public void TheWorldCommitsTheStoreAtTheEndOfEveryFrame()
    {
        using var store = Open();
        using (var world = new World(new WorldOptions { Settings = store, ThrowOnCallbackError = true }))
        {
            world.Settings.SetInt("medaglie", 2);
            world.Step(0.016f);
            Assert.Equal(1, store.CommitCount);
            // Nothing changed since the first step, so the commit at the end of this one must not
            // count.
            world.Step(0.016f);
            Assert.Equal(1, store.CommitCount);
        }

        using var second = new SqliteSettingsStore(DbPath, log);
        Assert.Equal(2, second.GetInt("medaglie"));
    }

    [Fact]
    public void ALongSessionOfCommitsKeepsTheFilesSmall()
    {
        // A session's worth of stored changes, each its own commit, as the run makes them at its events.
        using var store = Open();
        for (var i = 0; i < 3000; i++)
        {
            store.SetInt("medaglie", i);
            store.SetFloat("Level1HighScore", i * 10f);
            store.Commit();
        }

        // The settings fit in a few pages; their log is folded back into the file long before it reaches megabytes.
        var bytes = new FileInfo(DbPath).Length + new FileInfo(DbPath + "-wal").Length;
        // Measured while the store is open, because the log may be gone after Dispose and
        // FileInfo.Length throws for a missing file.
        Assert.InRange(bytes, 1, 128 * 1024);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheDefaultFileLivesInTheGamesFolderUnderTheUsersDataFolder()
    {
        // DoNotVerify returns the path even where the folder does not exist, so the test does not
        // depend on the machine's profile.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(data, "Zelvano", "settings.db"), SettingsPaths.DefaultFile());
        Assert.Equal(Path.Combine(folder.Path, "Zelvano", "settings.db"), SettingsPaths.DefaultFile(folder.Path));
    }

    private SqliteSettingsStore Open() => new(DbPath, log);

    /// <summary>
    /// Writes one key of each type, all derived from n: 10 gives 10, 5 and "frame 10". The same n
    /// therefore repeats a frame exactly, and another n changes all three keys.
    /// </summary>
    private static void WriteFrame(ISettingsStore store, int n)
    {
        store.SetInt("frame", n);
        store.SetFloat("half", n * 0.5f);
        store.SetString("text", "frame " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Write(ISettingsStore store, string key, SettingValue value)
    {
        switch (value.Type)
        {
            case SettingType.Int:
                store.SetInt(key, value.Int);
                break;
            case SettingType.Float:
                store.SetFloat(key, value.Float);
                break;
            default:
                store.SetString(key, value.Text!);
                break;
        }
    }

    /// <summary>
    /// Checks the key through HasKey, Snapshot and all three typed reads. The defaults -7, 2.5 and
    /// "none" match no value in the theory's rows, so a default coming back cannot be mistaken for
    /// the stored value.
    /// </summary>
    private static void AssertHolds(ISettingsStore store, string key, SettingValue value)
    {
        Assert.True(store.HasKey(key));
        var stored = store.Snapshot()[key];
        Assert.True(stored.SameAs(value), $"stored {stored}, written {value}");

        // Read with each type: only the written one gives the value back.
        Assert.Equal(value.Type == SettingType.Int ? value.Int : -7, store.GetInt(key, -7));
        // Comparing bits tells -0f from 0f, which float equality treats as the same, and lets NaN
        // be compared as well.
        Assert.Equal(
            BitConverter.SingleToInt32Bits(value.Type == SettingType.Float ? value.Float : 2.5f),
            BitConverter.SingleToInt32Bits(store.GetFloat(key, 2.5f)));
        Assert.Equal(value.Type == SettingType.String ? value.Text : "none", store.GetString(key, "none"));
    }
}
