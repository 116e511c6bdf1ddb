/*
 * Writes the whole page into one StringBuilder from top to bottom, so the order of the calls is
 * the order on the screen. Render adds the head, the stage and period links, the chosen board, a
 * card with today's daily tube for each offered stage, and today's daily table for the chosen
 * stage. Table and Link append to the same builder instead of returning text. The sections share
 * one boards object and one instant, so they agree on which day it is. Names and labels pass
 * through Html, and numbers and dates are formatted with the invariant culture.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Zelvano.Services.Boards;

/// <summary>
/// The public page of the verified boards, rendered on the server: one stage and period at a time, with the daily
/// tube of every stage and a link to each run's record. Everything it shows that a player wrote is HTML-escaped; it
/// loads nothing from elsewhere (its style is inline) and fits a phone's screen.
/// </summary>
internal static class BoardPage
{
    /// <summary>The stages the page offers, in the game's order.</summary>
    public static readonly IReadOnlyList<string> Stages = ["Level1", "Level2", "Level3", "LevelMulti"];

    /// <summary>
    /// Limits each of the two tables by itself, the chosen board and today's daily one.
    /// </summary>
    public const int Rows = 100;

    /// <summary>
    /// Goes into the page as it stands, without escaping. The class names must match those written
    /// by Render, Table and Link: "wide", for example, marks the columns dropped on screens up to
    /// 600 pixels.
    /// </summary>
    private const string Style = """
        body{margin:0;font:16px/1.4 system-ui,sans-serif;background:#0b0f1a;color:#e8ecf4}
        main{max-width:760px;margin:0 auto;padding:12px}
        h1{font-size:1.5em;margin:.3em 0;color:#7fe3ff}
        h2{font-size:1.1em;margin:1em 0 .4em;color:#ffd36e}
        nav{display:flex;flex-wrap:wrap;gap:6px;margin:6px 0}
        nav a{padding:6px 10px;border-radius:6px;background:#1b2338;color:#e8ecf4;text-decoration:none}
        nav a.on{background:#2f7fd8;color:#fff}
        table{width:100%;border-collapse:collapse}
        th,td{padding:6px 4px;border-bottom:1px solid #253050;text-align:left;overflow-wrap:anywhere}
        td.n,th.n{text-align:right;white-space:nowrap}
        a{color:#7fe3ff}
        .daily{display:grid;grid-template-columns:repeat(auto-fit,minmax(160px,1fr));gap:8px}
        .daily div{background:#151c2e;border-radius:8px;padding:8px}
        .empty{color:#8d97ad}
        td a{white-space:nowrap}
        @media (max-width:600px){.wide{display:none}main{padding:8px}}
        """;

    /// <summary>
    /// The stage need not be one of Stages: the headings and tables then use the given name, and no
    /// stage link is marked as current.
    /// </summary>
    public static string Render(VerifiedBoards boards, string stage, BoardPeriod period, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(boards);
        // The day is taken in UTC, as DailySeed expects; a local date would show another day's
        // seed around midnight.
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var b = new StringBuilder(16 * 1024);
        b.Append("<!DOCTYPE html><html lang=\"it\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Zelvano — classifiche verificate</title><style>").Append(Style).Append("</style></head><body><main>")
            .Append("<h1>Zelvano — classifiche verificate</h1>")
            .Append("<p>Ogni corsa qui è stata rigiocata dal server: conta solo il punteggio che la corsa fa davvero.</p>");

        b.Append("<nav aria-label=\"tracciato\">");
        // A stage link keeps the chosen period, and the period links below keep the chosen stage,
        // so changing one choice does not lose the other.
        foreach (var s in Stages)
        {
            Link(b, s, period, s, s == stage);
        }

        b.Append("</nav><nav aria-label=\"periodo\">");
        foreach (var (p, label) in new[] { (BoardPeriod.All, "Sempre"), (BoardPeriod.Week, "Settimana"), (BoardPeriod.Day, "Oggi") })
        {
            Link(b, stage, p, label, p == period);
        }

        b.Append("</nav>");
        b.Append("<h2 id=\"board\">").Append(Html(stage)).Append(" — ").Append(PeriodLabel(period)).Append("</h2>");
        Table(b, boards.Board(stage, period, daily: false, now).Take(Rows));

        b.Append("<h2 id=\"daily\">TUBO DEL GIORNO — ").Append(today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("</h2><div class=\"daily\">");
        foreach (var s in Stages)
        {
            // The first entry is shown as the best run, so this depends on Board giving its
            // entries in rank order. An empty board gives null and the placeholder text.
            var best = boards.Board(s, BoardPeriod.Day, daily: true, now).FirstOrDefault();
            // The seed is computed from the same day and function that Submit uses to decide
            // whether a run counts as daily.
            b.Append("<div><strong>").Append(Html(s)).Append("</strong><br>seme ").Append(DailySeed.Of(today, s).ToString(CultureInfo.InvariantCulture)).Append("<br>");
            if (best == null)
            {
                b.Append("<span class=\"empty\">nessuna corsa ancora</span>");
            }
            else
            {
                // The name is escaped because a player wrote it. The link needs no escaping, since
                // RecordId builds ids only from letters, digits, '-' and '_'.
                b.Append(Html(best.Run.Name)).Append(": ").Append(Score(best.Run.Score))
                    .Append(" · <a href=\"").Append(BoardsEndpoints.RecordLink(best.Run.Id)).Append("\">corsa</a>");
            }

            b.Append("</div>");
        }

        b.Append("</div><h2>Oggi nel tubo di ").Append(Html(stage)).Append("</h2>");
        Table(b, boards.Board(stage, BoardPeriod.Day, daily: true, now).Take(Rows));
        b.Append("</main></body></html>");
        return b.ToString();
    }

    private static void Table(StringBuilder b, IEnumerable<RankedEntry> entries)
    {
        // The table is opened by the first entry, so an empty sequence ends in a plain sentence
        // and not in a header without rows. This also lets the sequence be walked just once,
        // without counting it first.
        var any = false;
        foreach (var e in entries)
        {
            if (!any)
            {
                b.Append("<table><thead><tr><th class=\"n\">#</th><th>Nome</th><th class=\"n\">Punti</th><th class=\"n\">Distanza</th>")
                    .Append("<th class=\"wide\">Livello</th><th class=\"n wide\">Continua</th><th class=\"wide\">Data</th><th></th></tr></thead><tbody>");
                any = true;
            }

            var r = e.Run;
            // These eight cells must keep the order and the "n" and "wide" classes of the header
            // above, or the columns shift when the wide ones are hidden.
            b.Append("<tr><td class=\"n\">").Append(e.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"name\">").Append(Html(r.Name))
                .Append("</td><td class=\"n\">").Append(Score(r.Score))
                .Append("</td><td class=\"n\">").Append(r.Distance.ToString("0.0", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"wide\">").Append(Html(r.Level))
                .Append("</td><td class=\"n wide\">").Append(r.Continues.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"wide\">").Append(r.Date.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
                .Append("</td><td><a href=\"").Append(BoardsEndpoints.RecordLink(r.Id)).Append("\">corsa</a></td></tr>");
        }

        b.Append(any ? "</tbody></table>" : "<p class=\"empty\">Nessuna corsa verificata.</p>");
    }

    private static void Link(StringBuilder b, string stage, BoardPeriod period, string label, bool on)
    {
        // The stage is escaped for the query string, and the ampersand is written as an entity
        // because it sits in an HTML attribute. PeriodName gives the spelling that TryPeriod reads
        // back when the link is followed.
        b.Append("<a href=\"/boards?stage=").Append(Uri.EscapeDataString(stage)).Append("&amp;period=").Append(BoardsEndpoints.PeriodName(period)).Append('"');
        if (on)
        {
            b.Append(" class=\"on\" aria-current=\"page\"");
        }

        b.Append('>').Append(Html(label)).Append("</a>");
    }

    private static string PeriodLabel(BoardPeriod period) => period switch
    {
        BoardPeriod.Week => "questa settimana",
        BoardPeriod.Day => "oggi",
        _ => "di sempre",
    };

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros: 1200 stays "1200" and 1234.5 becomes
    /// "1234.5", with a point even though the page is in Italian.
    /// </summary>
    private static string Score(float score) => score.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
