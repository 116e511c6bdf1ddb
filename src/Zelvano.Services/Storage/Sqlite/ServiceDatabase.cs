using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zelvano.Services.Storage.Sqlite;

/// <summary>
/// The service's one SQLite file and its one connection. Every statement runs under <see cref="Gate"/>: SQLite
/// serialises writers anyway, and the callers keep their in-memory views in step with the file under the same lock.
/// <para>
/// The file is opened in WAL mode with an exclusive lock that the process keeps until it closes the file, so a
/// second service on the same file fails at start instead of silently diverging from the first one's memory.
/// A commit is in the operating system's hands before the caller answers, so killing the process loses nothing
/// that was acknowledged; <see cref="DatabaseOptions.FullSync"/> makes the same hold across a power cut.
/// </para>
/// </summary>
internal sealed class ServiceDatabase : IDisposable
{
    // "ZLSV": marks the file as ours, so another program's SQLite file is never taken for it.
    private const int ApplicationId = 0x5A4C5356;
    private const int FormatVersion = 1;

    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS board_entry (board TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, "
            + "seq INTEGER NOT NULL, at_ms INTEGER NOT NULL, PRIMARY KEY (board, name)) STRICT, WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS chat_message (channel TEXT NOT NULL, timetoken INTEGER NOT NULL, "
            + "publisher TEXT, payload TEXT NOT NULL, PRIMARY KEY (channel, timetoken)) STRICT, WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS chat_channel (channel TEXT PRIMARY KEY NOT NULL, pruned_through INTEGER NOT NULL) "
            + "STRICT, WITHOUT ROWID",
        "CREATE TABLE IF NOT EXISTS v2_run (id TEXT PRIMARY KEY NOT NULL, stage TEXT NOT NULL, name TEXT NOT NULL, name_key TEXT NOT NULL, "
            + "token_hash TEXT NOT NULL, score REAL NOT NULL, distance REAL NOT NULL, level TEXT NOT NULL, continues INTEGER NOT NULL, "
            + "frames INTEGER NOT NULL, seed INTEGER NOT NULL, daily INTEGER NOT NULL, at_ms INTEGER NOT NULL, hidden INTEGER NOT NULL, "
            + "record BLOB NOT NULL) STRICT",
    ];

    private readonly SqliteConnection connection;
    private readonly bool fullSync;

    public ServiceDatabase(string path, bool fullSync)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        this.fullSync = fullSync;
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServicesStartException($"The database's folder {folder} cannot be made: {e.Message}", e);
            }
        }

        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would hold the file (and its lock) after Dispose, and a restart could not open it.
            Pooling = false,

            // Only the start waits on a busy file; once the lock is ours nobody else can make it busy.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            Prepare();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            connection.Dispose();
            throw new ServicesStartException($"The database {FilePath} is in use by another process.", e);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new ServicesStartException($"The database {FilePath} cannot be opened: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    public Lock Gate { get; } = new();

    public SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public SqliteTransaction BeginTransaction() => connection.BeginTransaction();

    public void Dispose() => connection.Dispose();

    private void Prepare()
    {
        // Before the first read: in exclusive mode SQLite keeps the WAL index in memory and never shares the file.
        Execute("PRAGMA locking_mode = EXCLUSIVE");
        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new ServicesStartException($"SQLite refused WAL mode for {FilePath} (it reports '{mode}')");
        }

        Execute(fullSync ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");

        // Takes the exclusive lock now rather than at the first write.
        Execute("BEGIN IMMEDIATE");

        try
        {
            var applicationId = Convert.ToInt32(Scalar("PRAGMA application_id"), CultureInfo.InvariantCulture);
            var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
            var tables = Convert.ToInt32(Scalar("SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
            if (applicationId == 0 && version == 0 && tables == 0)
            {
                Execute(string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId}"));
                Execute(string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {FormatVersion}"));
            }
            else if (applicationId != ApplicationId)
            {
                throw new ServicesStartException($"{FilePath} is not a Zelvano services database.");
            }
            else if (version > FormatVersion)
            {
                throw new ServicesStartException($"{FilePath} was written by a newer service (format {version}).");
            }

            foreach (var statement in Schema)
            {
                Execute(statement);
            }

            Execute("COMMIT");
        }
        catch
        {
            Execute("ROLLBACK");
            throw;
        }
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql);
        return command.ExecuteScalar();
    }
}
