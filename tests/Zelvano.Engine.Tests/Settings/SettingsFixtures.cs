using Microsoft.Data.Sqlite;

namespace Zelvano.Engine.Tests.Settings;

/// <summary>A real folder under the temp directory, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zelvano-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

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
