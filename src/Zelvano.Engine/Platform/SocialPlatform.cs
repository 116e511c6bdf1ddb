namespace Zelvano.Engine.Platform;

/// <summary>A score as the platform's social leaderboard reports it: who, the value as the platform formats it, when.</summary>
public sealed record SocialScore(string userID, string formattedValue, DateTime date);

/// <summary>The platform's social leaderboards, by their id.</summary>
public interface ISocialPlatform
{
    /// <summary>Asks for the scores of <paramref name="leaderboardID"/>; <paramref name="callback"/> runs later on the main thread, with none on a failure.</summary>
    void LoadScores(string leaderboardID, Action<SocialScore[]> callback);
}
