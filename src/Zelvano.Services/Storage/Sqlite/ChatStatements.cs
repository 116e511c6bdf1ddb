/*
 * Stores chat messages in SQLite, trims each channel to its newest `keep`, and reads them back.
 * The constructor builds the reusable commands once, and the methods fill their parameters by
 * position, so a call overwrites the values the previous one left. Because of that shared state
 * the caller must hold the database's Gate, which nothing here takes. Append writes the message,
 * the trimming and the channel's trim mark together; the reads return history, and the mark tells
 * how far it has been cut.
 */
using Microsoft.Data.Sqlite;
using Zelvano.Services.Chat;

namespace Zelvano.Services.Storage.Sqlite;

/// <summary>The chat's statements; every call runs under the database's lock.</summary>
internal sealed class ChatStatements : IDisposable
{
    private readonly ServiceDatabase database;
    private readonly int keep;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand oldestKept;
    private readonly SqliteCommand prune;
    private readonly SqliteCommand markPruned;
    private readonly SqliteCommand latest;
    private readonly SqliteCommand since;
    private readonly SqliteCommand prunedThrough;

    public ChatStatements(ServiceDatabase database, int keep)
    {
        this.database = database;
        this.keep = keep;
        insert = Prepare(
            "INSERT INTO chat_message (channel, timetoken, publisher, payload) VALUES ($c, $t, $p, $m)",
            ("$c", SqliteType.Text), ("$t", SqliteType.Integer), ("$p", SqliteType.Text), ("$m", SqliteType.Text));

        // The newest message that falls out of the kept window, if the channel has one.
        oldestKept = Prepare(
            "SELECT timetoken FROM chat_message WHERE channel = $c ORDER BY timetoken DESC LIMIT 1 OFFSET $n",
            ("$c", SqliteType.Text), ("$n", SqliteType.Integer));
        prune = Prepare(
            "DELETE FROM chat_message WHERE channel = $c AND timetoken <= $t",
            ("$c", SqliteType.Text), ("$t", SqliteType.Integer));
        // The max keeps the mark from moving back: with 20 stored, writing 10 leaves 20.
        markPruned = Prepare(
            "INSERT INTO chat_channel (channel, pruned_through) VALUES ($c, $t) "
                + "ON CONFLICT (channel) DO UPDATE SET pruned_through = max(pruned_through, excluded.pruned_through)",
            ("$c", SqliteType.Text), ("$t", SqliteType.Integer));
        latest = Prepare(
            "SELECT timetoken, publisher, payload FROM chat_message WHERE channel = $c ORDER BY timetoken DESC LIMIT $n",
            ("$c", SqliteType.Text), ("$n", SqliteType.Integer));
        since = Prepare(
            "SELECT timetoken, publisher, payload FROM chat_message WHERE channel = $c AND timetoken > $from AND timetoken <= $to "
                + "ORDER BY timetoken LIMIT $n",
            ("$c", SqliteType.Text), ("$from", SqliteType.Integer), ("$to", SqliteType.Integer), ("$n", SqliteType.Integer));
        prunedThrough = Prepare(
            "SELECT pruned_through FROM chat_channel WHERE channel = $c",
            ("$c", SqliteType.Text));
    }

    /// <summary>Every channel that holds messages (or held them: its trimmed-through token is kept).</summary>
    public HashSet<string> Channels()
    {
        using var command = database.Command("SELECT DISTINCT channel FROM chat_message UNION SELECT channel FROM chat_channel");
        using var reader = command.ExecuteReader();
        var channels = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            channels.Add(reader.GetString(0));
        }

        return channels;
    }

    /// <summary>The highest time token ever stored, so that tokens keep rising across restarts.</summary>
    public long LastTimetoken()
    {
        // The marks count too: with keep at 0 a channel has no messages left and only its mark
        // remembers the last token. An empty table gives NULL, which the outer max skips; with
        // both empty the result is DBNull, not a long, so the answer is 0.
        using var command = database.Command(
            "SELECT max(t) FROM (SELECT max(timetoken) AS t FROM chat_message UNION ALL SELECT max(pruned_through) FROM chat_channel)");
        return command.ExecuteScalar() is long last ? last : 0;
    }

    /// <summary>Stores a message and drops the channel's messages beyond the kept window, in one transaction.</summary>
    public void Append(string channel, StoredMessage message)
    {
        using var transaction = database.BeginTransaction();
        // A token the channel already has breaks the primary key and throws, and leaving without a
        // commit rolls everything back. A null publisher goes in as DBNull, because the provider
        // rejects a null parameter value.
        Run(insert, transaction, channel, message.Timetoken, (object?)message.Publisher ?? DBNull.Value, message.Payload);
        oldestKept.Transaction = transaction;
        oldestKept.Parameters[0].Value = channel;
        oldestKept.Parameters[1].Value = keep;
        // Skipping `keep` rows from the newest lands on the first one too many. With keep = 3 and
        // tokens 10, 20, 30, 40 the cut is 10: it is deleted with anything older and becomes the
        // mark. With three messages no row comes back and nothing is trimmed.
        if (oldestKept.ExecuteScalar() is long cut)
        {
            Run(prune, transaction, channel, cut);
            Run(markPruned, transaction, channel, cut);
        }

        transaction.Commit();
    }

    /// <summary>The channel's last <paramref name="count"/> messages, oldest first.</summary>
    public List<StoredMessage> Latest(string channel, int count)
    {
        latest.Transaction = null;
        latest.Parameters[0].Value = channel;
        latest.Parameters[1].Value = count;
        var messages = Read(latest);
        messages.Reverse();
        return messages;
    }

    /// <summary>The messages after <paramref name="from"/> up to <paramref name="to"/>, oldest first.</summary>
    public List<StoredMessage> Between(string channel, long from, long to)
    {
        since.Transaction = null;
        since.Parameters[0].Value = channel;
        since.Parameters[1].Value = from;
        since.Parameters[2].Value = to;
        // When the range holds more than `keep` messages, the oldest of them are returned.
        since.Parameters[3].Value = keep;
        return Read(since);
    }

    /// <summary>The newest time token deleted from the channel to keep it within its window; 0 if none was.</summary>
    public long PrunedThrough(string channel)
    {
        prunedThrough.Transaction = null;
        prunedThrough.Parameters[0].Value = channel;
        // A mark above the last token a reader saw means a gap: last seen 15, mark 20, and at
        // least message 20 is gone.
        return prunedThrough.ExecuteScalar() is long t ? t : 0;
    }

    public void Dispose()
    {
        foreach (var command in new[] { insert, oldestKept, prune, markPruned, latest, since, prunedThrough })
        {
            command.Dispose();
        }
    }

    /// <summary>
    /// Reads columns by position, so both message queries must select timetoken, publisher and
    /// payload in that order.
    /// </summary>
    private static List<StoredMessage> Read(SqliteCommand command)
    {
        var messages = new List<StoredMessage>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            messages.Add(new StoredMessage(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2)));
        }

        return messages;
    }

    /// <summary>
    /// The order of the values must match the order of the parameters given to Prepare. The
    /// provider refuses a command whose transaction is not the connection's current one, so it is
    /// set on each run; the reads set null for the same reason and cannot run while Append's
    /// transaction is open.
    /// </summary>
    private static void Run(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params (string Name, SqliteType Type)[] parameters)
    {
        var command = database.Command(sql);
        foreach (var (name, type) in parameters)
        {
            command.Parameters.Add(name, type);
        }

        return command;
    }
}
