using System.Text;
using Zelvano.Desktop.Drawing;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Desktop.Tests.Drawing;

public class TextLayoutTests
{
    /// <summary>Every letter half an em wide, so widths are easy to count: at size 10 a letter is 5 pixels.</summary>
    private sealed class EvenMetrics : IGlyphMetrics
    {
        public float Ascent => 0.8f;

        public float LineHeight => 1.25f;

        /// <summary>
        /// The code point is ignored, so spaces and the ellipsis are as wide as letters. Bold is
        /// wider (6 pixels at size 10), which lets a test tell the two apart.
        /// </summary>
        public float Advance(int codepoint, float size, bool bold) => size * (bold ? 0.6f : 0.5f);
    }

    private static readonly EvenMetrics Metrics = new();

    /// <summary>
    /// The whole string becomes one run without colour, bold or a size of its own; markup in it
    /// would not be parsed.
    /// </summary>
    private static TextLayout Lay(string text, TextBox box, int size = 10, float scale = 1f) => Lay([new TextRun(text, null, false, false, null)], box, size, scale);

    private static TextLayout Lay(IReadOnlyList<TextRun> runs, TextBox box, int size = 10, float scale = 1f)
    {
        var layout = new TextLayout();
        layout.Build(runs, size, scale, box, Metrics);
        return layout;
    }

    /// <summary>The glyphs read back line by line, a space wherever the pen skipped a letter's width or more.</summary>
    private static string[] Lines(TextLayout layout)
    {
        // A change of baseline starts a new string, so an empty line, which has no glyphs, does
        // not appear in the result. A layout without glyphs gives one empty string.
        var lines = new List<string>();
        var sb = new StringBuilder();
        var baseline = float.NaN;
        var end = 0f;
        foreach (var g in layout.Glyphs)
        {
            var size = layout.Styles[g.Style].Size;
            // NaN differs from everything, so the first glyph enters this branch too; the check
            // inside keeps it from adding an empty line.
            if (g.Baseline != baseline)
            {
                if (!float.IsNaN(baseline))
                {
                    lines.Add(sb.ToString());
                    sb.Clear();
                }

                baseline = g.Baseline;
            }
            else if (g.X - end > 0.01f)
            {
                sb.Append(' ');
            }

            sb.Append(char.ConvertFromUtf32(g.Codepoint));
            // Uses the regular width, so the read-back is meant for text that is not bold: a bold
            // letter is wider and would seem to be followed by a space.
            end = g.X + (size * 0.5f);
        }

        lines.Add(sb.ToString());
        return [.. lines];
    }

    /// <summary>
    /// At 50 pixels a line holds ten letters: "Città è però" needs twelve, so it breaks before
    /// "però". "uno due" fills 35 pixels exactly and stays whole. A word of 26 letters is cut into
    /// 10, 10 and 6, and starts on a line of its own even after a short word.
    /// </summary>
    [Theory]
    [InlineData("Città è però ação", 50f, new[] { "Città è", "però ação" })]
    [InlineData("Città è però ação", 1000f, new[] { "Città è però ação" })]
    [InlineData("uno due", 35f, new[] { "uno due" })]
    [InlineData("uno  due", 30f, new[] { "uno", "due" })]
    [InlineData("precipitevolissimevolmente", 50f, new[] { "precipitev", "olissimevo", "lmente" })]
    [InlineData("a precipitevolissimevolmente", 50f, new[] { "a", "precipitev", "olissimevo", "lmente" })]
    [InlineData("prima\nseconda riga", 1000f, new[] { "prima", "seconda riga" })]
    public void WrapsAtSpacesAndBreaksWordsLongerThanALine(string text, float width, string[] expected)
    {
        var layout = Lay(text, TextBox.For(TextAnchor.UpperLeft, width, 200f));
        Assert.Equal(expected, Lines(layout));
        Assert.True(layout.Width <= width + 0.001f);
    }

    // Letters are half an em wide, lines 1.25 em high. A box of 100 × 25: at 20 one line holds 10 letters.
    [Theory]
    [InlineData("uno", 20, 1)]                        // fits at the label's own size
    [InlineData("uno due tre", 18, 1)]                // 11 letters on one line of 100 need 18 or less
    [InlineData("uno due tre quattro", 10, 1)]
    [InlineData("uno due tre quattro cinque sei", 10, 2)] // two lines are 25 high only at 10
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789abcdefghijklmnopqrstuvwx", 8, 2)] // too long even at the smallest: cut, on two lines
    public void ABestFitTakesTheLargestSizeThatKeepsToTheLinesAndTheHeight(string text, float size, int lines)
    {
        // Size 18 makes eleven letters 99 pixels wide, while 19 makes them 104.5, and two lines at
        // 19 would be 47.5 high in a box of 25.
        var box = TextBox.For(TextAnchor.UpperLeft, 100f, 25f) with { MaxLines = 2, FitMinSize = 8 };
        var layout = Lay(text, box, size: 20);
        Assert.Equal((size, lines), (layout.FontSize, layout.LineCount));
        // && binds before ||, so the width and height limits are waived at the smallest size,
        // where the text may have to be cut.
        Assert.True(layout.Width <= 100.001f && layout.Height <= 25.001f || layout.FontSize == 8f);
    }

    [Fact]
    public void ALineLimitEndsTheLastLineWithAnEllipsisThatFits()
    {
        // Eight letters fit on a line. The last line keeps the whole word "tre" and adds the
        // ellipsis, although "tre qua…" would also be eight wide.
        var layout = Lay("uno due tre quattro cinque", TextBox.For(TextAnchor.UpperLeft, 40f, 200f) with { MaxLines = 2 });
        Assert.Equal(["uno due", "tre…"], Lines(layout));
        Assert.True(layout.Width <= 40.001f);
    }

    // Letters are 5 pixels at size 10; the ellipsis is a letter too.
    [Theory]
    [InlineData("corto", 50f, "corto")]
    [InlineData("esattamente", 55f, "esattamente")]
    [InlineData("esattamente", 54f, "esattamen…")]
    [InlineData("uno due tre", 30f, "uno d…")]
    [InlineData("uno due tre", 24f, "uno…")]
    [InlineData("prima\nseconda", 1000f, "prima…")]
    [InlineData("abc", 4f, "…")]
    public void AnEllipsisBoxKeepsOneLineAndCutsWhatDoesNotFit(string text, float width, string expected)
    {
        // Here the cut falls between letters: 54 pixels hold ten, so nine letters and the ellipsis
        // remain. Text after a line break is dropped and marked with an ellipsis even when there
        // is room to spare.
        var layout = Lay(text, TextBox.For(TextAnchor.UpperLeft, width, 200f, TextOverflow.Ellipsis));
        Assert.Equal([expected], Lines(layout));
        Assert.Equal(1, layout.LineCount);
        // The ellipsis stays even in a box too narrow for it, so 5 pixels is the least width: the
        // 4-pixel case runs over by one.
        Assert.True(layout.Width <= Math.Max(width, 5f) + 0.001f);
    }

    [Fact]
    public void AnEllipsisTakesTheStyleOfTheLastLetterKept()
    {
        // Two runs with different colours make two styles. Eight characters fit, so the cut falls
        // in the second run and the ellipsis takes style 1.
        var runs = new[] { new TextRun("Anna", Color.White, false, false, null), new TextRun(" Ha realizzato 1500 Punti", null, false, false, null) };
        var layout = Lay(runs, TextBox.For(TextAnchor.UpperLeft, 40f, 100f, TextOverflow.Ellipsis));
        Assert.Equal(["Anna Ha…"], Lines(layout));
        Assert.Equal(1, layout.Glyphs[^1].Style);
        // Wrap is what a box gets when no overflow is named, and boxes with equal values compare
        // equal.
        Assert.Equal(TextBox.For(TextAnchor.UpperLeft, 40f, 100f), TextBox.For(TextAnchor.UpperLeft, 40f, 100f, TextOverflow.Wrap));
    }

    [Fact]
    public void AnEmptyLineKeepsItsHeight()
    {
        // Two line breaks make three lines of 12.5, the middle one without glyphs.
        var layout = Lay("a\n\nb", TextBox.For(TextAnchor.UpperLeft, 100f, 100f));
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(37.5f, layout.Height, 3);

        // b sits on the third baseline: two line heights down, plus the ascent.
        Assert.Equal((2f * 12.5f) + 8f, layout.Glyphs[^1].Baseline, 3);
    }

    /// <summary>
    /// The block is 20 × 12.5, which leaves 80 and 87.5 pixels free; the middle anchors take half
    /// of that, 40 and 43.75.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 43.75f)]
    [InlineData(TextAnchor.LowerRight, 80f, 87.5f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 43.75f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    public void TheBlockSitsInItsBoxAsTheAnchorSays(TextAnchor anchor, float left, float top)
    {
        // Four letters of 5 pixels, one line of 12.5 in a 100 × 100 box.
        var layout = Lay("abcd", TextBox.For(anchor, 100f, 100f));
        Assert.Equal(left, layout.Glyphs[0].X, 3);
        Assert.Equal(top + 8f, layout.Glyphs[0].Baseline, 3);
    }

    [Fact]
    public void EachLineIsAlignedOnItsOwn()
    {
        var layout = Lay("ab\nabcd", TextBox.Unbounded(0.5f, 1f));

        // The block is as wide as its widest line; the short line is centred in it.
        Assert.Equal(20f, layout.Width, 3);
        Assert.Equal(5f, layout.Glyphs[0].X, 3);
        // Line breaks produce no glyph, so index 2 is the first letter of the second line.
        Assert.Equal(0f, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void TrailingSpacesDoNotMoveAlignmentButTheCaretGoesAfterThem()
    {
        // The two visible letters are 10 wide, so they start at (100 − 10) / 2 = 45; counting the
        // spaces would give 40. The caret stands after all four characters, at 45 + 20 = 65.
        var layout = Lay("ab  ", TextBox.For(TextAnchor.UpperCenter, 100f, 20f));
        Assert.Equal(45f, layout.Glyphs[0].X, 3);
        Assert.Equal(2, layout.Glyphs.Count);
        Assert.Equal(65f, layout.EndX, 3);
    }

    [Fact]
    public void AnEmptyTextStillPlacesTheCaret()
    {
        // Without glyphs, the line height and baseline of the caret come from the requested size:
        // 25 and 7.5 + 16 = 23.5.
        var layout = Lay([], TextBox.For(TextAnchor.MiddleLeft, 100f, 40f), size: 20);
        Assert.Empty(layout.Glyphs);
        Assert.Equal(0f, layout.EndX);
        Assert.Equal(25f, layout.EndLineHeight, 3);
        Assert.Equal(((40f - 25f) / 2f) + 16f, layout.EndBaseline, 3);
    }

    [Fact]
    public void RichTextRunsKeepTheirColoursAndMixedSizesShareABaseline()
    {
        // Goes through Text and its Runs, so markup parsing and layout are tested together.
        var label = new Text { text = "<color=#FFEB04>Città</color> è <size=20>però</size> ação" };
        var layout = Lay(label.Runs, TextBox.For(TextAnchor.UpperLeft, 1000f, 100f));
        Assert.True(Color.TryParseHex("#FFEB04", out var yellow));

        var glyphs = layout.Glyphs;
        var first = layout.Styles[glyphs[0].Style];
        var last = layout.Styles[glyphs[^1].Style];
        Assert.Equal(yellow, first.Color);
        Assert.Null(last.Color);

        // The line is as tall as its largest letters, and every letter stands on the same baseline.
        Assert.Equal(25f, layout.Height, 3);
        Assert.All(glyphs, g => Assert.Equal(16f, g.Baseline, 3));
        Assert.Contains(layout.Styles, s => s.Size == 20f);
        Assert.Equal("Città è però ação", string.Concat(Lines(layout)));
    }

    [Fact]
    public void SizesFollowTheCanvasScale()
    {
        // The scale multiplies the font size before measuring: 40 × 0.5 = 20, so a letter advances
        // 10.
        var layout = Lay("ab", TextBox.For(TextAnchor.UpperLeft, 1000f, 100f), size: 40, scale: 0.5f);
        Assert.Equal(20f, layout.Styles[0].Size);
        Assert.Equal(10f, layout.Glyphs[1].X, 3);
    }

    [Fact]
    public void BoldLettersAdvanceByTheirOwnWidth()
    {
        // The pen carries on across runs: two bold letters take 6 each, so "c" starts at 12 and
        // "d" at 17.
        var layout = Lay([new TextRun("ab", null, true, false, null), new TextRun("cd", null, false, false, null)], TextBox.For(TextAnchor.UpperLeft, 1000f, 100f));
        Assert.Equal([0f, 6f, 12f, 17f], layout.Glyphs.Select(g => g.X).ToArray());
    }

    [Fact]
    public void RebuildingForgetsThePreviousText()
    {
        // Lay makes a new layout on each call, so this test builds twice on one of its own. Glyphs
        // and styles must both start afresh.
        var layout = new TextLayout();
        var box = TextBox.For(TextAnchor.UpperLeft, 1000f, 100f);
        layout.Build([new TextRun("lungo testo", null, false, false, null)], 10, 1f, box, Metrics);
        layout.Build([new TextRun("ok", null, false, false, null)], 10, 1f, box, Metrics);
        Assert.Equal(["ok"], Lines(layout));
        Assert.Single(layout.Styles);
    }
}
