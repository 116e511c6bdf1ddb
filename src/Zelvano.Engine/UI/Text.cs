using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// A text label. With rich text on, <c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c>
/// tags become styled runs; a tag that is malformed, unknown or left unclosed is shown as it is written.
/// </summary>
public sealed class Text : Graphic
{
    public Font? font;
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    private string content = string.Empty;

    // The host copies every string it draws into a native buffer: build the runs once per text, not per frame.
    [NotCloned] private readonly List<TextRun> runs = new();
    [NotCloned] private string? runsText;
    [NotCloned] private bool runsRich;
    [NotCloned] private string plain = string.Empty;

    [Dump("text")]
    public string text
    {
        get => content;
        set => content = value ?? string.Empty;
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
        if (runsRich == richText && string.Equals(runsText, content, StringComparison.Ordinal))
        {
            return;
        }

        runsText = content;
        runsRich = richText;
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

        plain = RichText.Parse(content, runs);
    }
}
