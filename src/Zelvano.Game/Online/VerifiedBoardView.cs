/*
 * Shows one verified board in a set of labels, a page at a time, and keeps it current by polling.
 * The public methods change a choice or the page and end in Read, which sends the requests; the
 * answers come back through callbacks to Answered and Mine, which fill the labels. The cursor list
 * records the path to the current page, and a request counter ties each answer to the latest read.
 * Changing a choice goes through Refresh and so returns to the first page, while paging and the
 * timed repeat call Read directly.
 */
using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Online;

/// <summary>
/// The leaderboard's second tab: a verified board (stage, period, the whole board or the player's neighbourhood,
/// every run or the daily tube's only), a page at a time, with the player's own rank beside it. Each choice reads
/// the board again; an answer to an earlier choice is dropped. While shown it reads it again every
/// <see cref="RefreshSeconds"/> seconds.
/// </summary>
public sealed class VerifiedBoardView : Behaviour
{
    public const float RefreshSeconds = 15f;
    public const string Loading = "Caricamento…";
    public const string Offline = "Servizi non raggiungibili: nuovo tentativo tra poco.";
    public const string Empty = "Ancora nessuna corsa verificata qui.";
    public const string NoRun = "Nessuna tua corsa verificata qui.";
    public const string MeFormat = "{0}° · {1} punti";
    public const string HeaderFormat = "{0} · {1}";
    public const string PageFormat = "PAGINA {0}";
    public const string StageFormat = "LIVELLO: {0}";
    public const string PeriodFormat = "PERIODO: {0}";
    public const string AroundOn = "INTORNO A ME: SÌ";
    public const string AroundOff = "INTORNO A ME: NO";
    public const string DailyOn = "SOLO TUBO DEL GIORNO: SÌ";
    public const string DailyOff = "SOLO TUBO DEL GIORNO: NO";

    public static readonly IReadOnlyList<string> PeriodNames = ["SEMPRE", "SETTIMANA", "OGGI"];

    private static readonly WaitSeconds RefreshWait = new(RefreshSeconds);

    /// <summary>The stages' scenes, and the names the tab shows for them.</summary>
    public string[] stages = [];

    public string[] stageNames = [];

    public Text[] rows = [];

    public Text? header;

    public Text? status;

    public Text? me;

    public Text? page;

    public Text? stageCaption;

    public Text? periodCaption;

    public Text? aroundCaption;

    public Text? dailyCaption;

    public Button? previousPage;

    public Button? nextPage;

    public int stage;

    public int period;

    public bool around;

    public bool daily;

    /// <summary>
    /// One cursor per page opened so far, the first being null for page one, so the count is the
    /// page number: after two steps forward it holds null and two cursors, and the label shows 3.
    /// Refresh puts the null in before reading, because Read takes the last element.
    /// </summary>
    [NotCloned] private readonly List<string?> cursors = new();
    [NotCloned] private string? next;
    /// <summary>
    /// Number of the latest read. Each callback keeps the number it was sent with and does nothing
    /// once this has moved on.
    /// </summary>
    [NotCloned] private int asked;
    [NotCloned] private string language = string.Empty;
    [NotCloned] private VerifiedBoard? shown;

    /// <summary>The board shown now (null before the first answer or after a failed read).</summary>
    public VerifiedBoard? Board => shown;

    /// <summary>
    /// Clamped because the index is a public field that can be set outside the array; with no
    /// stages the name is empty.
    /// </summary>
    public string Stage => stages.Length == 0 ? string.Empty : stages[Math.Clamp(stage, 0, stages.Length - 1)];

    public string Period => VerifiedBoards.Periods[Math.Clamp(period, 0, VerifiedBoards.Periods.Count - 1)];

    protected override void OnEnable()
    {
        Refresh();
        StartRoutine(Repeat());
    }

    /// <summary>
    /// Compares the language each frame and, on a change, redraws from the board already held,
    /// without a new request.
    /// </summary>
    protected override void Update()
    {
        var now = Languages.Current(Settings);
        if (now != language)
        {
            language = now;
            Captions();
            Show(shown);
        }
    }

    public void NextStage()
    {
        // Wraps to the first stage after the last: with three stages, index 2 goes to 0. The zero
        // case avoids a remainder by zero.
        stage = stages.Length == 0 ? 0 : (stage + 1) % stages.Length;
        Refresh();
    }

    public void NextPeriod()
    {
        period = (period + 1) % VerifiedBoards.Periods.Count;
        Refresh();
    }

    public void ToggleAround()
    {
        around = !around;
        Refresh();
    }

    public void ToggleDaily()
    {
        daily = !daily;
        Refresh();
    }

    public void NextPage()
    {
        // An around-me read has no pages, and a null cursor means that the last answer named no
        // further page or that the read failed.
        if (around || next == null)
        {
            return;
        }

        cursors.Add(next);
        Read();
    }

    public void PreviousPage()
    {
        // The first element must stay, since it stands for page one.
        if (around || cursors.Count <= 1)
        {
            return;
        }

        cursors.RemoveAt(cursors.Count - 1);
        Read();
    }

    /// <summary>Reads the chosen board again from its first page.</summary>
    public void Refresh()
    {
        cursors.Clear();
        cursors.Add(null);
        Read();
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            yield return RefreshWait;
            // Read rather than Refresh, so the periodic update keeps the page the player is on.
            Read();
        }
    }

    private void Read()
    {
        var mine = ++asked;
        var root = VerifiedBoards.Root(Application);
        var token = VerifiedBoards.Headers(PlayerToken.Of(Application));
        Captions();
        // Only when no board is held, so a periodic read does not replace the status while entries
        // are on screen.
        if (shown == null)
        {
            Say(Loading);
        }

        var board = around
            ? World.Http.Get(VerifiedBoards.AroundUrl(root, Stage, Period, daily), token)
            : World.Http.Get(VerifiedBoards.BoardUrl(root, Stage, Period, daily, cursors[^1], Rows));
        board.Completed += r =>
        {
            if (mine == asked && !IsDestroyed)
            {
                Answered(r);
            }
        };

        // A page request goes out without the token, so the player's own rank needs a second,
        // around-me request. Both carry the same number, may finish in either order, and write to
        // different labels.
        if (!around)
        {
            var own = World.Http.Get(VerifiedBoards.AroundUrl(root, Stage, Period, daily), token);
            own.Completed += r =>
            {
                if (mine == asked && !IsDestroyed)
                {
                    Mine(r.Succeeded ? VerifiedBoards.ParseBoard(r.Text) : null, r.Succeeded);
                }
            };
        }
    }

    /// <summary>
    /// Asks for as many entries as there are row labels, and at least one so the limit is never
    /// zero.
    /// </summary>
    private int Rows => Math.Max(1, rows.Length);

    private void Answered(WebRequest request)
    {
        var board = request.Succeeded ? VerifiedBoards.ParseBoard(request.Text) : null;
        shown = board;
        next = board?.Next;
        Show(board);
        if (around)
        {
            Mine(board, request.Succeeded);
        }

        // Must follow Show, which leaves the status alone for a null board. The failed read has
        // also cleared the held board and the next cursor.
        if (board == null)
        {
            Say(Offline);
        }
    }

    /// <summary>
    /// Three outcomes: the player's rank and score, the no-run sentence when the request succeeded
    /// without an entry for the player, or a dash when it failed.
    /// </summary>
    private void Mine(VerifiedBoard? board, bool answered)
    {
        if (me == null)
        {
            return;
        }

        me.text = board?.Me is { } entry
            ? string.Format(Num.Culture, Languages.Translate(language, MeFormat), Num.G(entry.Rank), Num.G(entry.Score))
            : answered ? Languages.Translate(language, NoRun) : "—";
    }

    /// <summary>
    /// A null board counts as having no entries, so each row is blanked; rows beyond the last entry
    /// are blanked too, removing text left from a longer page.
    /// </summary>
    private void Show(VerifiedBoard? board)
    {
        var entries = board?.Entries ?? [];
        var mineId = board?.Me?.Id;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] == null)
            {
                continue;
            }

            if (i < entries.Count)
            {
                var e = entries[i];
                rows[i].text = Num.G(e.Rank) + ". " + e.Name + "  —  " + Num.G(e.Score) + "   " + Num.G(MathF.Round(e.Distance)) + " m";
                // The player's own colour wins over the first-place colour. Without an own entry
                // the id compared is null, which matches no parsed entry.
                rows[i].color = e.Id == mineId ? RunPalette.Orb : e.Rank == 1 ? RunPalette.Coin : RunPalette.Text;
            }
            else
            {
                rows[i].text = string.Empty;
            }
        }

        if (board != null)
        {
            Say(entries.Count == 0 ? Empty : string.Empty);
        }

        if (page != null)
        {
            page.text = around ? string.Empty : string.Format(Num.Culture, Languages.Translate(language, PageFormat), Num.G(cursors.Count));
        }

        if (previousPage != null)
        {
            previousPage.interactable = !around && cursors.Count > 1;
        }

        if (nextPage != null)
        {
            nextPage.interactable = !around && next != null;
        }
    }

    private void Say(string text)
    {
        if (status != null)
        {
            status.text = text.Length == 0 ? string.Empty : Languages.Translate(language, text);
        }
    }

    private void Captions()
    {
        language = Languages.Current(Settings);
        // Falls back to the scene's name when the names array is shorter than the stage index
        // requires.
        var stageName = stageNames.Length > stage ? stageNames[stage] : Stage;
        var periodName = PeriodNames[Math.Clamp(period, 0, PeriodNames.Count - 1)];
        if (header != null)
        {
            header.text = string.Format(Num.Culture, HeaderFormat, Languages.Translate(language, stageName), Languages.Translate(language, periodName));
        }

        Set(stageCaption, string.Format(Num.Culture, Languages.Translate(language, StageFormat), Languages.Translate(language, stageName)));
        Set(periodCaption, string.Format(Num.Culture, Languages.Translate(language, PeriodFormat), Languages.Translate(language, periodName)));
        Set(aroundCaption, Languages.Translate(language, around ? AroundOn : AroundOff));
        Set(dailyCaption, Languages.Translate(language, daily ? DailyOn : DailyOff));
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }
}
