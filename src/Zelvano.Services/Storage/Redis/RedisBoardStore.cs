using System.Buffers;
using System.Buffers.Text;
using StackExchange.Redis;
using Zelvano.Services.Leaderboard;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// The boards on Redis: a sorted set per board, changed only by the add script. Each instance caches the rendered
/// text of each board together with the board's version, and asks Redis for the version (one small read) before it
/// serves the cache: an add answered by any instance is on the next download from every instance.
/// </summary>
internal sealed class RedisBoardStore : IBoardStore, IDisposable
{
    private readonly RedisConnection redis;
    private readonly BoardKeys[] keys;
    private readonly Rendered?[] cache;
    private readonly SemaphoreSlim[] rendering;
    private readonly int maxEntries;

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
        var key = keys[board.Index];
        var result = await RedisConnection.Call(() => redis.Database.ScriptEvaluateAsync(
            RedisScripts.AddScore, [key.Rank, key.Names, key.Version], [name, score, maxEntries]));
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

    private sealed record Rendered(long Version, byte[] Text);
}
