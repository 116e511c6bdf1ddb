using System.Collections;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// The top-player panel: "1. Acquisisione giocatori.." until a board arrives, then "1.Primo Classificato: Anna -
/// 900". It drives the client beside it on the same 3-second cycle as the list; the client hands it each board.
/// </summary>
public sealed class VisualizzaPrimoClassificato : Behaviour
{
    public const string Waiting = ". Acquisisione giocatori..";
    public const string Lead = "Primo Classificato: ";

    private static readonly WaitSeconds RefreshWait = new(DisplayHighscores.RefreshSeconds);

    public Text[] highscoreFields = [];

    public Highscores? highscoresManager;

    protected override void Start()
    {
        for (var i = 0; i < highscoreFields.Length; i++)
        {
            if (highscoreFields[i] != null)
            {
                highscoreFields[i].text = Num.G(i + 1) + Waiting;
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
                text += Lead + highscoreList[i].username + " - " + Num.G(highscoreList[i].score);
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
