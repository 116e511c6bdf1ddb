/*
 * Checks the text side of the leaderboard: parsing a downloaded board, escaping a name, writing a
 * score and building the two addresses. Board opens a scene with a Highscores and a
 * DisplayHighscores on one object and returns both with the fixture that owns them, which each
 * caller must dispose. Tests then call FormatHighscores directly and read highscoresList, which it
 * fills even when it returns false. EscapeName and ScoreText are static, so their theories need no
 * scene.
 */
using System.Globalization;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The board's text protocol: what a download turns into, how a name and a score travel.</summary>
public class BoardParsingTests
{
    /// <summary>
    /// The number of labels sets how many rows the view can write. The HTTP handler answers with
    /// empty text, so no request made while the scene starts can bring records of its own. One
    /// frame runs before the components are handed over.
    /// </summary>
    private static (BoardFixture Fixture, Highscores Client, DisplayHighscores View) Board(int labels = 3, Dictionary<string, string>? configuration = null)
    {
        var f = BoardFixture.Open(scene =>
        {
            var o = scene.Object("Classifica");
            o.AddComponent<Highscores>();
            var fields = new Text[labels];
            for (var i = 0; i < labels; i++)
            {
                fields[i] = scene.Object("Posizione" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<Text>();
            }

            o.AddComponent<DisplayHighscores>(d => d.highscoreFields = fields);
        }, configuration, w => w.Http.Handler = CountingHandler.Text(string.Empty));
        f.Frames(1);
        return (f, f.Get<Highscores>(), f.Get<DisplayHighscores>());
    }

    [Fact]
    public void TwoRecordsKeepTheServicesOrderAndEachIsLogged()
    {
        var (f, client, _) = Board();
        using var _ = f;
        // The third field, x, is ignored, so a record may have two fields or more.
        Assert.True(client.FormatHighscores("Anna|900|x\nBruno|850"));
        Assert.Equal([new Highscore("Anna", 900), new Highscore("Bruno", 850)], client.highscoresList!);
        Assert.Equal(1, f.Count("Anna: 900"));
        Assert.Equal(1, f.Count("Bruno: 850"));
    }

    /// <summary>
    /// Empty pieces between line feeds are dropped rather than treated as bad records, so an empty
    /// board parses to an empty list. The number may have spaces, a sign or a trailing carriage
    /// return around it, and an empty name is still a name.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("\n\nAnna|900\n\n\nBruno|850\n", new[] { "Anna", "Bruno" })]
    [InlineData("Carla|  -12  |2026-03-01T18:04:11Z|more|fields", new[] { "Carla" })]
    [InlineData("Anna|+7\r\n", new[] { "Anna" })]
    [InlineData("|5\n", new[] { "" })]
    public void BoardsThatParse(string board, string[] names)
    {
        var (f, client, _) = Board();
        using var _ = f;
        Assert.True(client.FormatHighscores(board));
        Assert.Equal(names, client.highscoresList!.Select(h => h.username));
    }

    /// <summary>
    /// The list gets one slot per non-empty piece before the parse stops. For the first case that
    /// is three slots: Anna is read, the line of spaces fails because it is not empty, and Bruno's
    /// slot keeps a null username although his record is well formed. 2147483648 fails for being
    /// one above the largest int.
    /// </summary>
    [Theory]
    [InlineData("Anna|900\n   \nBruno|850", 1)]
    [InlineData("Carla|", 0)]
    [InlineData("Anna|900\nSenzaSeparatore", 1)]
    [InlineData("Anna|9e2", 0)]
    [InlineData("Anna|2147483648", 0)]
    [InlineData("Anna|12.5", 0)]
    public void ABadRecordStopsTheParseThereAndNobodyIsTold(string board, int readBefore)
    {
        var (f, client, view) = Board();
        using var _ = f;
        // Taken before the parse so the last assertion can show that a failed board leaves the
        // labels as they were.
        var before = view.highscoreFields.Select(t => t.text).ToArray();
        Assert.False(client.FormatHighscores(board));
        Assert.Equal(readBefore, client.highscoresList!.Count(h => h.username != null));
        Assert.Contains(f.World.Log.Entries, e => e.Text.StartsWith("Error reading the board: ", StringComparison.Ordinal));
        Assert.Equal(before, view.highscoreFields.Select(t => t.text));
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes with lower-case hex: è is the two bytes C3 A8 and becomes
    /// %c3%a8. A space becomes a plus, so a real plus must become %2b to stay distinct. The slash
    /// and the pipe are escaped too, since they separate parts of the address and of a record.
    /// </summary>
    [Theory]
    [InlineData("Mario Rossi", "Mario+Rossi")]
    [InlineData("a/b", "a%2fb")]
    [InlineData("è", "%c3%a8")]
    [InlineData("", "")]
    [InlineData("x+y&z=1?#%|", "x%2by%26z%3d1%3f%23%25%7c")]
    [InlineData("tab\tend~_-.*()", "tab%09end~_-.*()")]
    public void NamesAreEscapedFormStyleOverTheirBytes(string name, string escaped) =>
        Assert.Equal(escaped, Highscores.EscapeName(name));

    /// <summary>
    /// The text holds at most seven significant digits, so 12345678 is rounded to 1.234568E+07 and
    /// loses its last digit.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1500")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0f, "0")]
    public void TheScoreTravelsInTheInvariantCultureWhateverTheDevicesFormat(float score, string text)
    {
        // The current culture outlives this method, so it is saved here and put back in the
        // finally block even when the assertion fails.
        var was = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma on the device must not reach the service.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(text, Highscores.ScoreText(score));
        }
        finally
        {
            CultureInfo.CurrentCulture = was;
        }
    }

    [Fact]
    public void TheUploadAndDownloadAddressesFollowTheServicesForms()
    {
        var (f, client, _) = Board(configuration: new() { ["leaderboard.url"] = "http://board.test/lb/", ["leaderboard.publicCode"] = "0123abcd" });
        using var _ = f;
        // An empty name leaves its path segment empty, hence the two slashes before 1500. The
        // configured public code changes the download address alone; the upload path keeps a
        // different code.
        Assert.Equal("http://board.test/lb/Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx/add//1500", client.UploadUrl(string.Empty, 1500f));
        Assert.Equal("http://board.test/lb/Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx/add/Mario+Rossi/12.5", client.UploadUrl("Mario Rossi", 12.5f));
        Assert.Equal("http://board.test/lb/0123abcd/pipe/", client.DownloadUrl());
    }

    [Fact]
    public void RandomAndHostileBoardsNeverThrow()
    {
        var (f, client, view) = Board(labels: 5);
        using var _ = f;
        // The fixed seed repeats the same boards on each run, so a failure can be reproduced.
        var random = new Random(12345);
        // The pieces aim at the parser's edges: separators, signs, both int limits, a number
        // beyond them, a lone surrogate and a digit that is not ASCII.
        string[] pieces = ["|", "\n", "\r", " ", "-", "+", "0", "9", "2147483647", "-2147483648", "99999999999", "é", "\0", "\uD800", "<color=red>", "%", "Anna", "\t", "٣"];
        for (var round = 0; round < 3000; round++)
        {
            var sb = new System.Text.StringBuilder();
            var n = random.Next(0, 40);
            for (var i = 0; i < n; i++)
            {
                sb.Append(random.Next(4) == 0 ? (char)random.Next(0, 0x3000) : pieces[random.Next(pieces.Length)]);
            }

            var text = sb.ToString();
            if (client.FormatHighscores(text))
            {
                // Only a board that parsed goes to the view, whose five labels may be fewer or
                // more than the records.
                view.OnHighscoresDownloaded(client.highscoresList!);
                Assert.All(client.highscoresList!, h => Assert.NotNull(h.username));
            }

            // This holds after a failed parse as well, because the list is sized from the
            // non-empty pieces and not from the records read.
            Assert.Equal(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, client.highscoresList!.Length);
            Assert.DoesNotContain(" ", Highscores.EscapeName(text), StringComparison.Ordinal);
        }
    }
}
