using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Glue;

/// <summary>
/// The stage selector's daily tube: "TUBO DEL GIORNO" starts the stage shown on today's seed (the same for every
/// player, UTC), and beside it the day's board of that stage shows its best few. A locked stage stays locked.
/// </summary>
public sealed class DailyTubeStart : Behaviour
{
    public const string TitleFormat = "TUBO DEL GIORNO · {0}";
    public const string Nobody = "Nessuno ha ancora corso il tubo di oggi.";
    public const string Offline = "Servizi non raggiungibili.";

    public VKTStageSelector? selector;

    public Text? title;

    public Text[] lines = [];

    public Button? play;

    /// <summary>Races the day's best run of the stage shown, as its ghost; shown only while there is one.</summary>
    public Button? race;

    [NotCloned] private int shownStage = -1;
    [NotCloned] private DateOnly shownDay;
    [NotCloned] private int asked;
    [NotCloned] private string best = string.Empty;
    [NotCloned] private bool fetching;

    /// <summary>The scene and seed the button starts now.</summary>
    public (string Scene, int Seed)? Today =>
        selector is { } s && (uint)s.currentStage < (uint)s.stages.Count
            ? (s.stages[s.currentStage].sceneName, DailyTube.TodaySeed(s.stages[s.currentStage].sceneName))
            : null;

    protected override void OnEnable() => shownStage = -1;

    protected override void Update()
    {
        if (selector == null)
        {
            return;
        }

        var open = selector.buttonStartGame == null || selector.buttonStartGame.interactable;
        if (play != null)
        {
            play.interactable = open;
        }

        if (race != null)
        {
            var shown = open && best.Length > 0;
            if (race.SceneObject.ActiveSelf != shown)
            {
                race.SceneObject.SetActive(shown);
            }

            race.interactable = !fetching;
        }

        var today = DailyTube.Today();
        if (selector.currentStage != shownStage || today != shownDay)
        {
            shownStage = selector.currentStage;
            shownDay = today;
            Read();
        }
    }

    /// <summary>Starts the stage shown on today's seed (the button does nothing while the stage is locked).</summary>
    public void Play()
    {
        if (Today is { } t && (play == null || play.interactable))
        {
            Scenes.Load(t.Scene, t.Seed);
        }
    }

    /// <summary>Fetches the day's best run of the stage shown and starts a race against it (nothing when this version cannot replay it).</summary>
    public void RaceBest()
    {
        if (best.Length == 0 || fetching)
        {
            return;
        }

        fetching = true;
        var request = World.Http.Get(best);
        request.Completed += r =>
        {
            fetching = false;
            if (IsDestroyed)
            {
                return;
            }

            if (!r.Succeeded)
            {
                Log.Info("Daily tube: the day's best run could not be fetched (" + r.Error + ")");
                return;
            }

            try
            {
                World.Ghosts.Race(RunRecord.FromBytes("the day's best run", r.Bytes), "the day's best run");
            }
            catch (RunRecordException ex)
            {
                Log.Info("Daily tube: " + ex.Message);
            }
        };
    }

    private void Read()
    {
        if (Today is not { } t)
        {
            return;
        }

        var language = Languages.Current(Settings);
        if (title != null)
        {
            title.text = string.Format(Num.Culture, Languages.Translate(language, TitleFormat), shownDay.ToString("yyyy-MM-dd", Num.Culture));
        }

        var mine = ++asked;
        best = string.Empty;
        var request = World.Http.Get(VerifiedBoards.BoardUrl(VerifiedBoards.Root(Application), t.Scene, "day", daily: true, limit: Math.Max(1, lines.Length)));
        request.Completed += r =>
        {
            if (mine == asked && !IsDestroyed)
            {
                Show(r, language);
            }
        };
    }

    private void Show(WebRequest request, string language)
    {
        var board = request.Succeeded ? VerifiedBoards.ParseBoard(request.Text) : null;
        best = board is { Entries.Count: > 0 } ? VerifiedBoards.Resolve(VerifiedBoards.Root(Application), board.Entries[0].Record) : string.Empty;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i] == null)
            {
                continue;
            }

            lines[i].text = board == null ? (i == 0 ? Languages.Translate(language, Offline) : string.Empty)
                : i < board.Entries.Count ? Num.G(board.Entries[i].Rank) + ". " + board.Entries[i].Name + " — " + Num.G(board.Entries[i].Score)
                : i == 0 ? Languages.Translate(language, Nobody)
                : string.Empty;
        }
    }
}
