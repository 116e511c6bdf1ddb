using System.Text;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// A one-line text field. It takes typed text while it is being edited (<see cref="isFocused"/>): a click or the
/// UI system's focus starts an edit, Submit or losing the focus ends it (<see cref="onEndEdit"/>). Typing and
/// Backspace work at the end of the text. Control characters are not taken.
/// </summary>
public sealed class InputField : Selectable
{
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    /// <summary>0: no limit.</summary>
    public int characterLimit;

    /// <summary>Characters that typing skips, as it skips control characters (a name field refuses the board's "|").</summary>
    public string excludedCharacters = string.Empty;

    private string content = string.Empty;

    [NotCloned] internal bool editing;

    /// <summary>Setting a text longer than the limit keeps its beginning; the listeners hear of a change only.</summary>
    [Dump("text")]
    public string text
    {
        get => content;
        set => Set(Cut(value ?? string.Empty), notify: true);
    }

    /// <summary>Being edited: typed text goes here.</summary>
    public bool isFocused => editing;

    public void SetTextWithoutNotify(string value) => Set(Cut(value ?? string.Empty), notify: false);

    /// <summary>Adds <paramref name="typed"/> at the end, as far as the limit allows; one change event for the lot.</summary>
    internal void Append(string typed)
    {
        if (typed.Length == 0)
        {
            return;
        }

        var sb = new StringBuilder(content, content.Length + typed.Length);
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1]))
                {
                    continue;
                }

                if (!Fits(sb.Length + 2))
                {
                    break;
                }

                sb.Append(c).Append(typed[i + 1]);
                i++;
                continue;
            }

            if (char.IsControl(c) || char.IsLowSurrogate(c) || excludedCharacters.Contains(c, StringComparison.Ordinal))
            {
                continue;
            }

            if (!Fits(sb.Length + 1))
            {
                break;
            }

            sb.Append(c);
        }

        if (sb.Length != content.Length)
        {
            Set(sb.ToString(), notify: true);
        }
    }

    /// <summary>Removes the last character (both halves of a character outside the basic plane).</summary>
    internal void Backspace()
    {
        var n = content.Length;
        if (n == 0)
        {
            return;
        }

        var cut = n >= 2 && char.IsLowSurrogate(content[n - 1]) && char.IsHighSurrogate(content[n - 2]) ? 2 : 1;
        Set(content[..(n - cut)], notify: true);
    }

    private bool Fits(int length) => characterLimit <= 0 || length <= characterLimit;

    private string Cut(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit)
        {
            return value;
        }

        var n = characterLimit;
        if (char.IsHighSurrogate(value[n - 1]))
        {
            n--;
        }

        return value[..n];
    }

    private void Set(string next, bool notify)
    {
        if (string.Equals(next, content, StringComparison.Ordinal))
        {
            return;
        }

        content = next;
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }
}
