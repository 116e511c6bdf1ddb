using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Zelvano.Services.Hosting;
using Zelvano.Services.Storage;

namespace Zelvano.Services.Leaderboard;

internal enum AddOutcome
{
    /// <summary>The name's first entry on the board.</summary>
    Created,

    /// <summary>The name's entry now holds the higher score.</summary>
    Improved,

    /// <summary>The name already held this score or a better one, so nothing changed.</summary>
    Kept,
}

/// <summary>The boards, loaded whole at start and written through to the database on every improvement.</summary>
internal sealed class LeaderboardService : IDisposable
{
    private const string UpsertSql =
        "INSERT INTO board_entry (board, name, score, seq, at_ms) VALUES ($board, $name, $score, $seq, $at) "
        + "ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, seq = excluded.seq, at_ms = excluded.at_ms";

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly Board[] boards;
    private readonly Dictionary<string, Board> byPublicCode = new(StringComparer.Ordinal);
    private readonly SqliteCommand upsert;
    private long lastSeq;

    public LeaderboardService(ServiceDatabase database, ServicesOptions options, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        boards = [.. options.EffectiveBoards().Select(b => new Board(b, options.Leaderboard.MaxScore))];
        foreach (var board in boards)
        {
            byPublicCode.Add(board.PublicCode, board);
        }

        lock (database.Gate)
        {
            Load();
            upsert = database.Command(UpsertSql);
            upsert.Parameters.Add("$board", SqliteType.Text);
            upsert.Parameters.Add("$name", SqliteType.Text);
            upsert.Parameters.Add("$score", SqliteType.Integer);
            upsert.Parameters.Add("$seq", SqliteType.Integer);
            upsert.Parameters.Add("$at", SqliteType.Integer);
            upsert.Prepare();
        }
    }

    public IReadOnlyList<Board> Boards => boards;

    /// <summary>The board whose write code this is. Every board's code is compared, so the time taken tells nothing.</summary>
    public Board? FindByPrivateCode(ReadOnlySpan<char> code)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Secret.Hash(code, hash);
        Board? found = null;
        foreach (var board in boards)
        {
            if (board.PrivateCode.Matches(hash))
            {
                found = board;
            }
        }

        return found;
    }

    public Board? FindByPublicCode(ReadOnlySpan<char> code) =>
        byPublicCode.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(code, out var board) ? board : null;

    /// <summary>
    /// Keeps the better of the name's entry and this score (an equal score keeps the earlier entry). Returns once
    /// the change is committed.
    /// </summary>
    public AddOutcome Add(Board board, string name, int score)
    {
        lock (database.Gate)
        {
            var old = board.Find(name);
            if (old != null && old.Score >= score)
            {
                return AddOutcome.Kept;
            }

            var entry = new BoardEntry(name, score, lastSeq + 1, clock.GetUtcNow().ToUnixTimeMilliseconds());
            upsert.Parameters[0].Value = board.Name;
            upsert.Parameters[1].Value = entry.Name;
            upsert.Parameters[2].Value = entry.Score;
            upsert.Parameters[3].Value = entry.Seq;
            upsert.Parameters[4].Value = entry.AtMs;
            upsert.ExecuteNonQuery();
            lastSeq = entry.Seq;
            board.Put(entry);
            return old == null ? AddOutcome.Created : AddOutcome.Improved;
        }
    }

    /// <summary>The board's text as the client reads it.</summary>
    public byte[] Text(Board board)
    {
        var text = board.RenderedText;
        if (text != null)
        {
            return text;
        }

        lock (database.Gate)
        {
            return board.Render();
        }
    }

    public void Dispose() => upsert.Dispose();

    private void Load()
    {
        var byName = boards.ToDictionary(b => b.Name, StringComparer.Ordinal);
        using var command = database.Command("SELECT board, name, score, seq, at_ms FROM board_entry");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var seq = reader.GetInt64(3);
            lastSeq = Math.Max(lastSeq, seq);

            // Rows of a board that is no longer configured stay in the file, untouched, for when it comes back.
            if (byName.TryGetValue(reader.GetString(0), out var board))
            {
                board.Put(new BoardEntry(reader.GetString(1), reader.GetInt32(2), seq, reader.GetInt64(4)));
            }
        }
    }

    internal static string Describe(Board board) =>
        string.Create(CultureInfo.InvariantCulture, $"board '{board.Name}' ({board.Count} entries, write code {board.PrivateCode.Fingerprint})");
}
