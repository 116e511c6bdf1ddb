using Microsoft.Data.Sqlite;

namespace Zelvano.Engine.Sqlite.Tests;

/// <summary>A clock stopped at one instant, so the names of moved files are known.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

internal static class Sqlite
{
    /// <summary>A plain connection of the test's own, not pooled, so it lets go of the file when disposed.</summary>
    public static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// Sees whether anyone committed a transaction to a file since the last look, through SQLite's own data version
/// of a second connection.
/// </summary>
internal sealed class CommitWatcher : IDisposable
{
    private readonly SqliteConnection connection;
    private long last;

    public CommitWatcher(string path)
    {
        connection = Sqlite.Open(path);
        last = Version();
    }

    public bool CommittedSinceLastLook()
    {
        var now = Version();
        var changed = now != last;
        last = now;
        return changed;
    }

    public void Dispose() => connection.Dispose();

    private long Version() => (long)Sqlite.Scalar(connection, "PRAGMA data_version")!;
}
