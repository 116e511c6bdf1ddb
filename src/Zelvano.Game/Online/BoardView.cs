using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// A view of the board: one label a rank, showing the rank and <see cref="WaitingText"/> until a board arrives,
/// then "rank." followed by <see cref="LineHead"/> and "name - score". It asks the client beside it for the board
/// before its first frame and every 3 seconds of game time after that.
/// </summary>
public abstract class BoardView : Behaviour
{
    public const float RefreshSeconds = 3f;

    private static readonly WaitSeconds RefreshWait = new(RefreshSeconds);

    public Text[] highscoreFields = [];

    public Highscores? highscoresManager;

    /// <summary>What follows a rank until the first board.</summary>
    protected abstract string WaitingText { get; }

    /// <summary>What comes between "rank." and the entry.</summary>
    protected abstract string LineHead { get; }

    protected override void Start()
    {
        for (var i = 0; i < highscoreFields.Length; i++)
        {
            if (highscoreFields[i] != null)
            {
                highscoreFields[i].text = Num.G(i + 1) + WaitingText;
            }
        }

        highscoresManager = GetComponent<Highscores>();
        StartRoutine(RefreshHighscores());
    }

    public void OnHighscoresDownloaded(Highscore[] highscoreList)
    {
        ArgumentNullException.ThrowIfNull(highscoreList);
        for (var i = 0; i < highscoreFields.Length; i++)
        {
            if (highscoreFields[i] == null)
            {
                continue;
            }

            var text = Num.G(i + 1) + ".";
            if (i < highscoreList.Length)
            {
                text += LineHead + highscoreList[i].username + " - " + Num.G(highscoreList[i].score);
            }

            highscoreFields[i].text = text;
        }
    }

    public IEnumerator RefreshHighscores()
    {
        while (true)
        {
            highscoresManager?.DownloadHighscores();
            yield return RefreshWait;
        }
    }
}
