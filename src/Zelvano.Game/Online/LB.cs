/*
 * Asks the platform's social service for one board when the component starts and logs what comes
 * back. Having no service counts as an empty answer, so both paths end in OnScores.
 */
using System.Globalization;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Platform;

namespace Zelvano.Game.Online;

/// <summary>A diagnostic: writes the platform's own "RecordBoard" leaderboard to the log, once, before the first frame.</summary>
public sealed class LB : Behaviour
{
    public const string Board = "RecordBoard";
    public const string NoScores = "No scores loaded";

    protected override void Start()
    {
        var social = Application.Social;
        if (social == null)
        {
            OnScores([]);
            return;
        }

        social.LoadScores(Board, OnScores);
    }

    private void OnScores(SocialScore[] scores)
    {
        // The answer may arrive after this component has been destroyed; it is then dropped
        // without a log line.
        if (IsDestroyed)
        {
            return;
        }

        if (scores == null || scores.Length == 0)
        {
            Log.Info(NoScores);
            return;
        }

        Log.Info("Got " + Num.G(scores.Length) + " scores");
        var sb = new StringBuilder("Leaderboard:\n");
        foreach (var s in scores)
        {
            // The invariant culture keeps the date's format the same whatever the device's
            // language.
            sb.Append('\t').Append(s.userID).Append(' ').Append(s.formattedValue).Append(' ')
                .Append(s.date.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        Log.Info(sb.ToString());
    }
}
