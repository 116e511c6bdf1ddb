using System.Collections;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// The ranked list: one label a rank, a waiting text until the first board, then "1.Anna - 900". It asks the
/// client beside it for the board before its first frame and every 3 seconds of game time after that.
/// </summary>
public sealed class DisplayHighscores : Behaviour
{
    public const float RefreshSeconds = 3f;

    private static readonly WaitSeconds RefreshWait = new(RefreshSeconds);

    public string TestoDownGiocatori = string.Empty;

    public Text[] highscoreFields = [];

    public Highscores? highscoresManager;

    protected override void Start()
    {
        for (var i = 0; i < highscoreFields.Length; i++)
        {
            if (highscoreFields[i] != null)
            {
                highscoreFields[i].text = Num.G(i + 1) + TestoDownGiocatori;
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
                text += highscoreList[i].username + " - " + Num.G(highscoreList[i].score);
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
