using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// A text label. With rich text on, <c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c>
/// tags become styled runs; a tag that is malformed, unknown, left unclosed or not among <see cref="richTextTags"/>
/// is shown as it is written.
/// </summary>
public sealed class Text : Graphic
{
    public Font? font;
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    /// <summary>The tags that style the text; others read as written (a label showing what other players typed takes colours only).</summary>
    public RichTextTags richTextTags = RichTextTags.All;

    /// <summary>What a text wider than its rectangle does: wrap onto more lines, or stay on one line cut with "…".</summary>
    public TextOverflow overflow = TextOverflow.Wrap;

    /// <summary>At most this many lines (0: any number); a text that needs more ends its last line with "…".</summary>
    public int maxLines;

    /// <summary>Draws the text at the largest size from <see cref="fontSize"/> down to <see cref="resizeTextMinSize"/> at which it fits its rectangle and <see cref="maxLines"/>.</summary>
    public bool resizeTextForBestFit;

    public int resizeTextMinSize = 10;

    /// <summary>The height the best fit keeps to, in canvas units; 0: the rectangle's. For a label whose rectangle grows past the room its text has.</summary>
    public float bestFitHeight;

    /// <summary>
    /// Whether the world's localizer may show this label in the player's language; off for what players wrote
    /// (names, messages), which reads as they wrote it whatever it says.
    /// </summary>
    public bool localized = true;

    // What the label was given, and what it shows: the same unless the world's localizer translated it.
    private string source = string.Empty;
    private string content = string.Empty;

    // The host copies every string it draws into a native buffer: build the runs once per text, not per frame.
    [NotCloned] private readonly List<TextRun> runs = new();
    [NotCloned] private string? runsText;
    [NotCloned] private bool runsRich;
    [NotCloned] private RichTextTags runsTags;
    [NotCloned] private string plain = string.Empty;

    /// <summary>The text shown: what was set, through the world's localizer (see <see cref="ITextLocalizer"/>).</summary>
    [Dump("text")]
    public string text
    {
        get => content;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, source, StringComparison.Ordinal))
            {
                return;
            }

            source = value;
            Relocalize();
        }
    }

    /// <summary>The text as it was set, before the localizer put it into the player's language.</summary>
    public string SourceText => source;

    /// <summary>Shows the text as the world's localizer puts it now (a label off any world shows it as set).</summary>
    internal void Relocalize()
    {
        var localizer = localized && Owner is { } o && !destroyed ? o.World.UI.Localizer : null;
        content = localizer == null ? source : localizer.Localize(source) ?? source;
    }

    /// <summary>The runs to draw, in order; none for an empty text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureRuns();
            return runs;
        }
    }

    /// <summary>The text as it reads on screen: the runs' texts without the tags.</summary>
    public string PlainText
    {
        get
        {
            EnsureRuns();
            return plain;
        }
    }

    private void EnsureRuns()
    {
        if (runsRich == richText && runsTags == richTextTags && string.Equals(runsText, content, StringComparison.Ordinal))
        {
            return;
        }

        runsText = content;
        runsRich = richText;
        runsTags = richTextTags;
        runs.Clear();
        if (!richText)
        {
            if (content.Length > 0)
            {
                runs.Add(new TextRun(content, null, false, false, null));
            }

            plain = content;
            return;
        }

        plain = RichText.Parse(content, runs, richTextTags);
    }
}

/// <summary>The kinds of rich-text tag a label honours.</summary>
[Flags]
public enum RichTextTags
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Color = 4,
    Size = 8,
    All = Bold | Italic | Color | Size,
}

/// <summary>What a label does with a text wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Onto further lines, broken between words.</summary>
    Wrap,

    /// <summary>One line; what does not fit is cut and an ellipsis ends the line.</summary>
    Ellipsis,
}
