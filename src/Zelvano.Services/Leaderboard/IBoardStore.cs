namespace Zelvano.Services.Leaderboard;

/// <summary>
/// Where the boards' entries live. Each store keeps one entry per name with its best score, ranks by score (highest
/// first) and, among equal scores, by when the score was reached (earliest first).
/// Failures surface as <see cref="Storage.StoreUnavailableException"/> or <see cref="Storage.StoreFailureException"/>.
/// </summary>
internal interface IBoardStore
{
    /// <summary>Keeps the better of the name's entry and this score; returns once the change is stored.</summary>
    ValueTask<AddOutcome> Add(Board board, string name, int score);

    /// <summary>The board's download text: its best <see cref="Board.MaxLines"/> entries, one line each.</summary>
    ValueTask<byte[]> Text(Board board);

    /// <summary>How many entries the board holds, when the store can tell at once (for the start-up log).</summary>
    long? Count(Board board);
}
