using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Engine.Sqlite;

/// <summary>
/// The settings store kept in one SQLite file. The in-memory dictionary is the truth: reads never touch the file,
/// a write of an unchanged value is dropped after one look-up, and <see cref="Commit"/> writes the keys changed
/// since the last commit in one transaction. With WAL and synchronous=NORMAL a killed process loses at most the
/// frame it had not committed and never leaves half of one behind.
/// <para>
/// Nothing here throws to the game: a damaged file is moved aside and the game starts from the defaults; a commit
/// that fails keeps its changes and tries again at the next commit, with one log line per streak of failures.
/// </para>
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    // Marks the file as ours ("ZLVS"), so the SQLite file of another program is never taken for the settings.
    private const int ApplicationId = 0x5A4C5653;
    private const int FormatVersion = 1;

    private const string CreateTableSql =
        "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO settings (key, type, value) VALUES (?1, ?2, ?3) "
        + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private readonly Log log;
    private readonly TimeProvider clock;
    private readonly string connectionString;
    private readonly string readOnlyConnectionString;
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);

    private SqliteConnection? connection;
    private Statements? statements;
    private bool deleteAllPending;
    private bool failing;
    private bool givenUp;
    private bool disposed;

    /// <summary>
    /// Opens (or creates) the settings file at <paramref name="path"/>, creating its folder, and loads every key.
    /// </summary>
    /// <param name="path">The settings file, usually <see cref="SettingsPaths.DefaultFile"/>.</param>
    /// <param name="log">Receives the one line written when the file is damaged or cannot be saved.</param>
    /// <param name="clock">Dates the name of a damaged file that is moved aside.</param>
    public SqliteSettingsStore(string path, Log log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose, and a damaged file could not be moved.
            Pooling = false,

            // The ADO.NET layer retries a busy file for this many seconds; it only runs while opening.
            DefaultTimeout = 1,
        };
        connectionString = builder.ToString();
        builder.Mode = SqliteOpenMode.ReadOnly;
        readOnlyConnectionString = builder.ToString();

        OpenAtStart();
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened at all: the game runs on the defaults and saves nothing.</summary>
    public bool IsPersistent => !givenUp;

    private enum OpenResult
    {
        Opened,
        Damaged,
        Unavailable,
    }

    public override void DeleteAll()
    {
        if (Values.Count == 0)
        {
            return;
        }

        base.DeleteAll();

        // Writes made after this in the same frame are collected anew and written after the delete.
        changed.Clear();
        deleteAllPending = true;
    }

    public override void Commit()
    {
        if (!Dirty || disposed)
        {
            return;
        }

        if (givenUp)
        {
            changed.Clear();
            deleteAllPending = false;
            base.Commit();
            return;
        }

        // A file deleted while open would take the writes into a nameless inode and lose them at exit.
        var error = connection is null || !File.Exists(FilePath) ? Reconnect() : null;
        error ??= WriteChanges();
        if (error is not null)
        {
            if (!failing)
            {
                failing = true;
                log.Error($"The settings could not be saved to {FilePath} ({error}); the game keeps them and tries again.");
            }

            return;
        }

        changed.Clear();
        deleteAllPending = false;
        failing = false;
        base.Commit();
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Commit();
        disposed = true;
        if (connection?.Handle is { } db)
        {
            // Folds the log back into the main file, so the file alone holds everything once the game has quit.
            raw.sqlite3_wal_checkpoint_v2(db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        }

        CloseConnection();
        base.Dispose();
    }

    protected override bool Set(string key, SettingValue value)
    {
        if (!base.Set(key, value))
        {
            return false;
        }

        changed.Add(key);
        return true;
    }

    private void OpenAtStart()
    {
        var result = TryOpen(load: true, out var reason);
        if (result == OpenResult.Opened)
        {
            return;
        }

        // Keys read before a later step failed are not to be trusted either.
        ClearLoaded();
        if (result == OpenResult.Unavailable)
        {
            givenUp = true;
            log.Error($"The settings file {FilePath} could not be opened ({reason}); the game starts from the defaults and does not save them.");
            return;
        }

        if (!TryMoveAside(out var moved, out var moveError))
        {
            givenUp = true;
            log.Error($"The settings file {FilePath} is damaged ({reason}) and could not be moved aside ({moveError}); the game starts from the defaults and does not save them.");
            return;
        }

        if (TryOpen(load: false, out var freshReason) == OpenResult.Opened)
        {
            // An error, not a note: the player's progress is gone from view, and a run without a log file only
            // tells stderr.
            log.Error($"The settings file {FilePath} was damaged ({reason}) and has been moved to {moved}; the game starts from the defaults.");
            return;
        }

        givenUp = true;
        log.Error($"The settings file {FilePath} was damaged ({reason}) and has been moved to {moved}; the game starts from the defaults and cannot save them ({freshReason}).");
    }

    /// <summary>Opens the file again after it vanished or could not be reopened; null when it worked.</summary>
    private string? Reconnect()
    {
        var vanished = connection is not null;
        CloseConnection();
        var result = TryOpen(load: false, out var reason);
        if (result == OpenResult.Damaged)
        {
            if (!TryMoveAside(out var moved, out var moveError))
            {
                return moveError;
            }

            log.Info($"The settings file {FilePath} was damaged ({reason}) and has been moved to {moved}.");
            result = TryOpen(load: false, out reason);
        }

        if (result != OpenResult.Opened)
        {
            return reason;
        }

        // The file is new, or an old copy put back: either way the dictionary is rewritten into it whole.
        deleteAllPending = true;
        foreach (var key in Values.Keys)
        {
            changed.Add(key);
        }

        if (vanished)
        {
            log.Info($"The settings file {FilePath} had disappeared; it has been created again with the current settings.");
        }

        return null;
    }

    /// <summary>Writes the pending changes in one transaction; null when it worked, else the reason.</summary>
    private string? WriteChanges()
    {
        var db = connection!.Handle!;
        var s = statements!;
        var rc = Step(s.Begin);
        if (rc != raw.SQLITE_DONE)
        {
            return Abandon(db, rc);
        }

        if (deleteAllPending && (rc = Step(s.DeleteAll)) != raw.SQLITE_DONE)
        {
            return Abandon(db, rc);
        }

        foreach (var key in changed)
        {
            if (!Values.TryGetValue(key, out var value))
            {
                continue;
            }

            raw.sqlite3_bind_text16(s.Upsert, 1, key.AsSpan());
            raw.sqlite3_bind_int(s.Upsert, 2, (int)value.Type);
            switch (value.Type)
            {
                case SettingType.Int:
                    raw.sqlite3_bind_int(s.Upsert, 3, value.Int);
                    break;
                case SettingType.Float when float.IsNaN(value.Float):
                    // SQLite keeps no NaN; a float row without a value reads back as NaN.
                    raw.sqlite3_bind_null(s.Upsert, 3);
                    break;
                case SettingType.Float:
                    raw.sqlite3_bind_double(s.Upsert, 3, value.Float);
                    break;
                default:
                    raw.sqlite3_bind_text16(s.Upsert, 3, (value.Text ?? string.Empty).AsSpan());
                    break;
            }

            if ((rc = Step(s.Upsert)) != raw.SQLITE_DONE)
            {
                return Abandon(db, rc);
            }
        }

        rc = Step(s.Commit);
        return rc == raw.SQLITE_DONE ? null : Abandon(db, rc);
    }

    private string Abandon(sqlite3 db, int rc)
    {
        if (raw.sqlite3_get_autocommit(db) == 0)
        {
            Step(statements!.Rollback);
        }

        return raw.sqlite3_errstr(rc).utf8_to_string();
    }

    private static int Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    /// <summary>
    /// Checks that the file is a sound settings file of ours (a missing or empty one becomes one), then opens it
    /// for writing; with <paramref name="load"/> its keys replace the dictionary. Only an opened file is kept open.
    /// </summary>
    private OpenResult TryOpen(bool load, out string reason)
    {
        SqliteConnection? c = null;
        var hadSharedMemory = File.Exists(FilePath + "-shm");
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var kind = SchemaKind.Empty;
            if (File.Exists(FilePath) || Directory.Exists(FilePath))
            {
                // Looked at read-only first: a writer would fold the log into a damaged file and delete the
                // log on closing, and what is moved aside would no longer be what was found.
                c = new SqliteConnection(readOnlyConnectionString);
                c.Open();
                var check = Scalar(c, "PRAGMA quick_check(1)") as string;
                if (check != "ok")
                {
                    reason = "integrity check: " + OneLine(check);
                    return Refuse(c, OpenResult.Damaged, hadSharedMemory);
                }

                // SQLite reads a page cut short as if its missing end were zeros: values would change unseen.
                if (File.Exists(FilePath) && new FileInfo(FilePath).Length % Convert.ToInt64(Scalar(c, "PRAGMA page_size"), CultureInfo.InvariantCulture) != 0)
                {
                    reason = "the file is cut short";
                    return Refuse(c, OpenResult.Damaged, hadSharedMemory);
                }

                kind = CheckSchema(c);
                if (kind == SchemaKind.Foreign)
                {
                    reason = "it holds the data of another program";
                    return Refuse(c, OpenResult.Damaged, hadSharedMemory);
                }

                if (kind == SchemaKind.Ours && load && !LoadRows(c))
                {
                    reason = "a stored value does not match its type";
                    return Refuse(c, OpenResult.Damaged, hadSharedMemory);
                }

                c.Dispose();
            }

            c = new SqliteConnection(connectionString);
            c.Open();
            _ = Scalar(c, "PRAGMA journal_mode = WAL");
            _ = Scalar(c, "PRAGMA synchronous = NORMAL");

            // Every commit appends a page to the log, and SQLite folds it back only at 1000 pages: a session's
            // changes would leave a 4 MiB log beside a file of a few KiB. At 8 pages the log stays at 8 pages.
            _ = Scalar(c, "PRAGMA wal_autocheckpoint = 8");

            // The write path never waits for a lock: a busy file fails that commit, and the next one tries again.
            raw.sqlite3_busy_timeout(c.Handle!, 0);
            if (kind == SchemaKind.Empty)
            {
                CreateSchema(c);
            }

            statements = Statements.Prepare(c.Handle!);
            connection = c;
            reason = string.Empty;
            return OpenResult.Opened;
        }
        catch (SqliteException ex)
        {
            reason = raw.sqlite3_errstr(ex.SqliteErrorCode).utf8_to_string();
            return Refuse(c, InUse(ex.SqliteErrorCode) ? OpenResult.Unavailable : OpenResult.Damaged, hadSharedMemory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be made: there is nothing to move aside.
            reason = ex.Message;
            return Refuse(c, OpenResult.Unavailable, hadSharedMemory);
        }
    }

    private OpenResult Refuse(SqliteConnection? c, OpenResult result, bool hadSharedMemory)
    {
        c?.Dispose();

        // SQLite makes the shared-memory file just to read; a damaged file leaves as it was found.
        if (result == OpenResult.Damaged && !hadSharedMemory)
        {
            try
            {
                File.Delete(FilePath + "-shm");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Then it is moved aside with the rest.
            }
        }

        return result;
    }

    // A file that is only busy, full or read-only is sound; moving it aside would throw away good progress.
    private static bool InUse(int code) =>
        code is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_NOMEM or raw.SQLITE_READONLY
            or raw.SQLITE_FULL or raw.SQLITE_INTERRUPT;

    private enum SchemaKind
    {
        Empty,
        Ours,
        Foreign,
    }

    private static SchemaKind CheckSchema(SqliteConnection c)
    {
        var applicationId = Convert.ToInt64(Scalar(c, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = 0;
        var ours = false;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, sql FROM sqlite_schema";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                objects++;
                ours = reader.GetValue(0) as string == "table"
                    && reader.GetValue(1) as string == "settings"
                    && reader.GetValue(2) as string == CreateTableSql;
            }
        }

        if (objects == 0 && applicationId == 0 && version == 0)
        {
            return SchemaKind.Empty;
        }

        return objects == 1 && ours && applicationId == ApplicationId && version == FormatVersion
            ? SchemaKind.Ours
            : SchemaKind.Foreign;
    }

    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = string.Create(
            CultureInfo.InvariantCulture,
            $"{CreateTableSql}; PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {FormatVersion};");
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>Reads every row into the dictionary; false (and nothing loaded) when a row is not one we write.</summary>
    private bool LoadRows(SqliteConnection c)
    {
        var rows = new List<KeyValuePair<string, SettingValue>>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, type, value FROM settings";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key || reader.GetValue(1) is not long type)
                {
                    return false;
                }

                var stored = reader.GetValue(2);
                SettingValue value;
                switch ((SettingType)type)
                {
                    case SettingType.Int when stored is long l && l is >= int.MinValue and <= int.MaxValue:
                        value = SettingValue.Of((int)l);
                        break;
                    case SettingType.Float when stored is double d:
                        value = SettingValue.Of((float)d);
                        break;
                    case SettingType.Float when stored is DBNull:
                        value = SettingValue.Of(float.NaN);
                        break;
                    case SettingType.String when stored is string text:
                        value = SettingValue.Of(text);
                        break;
                    default:
                        return false;
                }

                rows.Add(new(key, value));
            }
        }

        ClearLoaded();
        foreach (var (key, value) in rows)
        {
            Load(key, value);
        }

        return true;
    }

    // SQLite reports a failed check over several lines, headed by one naming the database; the log wants one.
    private static string OneLine(string? check)
    {
        var lines = (check ?? "no answer").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join("; ", lines.Where(static line => !line.StartsWith("***", StringComparison.Ordinal)));
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private bool TryMoveAside(out string moved, out string error)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        moved = FilePath + ".damaged-" + stamp;

        // Never over an older damaged file, even one from the same second.
        for (var n = 2; Taken(moved); n++)
        {
            moved = FilePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, moved);
            }
            else
            {
                File.Move(FilePath, moved);
            }

            // The companions go with it: left behind, SQLite would read them into the new file.
            foreach (var suffix in Companions)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, moved + suffix);
                }
            }

            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private static bool Taken(string path)
    {
        if (File.Exists(path) || Directory.Exists(path))
        {
            return true;
        }

        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
            {
                return true;
            }
        }

        return false;
    }

    private void CloseConnection()
    {
        // Statements first: SQLite only lets go of the file once none is left.
        statements?.Dispose();
        statements = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>The write path's statements, prepared once per connection.</summary>
    private sealed class Statements : IDisposable
    {
        private Statements(sqlite3_stmt begin, sqlite3_stmt commit, sqlite3_stmt rollback, sqlite3_stmt deleteAll, sqlite3_stmt upsert)
        {
            Begin = begin;
            Commit = commit;
            Rollback = rollback;
            DeleteAll = deleteAll;
            Upsert = upsert;
        }

        public sqlite3_stmt Begin { get; }

        public sqlite3_stmt Commit { get; }

        public sqlite3_stmt Rollback { get; }

        public sqlite3_stmt DeleteAll { get; }

        public sqlite3_stmt Upsert { get; }

        public static Statements Prepare(sqlite3 db)
        {
            // IMMEDIATE takes the write lock at once, so a busy file fails before anything is written.
            var prepared = new List<sqlite3_stmt>(5);
            try
            {
                foreach (var sql in new[] { "BEGIN IMMEDIATE", "COMMIT", "ROLLBACK", "DELETE FROM settings", UpsertSql })
                {
                    var rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
                    if (rc != raw.SQLITE_OK)
                    {
                        statement?.Dispose();
                        throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
                    }

                    prepared.Add(statement);
                }

                return new Statements(prepared[0], prepared[1], prepared[2], prepared[3], prepared[4]);
            }
            catch
            {
                foreach (var statement in prepared)
                {
                    statement.Dispose();
                }

                throw;
            }
        }

        public void Dispose()
        {
            Begin.Dispose();
            Commit.Dispose();
            Rollback.Dispose();
            DeleteAll.Dispose();
            Upsert.Dispose();
        }
    }
}
