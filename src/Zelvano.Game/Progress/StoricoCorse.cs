using System.Globalization;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The run history on the statistics screen: the last <see cref="Shown"/> runs of a chosen stage as a chart with
/// the stage's record across it, the best kept run and its date, and the totals of every run played. The arrows
/// page through the stages, as the stage selector does.
/// </summary>
public sealed class StoricoCorse : Behaviour
{
    public const int Shown = 50;

    public const string BestCaption = "MIGLIORE CORSA: {0} PUNTI, IL {1}";
    public const string TotalsCaption = "CORSE GIOCATE: {0}    TEMPO DI GIOCO: {1}";
    public const string HoursCaption = "{0} h {1} min";
    public const string MinutesCaption = "{0} min {1} s";
    public const string NoRuns = "Nessuna corsa su questo livello, per ora.";

    public Chart? chart;

    public Text? stageLabel;

    public Text? bestLabel;

    public Text? totalsLabel;

    public Button? previousButton;

    public Button? nextButton;

    /// <summary>The stages by their names and their run scenes, in paging order.</summary>
    public List<Stage> stages = new();

    public int currentStage;

    [NotCloned] private readonly List<RunHistoryEntry> runs = new();
    [NotCloned] private float[] values = [];
    [NotCloned] private string language = string.Empty;

    protected override void Start()
    {
        previousButton?.onClick.AddListener(Previous);
        nextButton?.onClick.AddListener(Next);
        currentStage = Math.Max(0, Settings.GetInt(SettingsKeys.CurrentStage, currentStage));
        ChangeStage(0);
    }

    protected override void Update()
    {
        // The texts are built in the player's language; a change of it rebuilds them.
        if (Languages.Current(Settings) != language)
        {
            ChangeStage(0);
        }
    }

    public void Next() => ChangeStage(1);

    public void Previous() => ChangeStage(-1);

    public void ChangeStage(int by)
    {
        language = Languages.Current(Settings);
        if (stages.Count == 0)
        {
            return;
        }

        currentStage = ((currentStage + by) % stages.Count + stages.Count) % stages.Count;
        var stage = stages[currentStage];
        if (stageLabel != null)
        {
            stageLabel.text = stage.stageName;
        }

        var history = World.History;
        history.Last(stage.sceneName, Shown, runs);
        if (values.Length != runs.Count)
        {
            values = new float[runs.Count];
        }

        for (var i = 0; i < runs.Count; i++)
        {
            values[i] = runs[i].Score;
        }

        // The best of every run kept on the stage, practice aside: practice keeps no record.
        RunHistoryEntry? best = null;
        foreach (var e in history.Entries)
        {
            if (e.Stage == stage.sceneName && !e.Practice && (best == null || e.Score > best.Score))
            {
                best = e;
            }
        }

        if (chart != null)
        {
            chart.SetValues(values);
            var marked = chart.Marked;
            marked.Clear();
            var highlight = -1;
            for (var i = 0; i < runs.Count; i++)
            {
                marked.Add(runs[i].Practice);
                if (ReferenceEquals(runs[i], best))
                {
                    highlight = i;
                }
            }

            chart.highlight = highlight;
            var record = Settings.GetFloat(SettingsKeys.HighScore(stage.sceneName), 0f);
            chart.referenceValue = record > 0f ? record : float.NaN;
        }

        if (bestLabel != null)
        {
            bestLabel.text = best == null
                ? Languages.Translate(language, NoRuns)
                : Format(BestCaption, Num.G(Num.Round(best.Score)), best.Date.ToLocalTime().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));
        }

        if (totalsLabel != null)
        {
            totalsLabel.text = Format(TotalsCaption, history.RunsPlayed.ToString(CultureInfo.InvariantCulture), Duration(history.SecondsPlayed));
        }
    }

    /// <summary>Time played as the screen says it: "2 h 05 min", or under an hour "12 min 30 s".</summary>
    public string Duration(double seconds)
    {
        var whole = (long)Math.Floor(Math.Max(0, double.IsFinite(seconds) ? seconds : 0));
        var hours = whole / 3600;
        return hours > 0
            ? Format(HoursCaption, hours.ToString(CultureInfo.InvariantCulture), (whole / 60 % 60).ToString("00", CultureInfo.InvariantCulture))
            : Format(MinutesCaption, (whole / 60).ToString(CultureInfo.InvariantCulture), (whole % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    private string Format(string italian, string a, string b) =>
        string.Format(CultureInfo.InvariantCulture, Languages.Translate(Languages.Current(Settings), italian), a, b);
}
