using System.Globalization;
using Zelvano.Engine;
using Zelvano.Engine.Platform;

namespace Zelvano.Desktop.Services;

/// <summary>
/// The desktop's stand-in for a platform's social leaderboards: "RecordBoard" is the game's own board on the
/// leaderboard service (name, score, date of each line); any other board has no scores.
/// </summary>
public sealed class ServiceLeaderboard(World world, string leaderboardUrl, string publicCode) : ISocialPlatform
{
    public const string RecordBoard = "RecordBoard";

    public void LoadScores(string leaderboardID, Action<SocialScore[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (leaderboardID != RecordBoard)
        {
            world.MainThread.Post(() => callback([]));
            return;
        }

        var request = world.Http.Get(leaderboardUrl.Length == 0 ? string.Empty : leaderboardUrl + publicCode + "/pipe/");
        request.Completed += r => callback(r.Succeeded ? Parse(r.Text) : []);
    }

    /// <summary>The board's lines as scores; a line that does not read as name, whole score and date is left out.</summary>
    public static SocialScore[] Parse(string board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var scores = new List<SocialScore>();
        foreach (var line in board.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            if (fields.Length < 3 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score)
                || !DateTime.TryParse(fields[2], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            {
                continue;
            }

            scores.Add(new SocialScore(fields[0], score.ToString(CultureInfo.InvariantCulture), date));
        }

        return [.. scores];
    }
}
