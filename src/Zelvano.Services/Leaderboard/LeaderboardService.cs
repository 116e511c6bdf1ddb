using System.Globalization;
using System.Security.Cryptography;
using Zelvano.Services.Hosting;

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

/// <summary>The configured boards, found by their codes; their entries live in the <see cref="IBoardStore"/>.</summary>
internal sealed class LeaderboardService
{
    private readonly Board[] boards;
    private readonly Dictionary<string, Board> byPublicCode = new(StringComparer.Ordinal);

    public LeaderboardService(ServicesOptions options, IBoardStore store, ILoggerFactory loggers)
    {
        Store = store;
        Log = loggers.CreateLogger(typeof(LeaderboardEndpoints));
        var configured = options.EffectiveBoards();
        boards = new Board[configured.Count];
        for (var i = 0; i < boards.Length; i++)
        {
            boards[i] = new Board(i, configured[i], options.Leaderboard.MaxScore);
            byPublicCode.Add(boards[i].PublicCode, boards[i]);
        }
    }

    public IReadOnlyList<Board> Boards => boards;

    public IBoardStore Store { get; }

    /// <summary>The endpoints' log, made once.</summary>
    public ILogger Log { get; }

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

    public string Describe(Board board)
    {
        var count = Store.Count(board);
        var entries = count == null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{count} entries, ");
        return $"board '{board.Name}' ({entries}write code {board.PrivateCode.Fingerprint})";
    }
}
