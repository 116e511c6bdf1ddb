using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Zelvano.Services.Leaderboard;

namespace Zelvano.Services.Storage.Sqlite;

/// <summary>
/// The boards in one process: loaded whole at start, kept in memory, and written through to the database on every
/// improvement under the database's lock, the adds that arrive together in one transaction. Memory holds only what
/// is committed; each board's text is rendered once per change.
/// </summary>
internal sealed class SqliteBoardStore : IBoardStore, IDisposable
{
    private const string UpsertSql =
        "INSERT INTO board_entry (board, name, score, seq, at_ms) VALUES ($board, $name, $score, $seq, $at) "
        + "ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, seq = excluded.seq, at_ms = excluded.at_ms";

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly RankedBoard[] boards;
    private const string DeleteSql = "DELETE FROM board_entry WHERE board = $board AND name = $name";

    // The most adds one transaction takes; more wait for the next.
    private const int MaxBatch = 512;

    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly ConcurrentQueue<PendingAdd> queue = new();

    // Each board's committed best score per name, read without the lock.
    private readonly ConcurrentDictionary<string, int>[] committed;
    private int committing;
    private readonly int maxEntries;
    private long lastSeq;

    public SqliteBoardStore(ServiceDatabase database, ServicesOptions options, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        var configured = options.EffectiveBoards();
        maxEntries = options.Leaderboard.MaxEntries;
        boards = [.. configured.Select(_ => new RankedBoard())];
        committed = [.. configured.Select(_ => new ConcurrentDictionary<string, int>(StringComparer.Ordinal))];
        lock (database.Gate)
        {
            delete = database.Command(DeleteSql);
            delete.Parameters.Add("$board", SqliteType.Text);
            delete.Parameters.Add("$name", SqliteType.Text);
            delete.Prepare();
            Load(configured);
            upsert = database.Command(UpsertSql);
            upsert.Parameters.Add("$board", SqliteType.Text);
            upsert.Parameters.Add("$name", SqliteType.Text);
            upsert.Parameters.Add("$score", SqliteType.Integer);
            upsert.Parameters.Add("$seq", SqliteType.Integer);
            upsert.Parameters.Add("$at", SqliteType.Integer);
            upsert.Prepare();
        }
    }

    public async ValueTask<AddOutcome> Add(Board board, string name, int score)
    {
        // An equal or lower score than the committed one changes nothing: answered at once, without the
        // database's lock (held while a batch is written and synced).
        if (committed[board.Index].TryGetValue(name, out var best) && best >= score)
        {
            return AddOutcome.Kept;
        }

        var pending = new PendingAdd(board, name, score);
        queue.Enqueue(pending);
        Drain(pending);
        return await pending.Done.Task;
    }

    /// <summary>
    /// Group commit: the adds that arrive while a transaction is written queue up and go into the next one together,
    /// each answered once the transaction that holds it is committed, so many adds at once cost about as much as a
    /// few. The first add to find no commit running writes the batch itself; once its own is committed it leaves
    /// what queued meanwhile to a worker, so that no request waits on others' adds for long.
    /// </summary>
    private void Drain(PendingAdd? mine)
    {
        while (!queue.IsEmpty && Interlocked.CompareExchange(ref committing, 1, 0) == 0)
        {
            try
            {
                var batch = new List<PendingAdd>();
                while (batch.Count < MaxBatch && queue.TryDequeue(out var next))
                {
                    batch.Add(next);
                }

                Commit(batch);
            }
            finally
            {
                Volatile.Write(ref committing, 0);
            }

            if (mine != null && mine.Done.Task.IsCompleted)
            {
                if (!queue.IsEmpty)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static store => store.Drain(null), this, preferLocal: false);
                }

                return;
            }
        }
    }

    private void Commit(List<PendingAdd> batch)
    {
        var outcomes = new AddOutcome[batch.Count];
        var undo = new List<Action>();
        var done = new List<Action>();
        Exception? failure = null;
        lock (database.Gate)
        {
            var seqBefore = lastSeq;
            SqliteTransaction? transaction = null;
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    outcomes[i] = Apply(batch[i], ref transaction, undo, done);
                }

                transaction?.Commit();
                foreach (var action in done)
                {
                    action();
                }
            }
            catch (SqliteException e)
            {
                // Nothing of the batch is stored: memory goes back to what the file holds.
                failure = new StoreFailureException("the board's database refused the write", e);
                try
                {
                    transaction?.Rollback();
                }
                catch (SqliteException)
                {
                    // The failed transaction went with the error.
                }

                for (var i = undo.Count - 1; i >= 0; i--)
                {
                    undo[i]();
                }

                lastSeq = seqBefore;
            }
            finally
            {
                transaction?.Dispose();
            }
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (failure != null)
            {
                batch[i].Done.TrySetException(failure);
            }
            else
            {
                batch[i].Done.TrySetResult(outcomes[i]);
            }
        }
    }

    /// <summary>One add of a batch, written in its transaction and applied to memory (with how to take it back). Under the lock.</summary>
    private AddOutcome Apply(PendingAdd add, ref SqliteTransaction? transaction, List<Action> undo, List<Action> done)
    {
        var ranked = boards[add.Board.Index];
        var old = ranked.Find(add.Name);
        if (old != null && old.Score >= add.Score)
        {
            return AddOutcome.Kept;
        }

        // A full board keeps its best entries: a new name that would rank last (an equal score ranks after
        // the ones that reached it first) is not kept; one that ranks higher pushes the last one out.
        var cut = old == null && ranked.Count >= maxEntries ? ranked.Last : null;
        if (cut != null && add.Score <= cut.Score)
        {
            return AddOutcome.Kept;
        }

        transaction ??= database.BeginTransaction();
        var entry = new BoardEntry(add.Name, add.Score, lastSeq + 1, clock.GetUtcNow().ToUnixTimeMilliseconds());
        upsert.Transaction = transaction;
        upsert.Parameters[0].Value = add.Board.Name;
        upsert.Parameters[1].Value = entry.Name;
        upsert.Parameters[2].Value = entry.Score;
        upsert.Parameters[3].Value = entry.Seq;
        upsert.Parameters[4].Value = entry.AtMs;
        upsert.ExecuteNonQuery();
        if (cut != null)
        {
            Delete(transaction, add.Board.Name, cut.Name);
            ranked.Remove(cut);
            undo.Add(() => ranked.Put(cut));
            done.Add(() => committed[add.Board.Index].TryRemove(cut.Name, out _));
        }

        lastSeq = entry.Seq;
        ranked.Put(entry);
        undo.Add(old == null ? () => ranked.Remove(entry) : () => ranked.Put(old));
        done.Add(() => committed[add.Board.Index][entry.Name] = entry.Score);
        return old == null ? AddOutcome.Created : AddOutcome.Improved;
    }

    public ValueTask<byte[]> Text(Board board)
    {
        var ranked = boards[board.Index];
        var text = ranked.RenderedText;
        if (text != null)
        {
            return ValueTask.FromResult(text);
        }

        lock (database.Gate)
        {
            return ValueTask.FromResult(ranked.Render());
        }
    }

    public long? Count(Board board)
    {
        lock (database.Gate)
        {
            return boards[board.Index].Count;
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
    }

    private void Delete(SqliteTransaction transaction, string board, string name)
    {
        delete.Transaction = transaction;
        delete.Parameters[0].Value = board;
        delete.Parameters[1].Value = name;
        delete.ExecuteNonQuery();
    }

    private void Load(IReadOnlyList<BoardOptions> configured)
    {
        var byName = new Dictionary<string, RankedBoard>(StringComparer.Ordinal);
        for (var i = 0; i < configured.Count; i++)
        {
            byName.Add(configured[i].Name, boards[i]);
        }

        using var command = database.Command("SELECT board, name, score, seq, at_ms FROM board_entry");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var seq = reader.GetInt64(3);
            lastSeq = Math.Max(lastSeq, seq);

            // Rows of a board that is no longer configured stay in the file, untouched, for when it comes back.
            if (byName.TryGetValue(reader.GetString(0), out var ranked))
            {
                ranked.Put(new BoardEntry(reader.GetString(1), reader.GetInt32(2), seq, reader.GetInt64(4)));
            }
        }

        reader.Close();

        // A board that holds more than it may now keep (the setting was lowered) loses its last entries at start.
        for (var i = 0; i < configured.Count; i++)
        {
            if (boards[i].Count <= maxEntries)
            {
                continue;
            }

            using var transaction = database.BeginTransaction();
            while (boards[i].Count > maxEntries)
            {
                var last = boards[i].Last!;
                Delete(transaction, configured[i].Name, last.Name);
                boards[i].Remove(last);
            }

            transaction.Commit();
        }

        for (var i = 0; i < configured.Count; i++)
        {
            foreach (var entry in boards[i].Entries)
            {
                committed[i][entry.Name] = entry.Score;
            }
        }
    }

    private sealed class PendingAdd(Board board, string name, int score)
    {
        public Board Board { get; } = board;

        public string Name { get; } = name;

        public int Score { get; } = score;

        public TaskCompletionSource<AddOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One player's best score on a board; <see cref="Seq"/> orders equal scores by when they were reached.</summary>
    private sealed record BoardEntry(string Name, int Score, long Seq, long AtMs);

    /// <summary>A board's entries in memory, in step with its rows (changed only under the database's lock).</summary>
    private sealed class RankedBoard
    {
        private static readonly Comparer<BoardEntry> Ranking = Comparer<BoardEntry>.Create((a, b) =>
        {
            var byScore = b.Score.CompareTo(a.Score);
            return byScore != 0 ? byScore : a.Seq.CompareTo(b.Seq);
        });

        private readonly Dictionary<string, BoardEntry> byName = new(StringComparer.Ordinal);
        private readonly SortedSet<BoardEntry> ranked = new(Ranking);
        private byte[]? text;

        public int Count => byName.Count;

        /// <summary>The current text, when no change since the last render is pending.</summary>
        public byte[]? RenderedText => Volatile.Read(ref text);

        public BoardEntry? Find(string name) => byName.GetValueOrDefault(name);

        public IEnumerable<BoardEntry> Entries => byName.Values;

        /// <summary>The entry that ranks last.</summary>
        public BoardEntry? Last => ranked.Count == 0 ? null : ranked.Max;

        public void Remove(BoardEntry entry)
        {
            byName.Remove(entry.Name);
            ranked.Remove(entry);
            Volatile.Write(ref text, null);
        }

        public void Put(BoardEntry entry)
        {
            if (byName.Remove(entry.Name, out var old))
            {
                ranked.Remove(old);
            }

            byName.Add(entry.Name, entry);
            ranked.Add(entry);
            Volatile.Write(ref text, null);
        }

        public byte[] Render()
        {
            var current = text;
            if (current != null)
            {
                return current;
            }

            var buffer = new ArrayBufferWriter<byte>(Math.Max(1, Math.Min(ranked.Count, Board.MaxLines) * BoardText.TypicalLineBytes));
            var lines = 0;
            foreach (var entry in ranked)
            {
                if (lines++ == Board.MaxLines)
                {
                    break;
                }

                BoardText.AppendLine(buffer, entry.Name, entry.Score, entry.AtMs);
            }

            current = buffer.WrittenSpan.ToArray();
            Volatile.Write(ref text, current);
            return current;
        }
    }
}
