/*
 * Serves verified runs from an in-memory VerifiedBoards, with the v2_run table as the durable
 * copy. The constructor fills the boards from the table; afterwards Add and Hide write the table
 * first and touch the boards only when that write succeeded, so a failed write leaves memory as it
 * was. Record bytes are not kept in memory, so Record queries the file for them. Loading, adding,
 * hiding and reading a record hold database.Gate, the same lock SqliteChat takes on the shared
 * ServiceDatabase.
 */
using Microsoft.Data.Sqlite;
using Zelvano.Services.Boards;

namespace Zelvano.Services.Storage.Sqlite;

/// <summary>
/// The verified runs in the service's SQLite file, beside the boards: loaded whole at start (without their records)
/// and kept in memory; each change is committed before it is answered and before memory shows it.
/// </summary>
internal sealed class SqliteVerifiedStore : IVerifiedStore
{
    private readonly ServiceDatabase database;
    private readonly VerifiedBoards boards = new();

    public SqliteVerifiedStore(ServiceDatabase database)
    {
        this.database = database;
        lock (database.Gate)
        {
            // Oldest first, so the boards receive the runs in date order. The getters below read
            // by position, so a change to this column list must be made in them too, and in
            // StoredRunOf, which repeats both.
            using (var read = database.Command(
                "SELECT id, stage, name, name_key, token_hash, score, distance, level, continues, frames, seed, daily, at_ms FROM v2_run ORDER BY at_ms"))
            using (var rows = read.ExecuteReader())
            {
                while (rows.Read())
                {
                    boards.Add(new VerifiedRun(
                        rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4),
                        (float)rows.GetDouble(5), (float)rows.GetDouble(6), rows.GetString(7), rows.GetInt32(8), rows.GetInt32(9), rows.GetInt32(10),
                        rows.GetInt64(11) != 0, DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(12))));
                }
            }

            // The first pass adds hidden runs like the others; this second pass runs after it, so
            // each id is already on the boards when it is hidden.
            using var hidden = database.Command("SELECT id FROM v2_run WHERE hidden <> 0");
            using var ids = hidden.ExecuteReader();
            while (ids.Read())
            {
                boards.Hide(ids.GetString(0));
            }
        }
    }

    /// <summary>
    /// The id is checked before the name, so sending a stored run again yields Existing with the
    /// run as first stored, not the one passed in. The lookup does not filter on hidden, so a
    /// hidden run's id counts as known too.
    /// </summary>
    public ValueTask<(StoreOutcome Outcome, VerifiedRun Run)> Add(VerifiedRun run, byte[] record)
    {
        lock (database.Gate)
        {
            using (var known = database.Command("SELECT 1 FROM v2_run WHERE id = $id"))
            {
                known.Parameters.AddWithValue("$id", run.Id);
                if (known.ExecuteScalar() != null)
                {
                    return new((StoreOutcome.Existing, StoredRunOf(run.Id)));
                }
            }

            // A name key without an owner is free, and its owner may add more runs. If the key
            // belongs to token hash A, a run carrying A goes on to the insert, while one carrying
            // B gets NameTaken and nothing is written.
            var owner = boards.Owner(run.NameKey);
            if (owner != null && owner != run.TokenHash)
            {
                return new((StoreOutcome.NameTaken, run));
            }

            try
            {
                // Any exception before Commit disposes the transaction uncommitted, which rolls
                // the insert back.
                using var transaction = database.BeginTransaction();
                using (var insert = database.Command(
                    "INSERT INTO v2_run (id, stage, name, name_key, token_hash, score, distance, level, continues, frames, seed, daily, at_ms, hidden, record) "
                    + "VALUES ($id, $stage, $name, $key, $token, $score, $distance, $level, $continues, $frames, $seed, $daily, $at, 0, $record)"))
                {
                    // Microsoft.Data.Sqlite refuses to execute a command that does not carry the
                    // connection's active transaction.
                    insert.Transaction = transaction;
                    insert.Parameters.AddWithValue("$id", run.Id);
                    insert.Parameters.AddWithValue("$stage", run.Stage);
                    insert.Parameters.AddWithValue("$name", run.Name);
                    insert.Parameters.AddWithValue("$key", run.NameKey);
                    insert.Parameters.AddWithValue("$token", run.TokenHash);
                    // Widening float to double is exact, so the cast back to float on loading
                    // gives the same score.
                    insert.Parameters.AddWithValue("$score", (double)run.Score);
                    insert.Parameters.AddWithValue("$distance", (double)run.Distance);
                    insert.Parameters.AddWithValue("$level", run.Level);
                    insert.Parameters.AddWithValue("$continues", run.Continues);
                    insert.Parameters.AddWithValue("$frames", run.Frames);
                    insert.Parameters.AddWithValue("$seed", run.Seed);
                    insert.Parameters.AddWithValue("$daily", run.Daily ? 1 : 0);
                    // Whole milliseconds are stored: a time 12.3456 s after the epoch is saved as
                    // 12345 and reads back with a zero UTC offset.
                    insert.Parameters.AddWithValue("$at", run.Date.ToUnixTimeMilliseconds());
                    insert.Parameters.Add("$record", SqliteType.Blob).Value = record;
                    insert.ExecuteNonQuery();
                }

                transaction.Commit();
            }
            catch (SqliteException e)
            {
                throw new StoreFailureException("the verified boards' database refused the write", e);
            }

            boards.Add(run);
            return new((StoreOutcome.Added, run));
        }
    }

    public ValueTask<VerifiedBoards> Current() => new(boards);

    public ValueTask<byte[]?> Record(string id)
    {
        lock (database.Gate)
        {
            using var read = database.Command("SELECT record FROM v2_run WHERE id = $id");
            read.Parameters.AddWithValue("$id", id);
            // Null when no row has the id, and also when the column holds NULL, since DBNull is
            // not a byte array.
            return new(read.ExecuteScalar() as byte[]);
        }
    }

    public ValueTask<bool> Hide(string id)
    {
        lock (database.Gate)
        {
            using var update = database.Command("UPDATE v2_run SET hidden = 1 WHERE id = $id");
            update.Parameters.AddWithValue("$id", id);
            try
            {
                // SQLite counts matched rows, not changed values: hiding an already hidden run
                // still returns true, and 0 means the id is unknown.
                if (update.ExecuteNonQuery() == 0)
                {
                    return new(false);
                }
            }
            catch (SqliteException e)
            {
                throw new StoreFailureException("the verified boards' database refused the write", e);
            }

            boards.Hide(id);
            return new(true);
        }
    }

    /// <summary>
    /// Call it with the gate held and only for an id known to be in the table: the getters need the
    /// row that Read moves to.
    /// </summary>
    private VerifiedRun StoredRunOf(string id)
    {
        using var read = database.Command(
            "SELECT id, stage, name, name_key, token_hash, score, distance, level, continues, frames, seed, daily, at_ms FROM v2_run WHERE id = $id");
        read.Parameters.AddWithValue("$id", id);
        using var rows = read.ExecuteReader();
        rows.Read();
        return new VerifiedRun(
            rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4),
            (float)rows.GetDouble(5), (float)rows.GetDouble(6), rows.GetString(7), rows.GetInt32(8), rows.GetInt32(9), rows.GetInt32(10),
            rows.GetInt64(11) != 0, DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(12)));
    }
}
