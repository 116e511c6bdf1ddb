/*
 * Checks how a Text component splits its source into styled runs, covering nested and malformed
 * tags, restricted tag sets, rich text switched off, and the reuse of runs when the content is
 * unchanged. The tests put a Text on the root of a fresh UIScene, assign text and read Runs
 * straight away, so no frame has to be stepped. Describe turns a run into a compact string, which
 * lets the expected results sit as plain strings in the test data.
 */
using System.Globalization;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class RichTextTests
{
    // Each run is written "text[colour,b,i,sN]"; "-" is the label's own colour.
    [Theory]
    [InlineData("plain", new[] { "plain[-]" })]
    [InlineData("", new string[0])]
    [InlineData("<color=#FF0000>red</color> rest", new[] { "red[FF0000FF]", " rest[-]" })]
    [InlineData("<color=#00ff0080>half</color>", new[] { "half[00FF0080]" })]
    [InlineData("<color=white>w</color><color=cyan>c</color>", new[] { "w[FFFFFFFF]", "c[00FFFFFF]" })]
    [InlineData("<color=\"red\">q</color>", new[] { "q[FF0000FF]" })]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>", new[] { "a[FF0000FF]", "b[0000FFFF]", "c[FF0000FF]" })]
    [InlineData("<b>B<i>BI</i></b><size=20>s</size>", new[] { "B[-,b]", "BI[-,b,i]", "s[-,s20]" })]
    [InlineData("<size=50><color=cyan><b>x</b></color></size>", new[] { "x[00FFFFFF,b,s50]" })]
    [InlineData("<b>a</b><b>b</b>", new[] { "ab[-,b]" })]
    [InlineData("<u>x</u>", new[] { "<u>x</u>[-]" })]
    [InlineData("<color=red>open", new[] { "<color=red>open[-]" })]
    [InlineData("a</b>c", new[] { "a</b>c[-]" })]
    [InlineData("<color=#GG0000>x</color>", new[] { "<color=#GG0000>x</color>[-]" })]
    [InlineData("<color=nocolour>x</color>", new[] { "<color=nocolour>x</color>[-]" })]
    [InlineData("<size=big>x</size><size=0>y</size>", new[] { "<size=big>x</size><size=0>y</size>[-]" })]
    [InlineData("<b><i>x</b></i>", new[] { "<b>[-]", "x</b>[-,i]" })]
    [InlineData("1 < 2 <b>ok</b> >", new[] { "1 < 2 [-]", "ok[-,b]", " >[-]" })]
    [InlineData("<b=1>x</b>", new[] { "<b=1>x</b>[-]" })]
    public void TagsBecomeStyledRunsAndAnythingMalformedStaysLiteral(string source, string[] expected)
    {
        using var ui = new UIScene();
        var text = ui.Root.AddComponent<Text>();
        text.text = source;

        // Neighbouring runs of equal style must come out merged: "<b>a</b><b>b</b>" gives the
        // single run "ab[-,b]".
        Assert.Equal(expected, text.Runs.Select(Describe).ToArray());
        // PlainText has to equal the run texts joined together. The cut is at the last '[' because
        // the style suffix holds none itself: "red[FF0000FF]" and " rest[-]" leave "red rest".
        Assert.Equal(string.Concat(expected.Select(e => e[..e.LastIndexOf('[')])), text.PlainText);
    }

    // What other players type: colours show, every other tag reads as written, nested or not.
    [Theory]
    [InlineData("<color=#FFFFFF>Anna</color> ciao", new[] { "Anna[FFFFFFFF]", " ciao[-]" })]
    [InlineData("<b>x</b><size=200>y</size>", new[] { "<b>x</b><size=200>y</size>[-]" })]
    [InlineData("<color=red><b>z</b></color>", new[] { "<b>z</b>[FF0000FF]" })]
    [InlineData("<b><color=red>z</color></b>", new[] { "<b>[-]", "z[FF0000FF]", "</b>[-]" })]
    [InlineData("<i>open <color=cyan>c</color>", new[] { "<i>open [-]", "c[00FFFFFF]" })]
    public void ALabelLimitedToColourTagsShowsTheOthersAsWritten(string source, string[] expected)
    {
        using var ui = new UIScene();
        var text = ui.Root.AddComponent<Text>(t => t.richTextTags = RichTextTags.Color);
        text.text = source;
        Assert.Equal(expected, text.Runs.Select(Describe).ToArray());

        // Changing the allowed tags rebuilds the runs.
        text.richTextTags = RichTextTags.None;
        // With no tag allowed, the whole source comes back as one run without style, although the
        // text itself was not assigned again.
        Assert.Equal([source + "[-]"], text.Runs.Select(Describe).ToArray());
    }

    [Fact]
    public void WithoutRichTextTheRawTextIsOneRun()
    {
        using var ui = new UIScene();
        var text = ui.Root.AddComponent<Text>(t => t.richText = false);
        text.text = "<b>as written</b>";

        Assert.Equal(["<b>as written</b>[-]"], text.Runs.Select(Describe));

        // Switching the flag alone has to re-parse the text already held.
        text.richText = true;
        Assert.Equal(["as written[-,b]"], text.Runs.Select(Describe));
    }

    [Fact]
    public void RunsAreRebuiltOnlyWhenTheTextChanges()
    {
        using var ui = new UIScene();
        var text = ui.Root.AddComponent<Text>();
        text.text = "Punti: <color=yellow>10</color>";
        // Run 0 is "Punti: " and run 1 is the coloured number. Its string object is kept for the
        // identity check below.
        var first = text.Runs[1].Text;

        // The same content from a new string (as a score label gets every frame) keeps the runs.
        text.text = string.Concat("Punti: <color=yellow>", "10", "</color>");
        // Compares references, not characters: a rebuild that cut a new "10" out of the source
        // would fail here.
        Assert.Same(first, text.Runs[1].Text);

        text.text = "Punti: <color=yellow>20</color>";
        Assert.Equal("20", text.Runs[1].Text);
    }

    /// <summary>
    /// Writes a run as "text[style]" in the fixed order colour, b, i, size, so bold cyan text of
    /// size 50 reads "x[00FFFFFF,b,s50]". Changing the order or the format breaks the expected
    /// strings in the test data.
    /// </summary>
    private static string Describe(TextRun run)
    {
        string colour;
        if (run.Color is { } c)
        {
            // Two hex digits per channel, alpha last, so opaque red is FF0000FF.
            var (r, g, b, a) = c.ToBytes();
            colour = string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
        }
        else
        {
            colour = "-";
        }

        var style = colour + (run.Bold ? ",b" : string.Empty) + (run.Italic ? ",i" : string.Empty)
            + (run.Size is { } s ? string.Create(CultureInfo.InvariantCulture, $",s{s}") : string.Empty);
        return $"{run.Text}[{style}]";
    }
}
