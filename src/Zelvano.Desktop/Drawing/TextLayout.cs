using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Desktop.Drawing;

/// <summary>What the layout needs to know of a font: advances and vertical metrics, all per pixel of em size.</summary>
internal interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> drawn at an em size of <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size, bool bold);

    /// <summary>From the top of a line to its baseline, per pixel of em size.</summary>
    float Ascent { get; }

    /// <summary>From one baseline to the next at a line spacing of 1, per pixel of em size.</summary>
    float LineHeight { get; }
}

/// <summary>The look of a run once laid out: its colour (null: the label's own, so a colour change needs no new layout), weight, slant and size in pixels.</summary>
internal readonly record struct GlyphStyle(Color? Color, bool Bold, bool Italic, float Size);

/// <summary>A glyph to draw: its codepoint, the pen position on the baseline (pixels from the top left of the box) and its style.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, int Style);

/// <summary>
/// The box a text is laid out in and how it sits there; with <see cref="Ellipsis"/> the text keeps to one line cut
/// at the box's width. <see cref="MaxLines"/> (0: any number) keeps that many lines, the last one cut with an
/// ellipsis when more would follow. With <see cref="FitMinSize"/> above 0 the text is laid out at the largest size
/// from the label's own down to that one (canvas units, whole steps) at which it keeps to <see cref="MaxLines"/>
/// and to <see cref="FitHeight"/> pixels (0: the box's height); when none does, at the smallest, cut.
/// </summary>
internal readonly record struct TextBox(float Width, float Height, float AlignX, float AlignY, bool Wrap, float LineSpacing = 1f, bool Ellipsis = false, int MaxLines = 0, int FitMinSize = 0, float FitHeight = 0f)
{
    /// <summary>The box a label draws in: its overflow, line limit and best fit, in pixels at <paramref name="scale"/> pixels per canvas unit.</summary>
    public static TextBox ForLabel(Text text, float width, float height, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        var box = For(text.alignment, width, height, text.overflow) with { MaxLines = Math.Max(0, text.maxLines) };
        if (!text.resizeTextForBestFit || text.resizeTextMinSize <= 0 || text.resizeTextMinSize >= text.fontSize)
        {
            return box;
        }

        return box with { FitMinSize = text.resizeTextMinSize, FitHeight = text.bestFitHeight > 0f ? text.bestFitHeight * scale : 0f };
    }

    /// <summary>A box of <paramref name="width"/> × <paramref name="height"/> pixels aligned as <paramref name="anchor"/> says, wrapping at its width.</summary>
    public static TextBox For(TextAnchor anchor, float width, float height, bool wrap = true, float lineSpacing = 1f)
    {
        var (x, y) = Align(anchor);
        return new TextBox(width, height, x, y, wrap, lineSpacing);
    }

    /// <summary>The box of a label: wrapping, or one line cut with an ellipsis when <paramref name="overflow"/> says so.</summary>
    public static TextBox For(TextAnchor anchor, float width, float height, TextOverflow overflow) =>
        overflow == TextOverflow.Ellipsis ? For(anchor, width, height, wrap: false) with { Ellipsis = true } : For(anchor, width, height);

    /// <summary>No width limit and no height: the block is as large as its text (3D texts).</summary>
    public static TextBox Unbounded(float alignX, float lineSpacing) => new(float.PositiveInfinity, 0f, alignX, 0f, false, lineSpacing);

    /// <summary>An anchor as fractions: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    public static (float X, float Y) Align(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}

/// <summary>
/// Lays styled runs out in a box: explicit line breaks, word wrapping at the box's width (a word longer than a
/// line is broken between letters) or one line cut with an ellipsis, each line aligned on its own and the block
/// aligned in the box, baselines of mixed sizes lined up. Pure arithmetic over a font's metrics; the buffers are
/// kept for the next layout.
/// </summary>
internal sealed class TextLayout
{
    private const int EllipsisCodepoint = 0x2026;

    private readonly List<Letter> letters = new();
    private readonly List<Line> lines = new();

    public List<PlacedGlyph> Glyphs { get; } = new();

    public List<GlyphStyle> Styles { get; } = new();

    /// <summary>Width of the widest line, without trailing spaces.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all the lines together.</summary>
    public float Height { get; private set; }

    public int LineCount => lines.Count;

    /// <summary>Where a caret after the last letter goes: the pen position on the last baseline (trailing spaces count).</summary>
    public float EndX { get; private set; }

    public float EndBaseline { get; private set; }

    /// <summary>Height of the last line, for a caret as tall as its text.</summary>
    public float EndLineHeight { get; private set; }

    /// <summary>The size the runs without a size of their own were laid out at, in canvas units: the label's, or a smaller one that fits.</summary>
    public float FontSize { get; private set; }

    /// <summary>Lays out <paramref name="runs"/>; a run without a size of its own takes <paramref name="fontSize"/>. Sizes are multiplied by <paramref name="scale"/> (canvas units to pixels).</summary>
    public void Build(IReadOnlyList<TextRun> runs, float fontSize, float scale, in TextBox box, IGlyphMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(metrics);
        if (box.FitMinSize <= 0 || box.FitMinSize >= fontSize)
        {
            BuildAt(runs, fontSize, scale, box, metrics, cut: true);
            return;
        }

        // Largest first: a text that fits at the label's size keeps it.
        var height = box.FitHeight > 0f ? box.FitHeight : box.Height;
        for (var size = MathF.Floor(fontSize); size >= box.FitMinSize; size--)
        {
            BuildAt(runs, size == MathF.Floor(fontSize) ? fontSize : size, scale, box, metrics, cut: false);
            var linesFit = box.MaxLines <= 0 || lines.Count <= box.MaxLines;
            var heightFits = height <= 0f || Height <= height + 0.01f;
            var widthFits = box.Wrap || float.IsPositiveInfinity(box.Width) || Width <= box.Width + 0.01f;
            if (linesFit && heightFits && widthFits)
            {
                return;
            }
        }

        BuildAt(runs, box.FitMinSize, scale, box, metrics, cut: true);
    }

    private void BuildAt(IReadOnlyList<TextRun> runs, float fontSize, float scale, in TextBox box, IGlyphMetrics metrics, bool cut)
    {
        FontSize = fontSize;
        letters.Clear();
        lines.Clear();
        Glyphs.Clear();
        Styles.Clear();
        var defaultSize = fontSize * scale;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var style = new GlyphStyle(run.Color, run.Bold, run.Italic, run.Size.HasValue ? run.Size.Value * scale : defaultSize);
            Styles.Add(style);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                var advance = cp == '\n' ? 0f : metrics.Advance(cp, style.Size, style.Bold);
                letters.Add(new Letter(cp, r, advance));
            }
        }

        if (box.Ellipsis)
        {
            CutToOneLine(box.Width, metrics);
        }

        BreakLines(box);
        if (cut && box.MaxLines > 0 && lines.Count > box.MaxLines)
        {
            CutToLines(box, metrics);
        }

        Place(box, metrics, defaultSize);
    }

    /// <summary>
    /// Keeps the first <see cref="TextBox.MaxLines"/> lines and ends the last of them with an ellipsis, dropping as
    /// many of its letters (and the spaces before the ellipsis) as leave room for it. The lines before stay as they
    /// were broken: breaking is greedy from the start, so breaking again finds the same ones.
    /// </summary>
    private void CutToLines(in TextBox box, IGlyphMetrics metrics)
    {
        var last = lines[box.MaxLines - 1];
        letters.RemoveRange(last.End, letters.Count - last.End);
        var keep = last.End;
        var pen = 0f;
        for (var i = last.Start; i < keep; i++)
        {
            pen += letters[i].Advance;
        }

        var style = keep > 0 ? letters[keep - 1].Style : 0;
        float Dots(int s) => metrics.Advance(EllipsisCodepoint, Styles[s].Size, Styles[s].Bold);
        while (keep > last.Start && (pen + Dots(letters[keep - 1].Style) > box.Width || IsSpace(letters[keep - 1].Codepoint)))
        {
            pen -= letters[keep - 1].Advance;
            keep--;
        }

        if (keep > last.Start)
        {
            style = letters[keep - 1].Style;
        }

        letters.RemoveRange(keep, letters.Count - keep);
        if (Styles.Count > 0)
        {
            letters.Add(new Letter(EllipsisCodepoint, style, Dots(style)));
        }

        lines.Clear();
        BreakLines(box);
    }

    /// <summary>
    /// Keeps the first line only and, when it (or a line after it) would not fit, as many letters as leave room for
    /// an ellipsis in the last kept letter's style. Trailing spaces before the ellipsis go too.
    /// </summary>
    private void CutToOneLine(float width, IGlyphMetrics metrics)
    {
        var end = letters.Count;
        var total = 0f;
        for (var i = 0; i < letters.Count; i++)
        {
            if (letters[i].Codepoint == '\n')
            {
                end = i;
                break;
            }

            total += letters[i].Advance;
        }

        var cut = end < letters.Count;
        if (!cut && (float.IsPositiveInfinity(width) || total <= width))
        {
            return;
        }

        var keep = 0;
        var pen = 0f;
        var style = letters.Count > 0 ? letters[0].Style : 0;
        while (keep < end)
        {
            var letter = letters[keep];
            var dots = metrics.Advance(EllipsisCodepoint, Styles[letter.Style].Size, Styles[letter.Style].Bold);
            if (pen + letter.Advance + dots > width)
            {
                break;
            }

            pen += letter.Advance;
            style = letter.Style;
            keep++;
        }

        while (keep > 0 && IsSpace(letters[keep - 1].Codepoint))
        {
            keep--;
        }

        letters.RemoveRange(keep, letters.Count - keep);
        if (Styles.Count > 0)
        {
            letters.Add(new Letter(EllipsisCodepoint, style, metrics.Advance(EllipsisCodepoint, Styles[style].Size, Styles[style].Bold)));
        }
    }

    private void BreakLines(in TextBox box)
    {
        var wrap = box.Wrap && box.Width > 0f && !float.IsPositiveInfinity(box.Width);
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < letters.Count; i++)
        {
            var letter = letters[i];
            if (letter.Codepoint == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }

            // Spaces may hang past the edge; only a visible letter that does not fit starts a new line.
            if (wrap && i > lineStart && x + letter.Advance > box.Width && !IsSpace(letter.Codepoint))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, at);
                lineStart = at;
                x = 0f;
                for (var k = at; k < i; k++)
                {
                    x += letters[k].Advance;
                }

                lastBreak = -1;
            }

            x += letter.Advance;
            if (IsSpace(letter.Codepoint))
            {
                lastBreak = i + 1;
            }
        }

        AddLine(lineStart, letters.Count);
    }

    private void AddLine(int start, int end)
    {
        var width = 0f;
        var pen = 0f;
        var visibleEnd = start;
        for (var i = start; i < end; i++)
        {
            pen += letters[i].Advance;
            if (!IsSpace(letters[i].Codepoint))
            {
                visibleEnd = i + 1;
                width = pen;
            }
        }

        lines.Add(new Line(start, end, visibleEnd, width));
    }

    private void Place(in TextBox box, IGlyphMetrics metrics, float defaultSize)
    {
        // A line's size is its largest letter's; an empty line takes the size of the text around it.
        var total = 0f;
        var widest = 0f;
        var sizeHere = letters.Count > 0 ? Styles[letters[0].Style].Size : defaultSize;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var size = 0f;
            for (var i = line.Start; i < line.End; i++)
            {
                size = MathF.Max(size, Styles[letters[i].Style].Size);
            }

            if (size <= 0f)
            {
                size = line.Start < letters.Count ? Styles[letters[line.Start].Style].Size : sizeHere;
            }

            sizeHere = size;
            line.Size = size;
            line.Height = size * metrics.LineHeight * box.LineSpacing;
            lines[l] = line;
            total += line.Height;
            widest = MathF.Max(widest, line.Width);
        }

        Width = widest;
        Height = total;
        var boxWidth = float.IsPositiveInfinity(box.Width) ? widest : box.Width;
        var boxHeight = box.Height > 0f ? box.Height : total;
        var top = (boxHeight - total) * box.AlignY;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var baseline = top + (line.Size * metrics.Ascent);
            var x = (boxWidth - line.Width) * box.AlignX;
            for (var i = line.Start; i < line.End; i++)
            {
                var letter = letters[i];
                if (i < line.VisibleEnd && !IsSpace(letter.Codepoint))
                {
                    Glyphs.Add(new PlacedGlyph(letter.Codepoint, x, baseline, letter.Style));
                }

                x += letter.Advance;
            }

            EndX = x;
            EndBaseline = baseline;
            EndLineHeight = line.Height;
            top += line.Height;
        }
    }

    private static bool IsSpace(int codepoint) => codepoint < 0x10000 && char.IsWhiteSpace((char)codepoint);

    private readonly record struct Letter(int Codepoint, int Style, float Advance);

    private record struct Line(int Start, int End, int VisibleEnd, float Width)
    {
        public float Size;
        public float Height;
    }
}
