using System.Buffers;
using System.Buffers.Text;
using StackExchange.Redis;
using Zelvano.Services.Leaderboard;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The boards on Redis: a sorted set per board, changed only by the add script. Each instance caches the rendered
/// text of each board together with the board's version, and asks Redis for the version (one small read) before it
/// serves the cache: an add answered by any instance is on the next download from every instance.
/// <para>
/// Adds are pipelined: the add scripts that queue while one batch is being written go together as the next batch,
/// in one write; each add is answered once its own script's reply is in.
/// </para>
/// </summary>
internal sealed class RedisBoardStore : IBoardStore, IDisposable
{
    private readonly RedisConnection redis;
    private readonly BoardKeys[] keys;
    private readonly Rendered?[] cache;
    private readonly SemaphoreSlim[] rendering;
    private readonly int maxEntries;

    private readonly Lock pendingGate = new();
    private List<PendingAdd> pending = [];
    private List<PendingAdd> spare = [];
    private bool sending;

    public RedisBoardStore(RedisConnection redis, ServicesOptions options)
    {
        this.redis = redis;
        maxEntries = options.Leaderboard.MaxEntries;
        var configured = options.EffectiveBoards();
        keys = [.. configured.Select(b => new BoardKeys(redis.Keys.BoardRank(b.Name), redis.Keys.BoardNames(b.Name), redis.Keys.BoardVersion(b.Name)))];
        cache = new Rendered?[configured.Count];
        rendering = [.. configured.Select(_ => new SemaphoreSlim(1, 1))];

        // A server that came back may have come back with less (or other) data than the cache was made from, at
        // the same version.
        redis.Restored += ForgetCache;
    }

    public async ValueTask<AddOutcome> Add(Board board, string name, int score)
    {
        var add = new PendingAdd(keys[board.Index], name, score);
        bool send;
        lock (pendingGate)
        {
            pending.Add(add);
            send = !sending;
            sending = true;
        }

        if (send)
        {
            _ = SendPending();
        }

        var result = await RedisConnection.Call(() => add.Reply.Task);
        return (int)result switch
        {
            1 => AddOutcome.Created,
            2 => AddOutcome.Improved,
            _ => AddOutcome.Kept,
        };
    }

    public async ValueTask<byte[]> Text(Board board)
    {
        var key = keys[board.Index];
        var version = (long?)await RedisConnection.Call(() => redis.Database.StringGetAsync(key.Version)) ?? 0;
        var cached = Volatile.Read(ref cache[board.Index]);
        if (cached != null && cached.Version == version)
        {
            return cached.Text;
        }

        // One render per board at a time: the downloads that found the same change wait for it instead of each
        // reading the whole board.
        var gate = rendering[board.Index];
        await gate.WaitAsync();
        try
        {
            cached = Volatile.Read(ref cache[board.Index]);
            if (cached != null && cached.Version == version)
            {
                return cached.Text;
            }

            cached = await Render(key);
            Volatile.Write(ref cache[board.Index], cached);
            return cached.Text;
        }
        finally
        {
            gate.Release();
        }
    }

    public long? Count(Board board)
    {
        if (!redis.Multiplexer.IsConnected)
        {
            return null;
        }

        try
        {
            return redis.Database.SortedSetLength(keys[board.Index].Rank);
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            return null;
        }
    }

    public void Dispose()
    {
        redis.Restored -= ForgetCache;
        foreach (var gate in rendering)
        {
            gate.Dispose();
        }
    }

    /// <summary>
    /// Sends what is queued as one batch and hands each reply, once in, to its add; then the next batch, until
    /// nothing is queued. Only one runs at a time; it never waits for replies.
    /// </summary>
    private async Task SendPending()
    {
        while (true)
        {
            List<PendingAdd> batch;
            lock (pendingGate)
            {
                if (pending.Count == 0)
                {
                    sending = false;
                    return;
                }

                batch = pending;
                pending = spare;
                spare = batch;
            }

            var replies = new Task<RedisResult>[batch.Count];
            try
            {
                var redisBatch = redis.Database.CreateBatch();
                for (var i = 0; i < batch.Count; i++)
                {
                    var add = batch[i];
                    replies[i] = redisBatch.ScriptEvaluateAsync(
                        RedisScripts.AddScore, [add.Key.Rank, add.Key.Names, add.Key.Version], [add.Name, add.Score, maxEntries]);
                }

                redisBatch.Execute();
            }
            catch (Exception e)
            {
                // A batch that was not executed sends none of its commands, and their tasks would never end.
                foreach (var add in batch)
                {
                    add.Reply.TrySetException(e);
                }

                batch.Clear();
                continue;
            }

            for (var i = 0; i < batch.Count; i++)
            {
                var reply = batch[i].Reply;
                _ = replies[i].ContinueWith(
                    static (done, state) =>
                    {
                        var target = (TaskCompletionSource<RedisResult>)state!;
                        if (done.IsCompletedSuccessfully)
                        {
                            target.TrySetResult(done.Result);
                        }
                        else
                        {
                            target.TrySetException(done.Exception?.InnerException ?? new TaskCanceledException());
                        }
                    },
                    reply,
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }

            // The adds that arrive while this one is on its way go together in the next.
            await Task.Yield();
            batch.Clear();
        }
    }

    private async Task<Rendered> Render(BoardKeys key)
    {
        // The version, then the ranking, sent together on the one connection, so Redis runs them in that order: the
        // ranking holds at least that version's entries. Tagged with the version read first, a text that holds a
        // later add too is rendered again at the next download, never served as older than it is. No transaction:
        // a full Redis (maxmemory reached) refuses commands queued in MULTI, and reads are all a download needs.
        var database = redis.Database;
        var version = database.StringGetAsync(key.Version);
        var entries = database.SortedSetRangeByRankWithScoresAsync(key.Rank, 0, Board.MaxLines - 1, Order.Descending);
        await RedisConnection.Call(async () =>
        {
            await Task.WhenAll(version, entries);
            return true;
        });

        var ranked = await entries;
        var text = new ArrayBufferWriter<byte>(Math.Max(1, ranked.Length * BoardText.TypicalLineBytes));
        foreach (var entry in ranked)
        {
            var member = ((ReadOnlyMemory<byte>)entry.Element).Span;
            if (member.Length < RedisScripts.MemberNameOffset
                || !Utf8Parser.TryParse(member[RedisScripts.MemberTimeOffset..RedisScripts.MemberNameOffset], out long atMs, out _))
            {
                throw new StoreFailureException("a board member in Redis is not of the service's form");
            }

            BoardText.AppendLine(text, member[RedisScripts.MemberNameOffset..], (int)entry.Score, atMs);
        }

        return new Rendered((long?)await version ?? 0, text.WrittenSpan.ToArray());
    }

    private void ForgetCache(ConnectionType connection)
    {
        for (var i = 0; i < cache.Length; i++)
        {
            Volatile.Write(ref cache[i], null);
        }
    }

    private readonly record struct BoardKeys(RedisKey Rank, RedisKey Names, RedisKey Version);

    private sealed class PendingAdd(BoardKeys key, string name, int score)
    {
        public BoardKeys Key { get; } = key;

        public string Name { get; } = name;

        public int Score { get; } = score;

        public TaskCompletionSource<RedisResult> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed record Rendered(long Version, byte[] Text);
}
