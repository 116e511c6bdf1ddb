/*
 * Turns a label's markup into styled runs and a plain string in three steps that must happen in
 * order. Tokenize cuts the source into text and tag tokens, Match marks the tags that have a
 * partner, and Parse walks the tokens with a list of open tags, folding that list into a Style for
 * each piece of text. Tokens hold positions in the source, so a tag left unmatched is copied out
 * exactly as it was typed. Nothing is kept between calls, and the caller's run list is only
 * appended to.
 */
using System.Globalization;
using System.Text;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.UI;

/// <summary>
/// Splits a label's rich text into styled runs. Tags must nest: a closing tag ends the innermost open tag of its
/// kind only when that tag is the innermost of all; any tag without its partner stays in the text literally, as
/// does anything between angle brackets that is not a known tag with a valid value.
/// </summary>
internal static class RichText
{
    private enum Kind
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    /// <summary>
    /// A stretch of the source, brackets included for a tag. Kind means something only when IsTag
    /// is set, because a text token's default Kind equals Bold; Color and Size are filled only by
    /// opening tags of that kind.
    /// </summary>
    private struct Token
    {
        public int Start;
        public int Length;
        public bool IsTag;
        public bool Closing;
        public Kind Kind;
        public Color Color;
        public int Size;
        public bool Matched;
    }

    /// <summary>
    /// Appends the runs of <paramref name="source"/> to <paramref name="runs"/>; returns the text without its tags.
    /// Tags of a kind outside <paramref name="allowed"/> are plain text.
    /// </summary>
    public static string Parse(string source, List<TextRun> runs, RichTextTags allowed = RichTextTags.All)
    {
        var tokens = Tokenize(source, allowed);
        // Pairing has to finish before the walk: whether an opening tag is markup or text depends
        // on what comes after it.
        Match(tokens);

        var open = new List<Token>();
        var buffer = new StringBuilder(source.Length);
        var plain = new StringBuilder(source.Length);
        var bufferStyle = default(Style);
        foreach (var t in tokens)
        {
            if (t.IsTag && t.Matched)
            {
                if (t.Closing)
                {
                    // Matched pairs are strictly nested, so the last open tag is this one's
                    // partner and the list cannot be empty.
                    open.RemoveAt(open.Count - 1);
                }
                else
                {
                    open.Add(t);
                }

                continue;
            }

            var style = Style.Of(open);
            // Text gathers until the style really changes, so "a<b></b>c" gives the single run
            // "ac".
            if (buffer.Length > 0 && style != bufferStyle)
            {
                Flush(buffer, bufferStyle, runs);
            }

            bufferStyle = style;
            var piece = source.AsSpan(t.Start, t.Length);
            buffer.Append(piece);
            plain.Append(piece);
        }

        Flush(buffer, bufferStyle, runs);
        return plain.ToString();
    }

    private static void Flush(StringBuilder buffer, Style style, List<TextRun> runs)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        runs.Add(new TextRun(buffer.ToString(), style.Color, style.Bold, style.Italic, style.Size));
        buffer.Clear();
    }

    private static List<Token> Tokenize(string s, RichTextTags allowed)
    {
        var tokens = new List<Token>();
        var textStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            // A tag of a kind not allowed never becomes a token, so it cannot block pairing: with
            // only bold allowed, "<b><i>x</b>" gives a bold "<i>x".
            if (s[i] == '<' && TryReadTag(s, i, out var tag) && Allows(allowed, tag.Kind))
            {
                if (i > textStart)
                {
                    tokens.Add(new Token { Start = textStart, Length = i - textStart });
                }

                tokens.Add(tag);
                i += tag.Length;
                textStart = i;
                continue;
            }

            i++;
        }

        if (textStart < s.Length)
        {
            tokens.Add(new Token { Start = textStart, Length = s.Length - textStart });
        }

        return tokens;
    }

    private static bool TryReadTag(string s, int at, out Token tag)
    {
        tag = default;
        var end = s.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        var body = s.AsSpan(at + 1, end - at - 1);
        // A second '<' before the '>' means this one is plain text. The scan then moves on one
        // character, so "1 < 2 <b>" still finds its tag.
        if (body.Contains('<'))
        {
            return false;
        }

        tag.Start = at;
        tag.Length = end - at + 1;
        tag.IsTag = true;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Closing = true;
            return TryKind(body[1..], out tag.Kind);
        }

        var eq = body.IndexOf('=');
        if (eq < 0)
        {
            // Without a value only bold and italic can open; a bare "<color>" or "<size>" stays
            // text.
            return TryKind(body, out tag.Kind) && tag.Kind is Kind.Bold or Kind.Italic;
        }

        if (!TryKind(body[..eq], out tag.Kind))
        {
            return false;
        }

        var value = Unquote(body[(eq + 1)..]);
        switch (tag.Kind)
        {
            case Kind.Color:
                return Color.TryParse(value, out tag.Color);
            case Kind.Size:
                // NumberStyles.None takes digits only, so a sign, a space or a number too big for
                // an int fails, and zero is turned down too.
                return int.TryParse(value, NumberStyles.None, Num.Culture, out tag.Size) && tag.Size > 0;
            default:
                return false;
        }
    }

    private static bool Allows(RichTextTags allowed, Kind kind) => kind switch
    {
        Kind.Bold => (allowed & RichTextTags.Bold) != 0,
        Kind.Italic => (allowed & RichTextTags.Italic) != 0,
        Kind.Color => (allowed & RichTextTags.Color) != 0,
        _ => (allowed & RichTextTags.Size) != 0,
    };

    /// <summary>
    /// Strips one pair of double quotes, and only when both are there; the length check keeps a
    /// lone quote from counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    private static bool TryKind(ReadOnlySpan<char> name, out Kind kind)
    {
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Bold;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Italic;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Color;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Size;
        }
        else
        {
            kind = default;
            return false;
        }

        return true;
    }

    private static void Match(List<Token> tokens)
    {
        var stack = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag)
            {
                continue;
            }

            if (!t.Closing)
            {
                stack.Add(i);
                continue;
            }

            // Only the top of the stack is compared, and an unclosed tag stays there and blocks
            // those below it. In "<b><i>x</b></i>" the "</b>" meets italic and is passed over,
            // then "</i>" pairs, leaving both bold tags as text.
            if (stack.Count > 0 && tokens[stack[^1]].Kind == t.Kind)
            {
                MarkMatched(tokens, stack[^1]);
                MarkMatched(tokens, i);
                stack.RemoveAt(stack.Count - 1);
            }
        }
    }

    private static void MarkMatched(List<Token> tokens, int index)
    {
        var t = tokens[index];
        t.Matched = true;
        // Token is a struct, so the indexer gave a copy; without writing it back the mark would be
        // lost.
        tokens[index] = t;
    }

    private readonly record struct Style(Color? Color, bool Bold, bool Italic, int? Size)
    {
        public static Style Of(List<Token> open)
        {
            Color? color = null;
            int? size = null;
            bool bold = false, italic = false;
            // Runs from the outermost tag to the innermost, so the inner colour or size wins: size
            // 30 inside size 20 gives 30, and 20 again once the inner tag closes.
            foreach (var t in open)
            {
                switch (t.Kind)
                {
                    case Kind.Bold:
                        bold = true;
                        break;
                    case Kind.Italic:
                        italic = true;
                        break;
                    case Kind.Color:
                        color = t.Color;
                        break;
                    case Kind.Size:
                        size = t.Size;
                        break;
                }
            }

            return new Style(color, bold, italic, size);
        }
    }
}
