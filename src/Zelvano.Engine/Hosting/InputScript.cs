using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction
{
    /// <summary><c>down NAME</c>: a named button went down (held until its <c>up</c>).</summary>
    Down,

    /// <summary><c>up NAME</c>: a named button went up.</summary>
    Up,

    /// <summary><c>axis NAME VALUE</c>: the raw axis from that frame on.</summary>
    Axis,

    /// <summary><c>key NAME</c>: a key went down (held until its <c>keyup</c>).</summary>
    Key,

    /// <summary><c>keyup NAME</c>.</summary>
    KeyUp,

    /// <summary><c>press X Y</c>: the left mouse button (the primary pointer and touch 0) went down there.</summary>
    Press,

    /// <summary><c>move X Y</c>: the pointer moved.</summary>
    Move,

    /// <summary><c>release</c>: the left mouse button went up.</summary>
    Release,

    /// <summary><c>pad N</c>: gamepad button N went down (9 is Start).</summary>
    Pad,

    /// <summary><c>padup N</c>.</summary>
    PadUp,

    /// <summary><c>tilt X</c>: the accelerometer's x.</summary>
    Tilt,

    /// <summary><c>click PATH</c>: a press and release at the centre of that object's rectangle, routed like the pointer.</summary>
    Click,

    /// <summary><c>slide PATH VALUE</c>: a slider's value, with its change listeners.</summary>
    Slide,

    /// <summary><c>toggle PATH</c>.</summary>
    Toggle,

    /// <summary><c>focus PATH</c>.</summary>
    Focus,

    /// <summary><c>type TEXT</c>: into the focused input field.</summary>
    Type,

    /// <summary><c>padaxis N VALUE</c>: gamepad axis N (0 left x, 1 left y, 2 right x, 3 right y) from that frame on.</summary>
    PadAxis,

    /// <summary><c>screen W H</c>: the window's size in pixels from that frame on (pointer positions are in it).</summary>
    Screen,

    /// <summary><c>chars TEXT</c>: characters the keyboard produced that frame.</summary>
    Chars,

    /// <summary><c>windowfocus 0|1</c>: the window lost or gained the focus.</summary>
    WindowFocus,

    /// <summary><c>axisstate NAME VALUE</c>: where a named axis's eased value stands (a run's start).</summary>
    AxisState,
}

/// <summary>
/// One event of an input script. <see cref="Text"/> holds the button, axis or key name, the object's path or the
/// typed text; <see cref="X"/> and <see cref="Y"/> the numbers (an axis value, a slider value, a tilt, a pointer
/// position); <see cref="Key"/> and <see cref="Pad"/> the key and the gamepad button.
/// </summary>
public readonly record struct ScriptEvent(int Line, int Frame, ScriptAction Action, string Text, float X, float Y, Key Key, int Pad);

/// <summary>A malformed input script; the message names the file and the line ("input.txt:7: unknown action 'jump'").</summary>
public sealed class ScriptException(string message, int line) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// An input script: one event a line, <c>FRAME ACTION ARGS</c>, frames counted from 0; blank lines and lines
/// starting with "#" are skipped. Names (buttons, axes, keys) are single words; a path takes the rest of the line
/// (object names may hold spaces), and so does the text of <c>type</c>, exactly as written after one separator.
/// Events keep their file order within a frame.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptEvent[] events;

    private InputScript(string source, ScriptEvent[] events)
    {
        Source = source;
        this.events = events;
    }

    /// <summary>The name the script's messages use (the file as given).</summary>
    public string Source { get; }

    /// <summary>Events in frame order.</summary>
    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>Reads a script file; a malformed line throws <see cref="ScriptException"/>, a missing file an <see cref="IOException"/>.</summary>
    public static InputScript Load(string path) => Parse(path, File.ReadAllText(path));

    public static InputScript Parse(string source, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<ScriptEvent>();
        var lineNumber = 0;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            var content = line.AsSpan().TrimStart();
            if (content.IsEmpty || content.IsWhiteSpace() || content[0] == '#')
            {
                continue;
            }

            list.Add(ParseLine(source, lineNumber, line));
        }

        // OrderBy is stable: events of one frame apply in the order they were written.
        return new InputScript(source, list.OrderBy(static e => e.Frame).ToArray());
    }

    private static ScriptEvent ParseLine(string source, int lineNumber, string line)
    {
        var cursor = new Cursor(line);
        var frameText = cursor.NextWord();
        var action = cursor.NextWord();
        if (action == null)
        {
            throw Error(source, lineNumber, "expected FRAME ACTION ARGS");
        }

        if (!int.TryParse(frameText, System.Globalization.NumberStyles.None, Num.Culture, out var frame))
        {
            throw Error(source, lineNumber, $"bad frame '{frameText}' (a whole number from 0)");
        }

        var e = new ScriptEvent(lineNumber, frame, default, string.Empty, 0f, 0f, Key.None, 0);
        switch (action)
        {
            case "down":
                return e with { Action = ScriptAction.Down, Text = OneName(source, lineNumber, action, ref cursor, "a button name") };
            case "up":
                return e with { Action = ScriptAction.Up, Text = OneName(source, lineNumber, action, ref cursor, "a button name") };
            case "axis":
            {
                var name = cursor.NextWord() ?? throw Error(source, lineNumber, "axis needs a name and a value");
                var value = Number(source, lineNumber, action, cursor.NextWord(), "a value");
                End(source, lineNumber, action, ref cursor);
                return e with { Action = ScriptAction.Axis, Text = name, X = value };
            }

            case "axisstate":
            {
                var name = cursor.NextWord() ?? throw Error(source, lineNumber, "axisstate needs a name and a value");
                var value = Number(source, lineNumber, action, cursor.NextWord(), "a value");
                End(source, lineNumber, action, ref cursor);
                return e with { Action = ScriptAction.AxisState, Text = name, X = value };
            }

            case "key":
            case "keyup":
            {
                var name = OneName(source, lineNumber, action, ref cursor, "a key name");
                if (!TryParseKey(name, out var key))
                {
                    throw Error(source, lineNumber, $"unknown key '{name}'");
                }

                return e with { Action = action == "key" ? ScriptAction.Key : ScriptAction.KeyUp, Text = name, Key = key };
            }

            case "press":
            case "move":
            {
                var x = Number(source, lineNumber, action, cursor.NextWord(), "X and Y");
                var y = Number(source, lineNumber, action, cursor.NextWord(), "X and Y");
                End(source, lineNumber, action, ref cursor);
                return e with { Action = action == "press" ? ScriptAction.Press : ScriptAction.Move, X = x, Y = y };
            }

            case "release":
                End(source, lineNumber, action, ref cursor);
                return e with { Action = ScriptAction.Release };
            case "pad":
            case "padup":
            {
                var text = cursor.NextWord();
                if (text == null)
                {
                    throw Error(source, lineNumber, $"{action} needs a gamepad button number");
                }

                if (!int.TryParse(text, System.Globalization.NumberStyles.None, Num.Culture, out var button) || button >= PadButton.Count)
                {
                    throw Error(source, lineNumber, $"bad gamepad button '{text}' (0 to {PadButton.Count - 1})");
                }

                End(source, lineNumber, action, ref cursor);
                return e with { Action = action == "pad" ? ScriptAction.Pad : ScriptAction.PadUp, Pad = button };
            }

            case "tilt":
            {
                var x = Number(source, lineNumber, action, cursor.NextWord(), "a value");
                End(source, lineNumber, action, ref cursor);
                return e with { Action = ScriptAction.Tilt, X = x };
            }

            case "click":
                return e with { Action = ScriptAction.Click, Text = Path(source, lineNumber, action, ref cursor) };
            case "toggle":
                return e with { Action = ScriptAction.Toggle, Text = Path(source, lineNumber, action, ref cursor) };
            case "focus":
                return e with { Action = ScriptAction.Focus, Text = Path(source, lineNumber, action, ref cursor) };
            case "slide":
            {
                var rest = cursor.Rest().Trim();
                var split = rest.LastIndexOfAny([' ', '\t']);
                if (split <= 0)
                {
                    throw Error(source, lineNumber, "slide needs a path and a value");
                }

                var value = Number(source, lineNumber, action, rest[(split + 1)..], "a value");
                return e with { Action = ScriptAction.Slide, Text = rest[..split].TrimEnd(), X = value };
            }

            case "type":
            {
                var typed = cursor.TextAfterSeparator();
                if (typed.Length == 0)
                {
                    throw Error(source, lineNumber, "type needs a text");
                }

                return e with { Action = ScriptAction.Type, Text = typed };
            }

            case "padaxis":
            {
                var text = cursor.NextWord();
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, Num.Culture, out var axis) || axis >= PadAxis.Count)
                {
                    throw Error(source, lineNumber, $"bad gamepad axis '{text}' (0 to {PadAxis.Count - 1})");
                }

                var value = Number(source, lineNumber, action, cursor.NextWord(), "a value");
                End(source, lineNumber, action, ref cursor);
                return e with { Action = ScriptAction.PadAxis, Pad = axis, X = value };
            }

            case "screen":
            {
                var w = Number(source, lineNumber, action, cursor.NextWord(), "a width and a height");
                var h = Number(source, lineNumber, action, cursor.NextWord(), "a width and a height");
                End(source, lineNumber, action, ref cursor);
                if (w is < 1 or > 100_000 || h is < 1 or > 100_000)
                {
                    throw Error(source, lineNumber, "screen needs a width and a height from 1 to 100000");
                }

                return e with { Action = ScriptAction.Screen, X = w, Y = h };
            }

            case "chars":
            {
                var typed = cursor.TextAfterSeparator();
                if (typed.Length == 0)
                {
                    throw Error(source, lineNumber, "chars needs a text");
                }

                return e with { Action = ScriptAction.Chars, Text = typed };
            }

            case "windowfocus":
            {
                var text = OneName(source, lineNumber, action, ref cursor, "0 or 1");
                if (text is not ("0" or "1"))
                {
                    throw Error(source, lineNumber, $"bad focus '{text}' (0 or 1)");
                }

                return e with { Action = ScriptAction.WindowFocus, X = text == "1" ? 1f : 0f };
            }

            default:
                throw Error(source, lineNumber, $"unknown action '{action}'");
        }
    }

    /// <summary>Reads one event line (no blank or comment line); a malformed one throws <see cref="ScriptException"/>.</summary>
    public static ScriptEvent ParseEvent(string source, int lineNumber, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return ParseLine(source, lineNumber, line);
    }

    /// <summary>Builds a script of events already read, in frame order.</summary>
    public static InputScript FromEvents(string source, IEnumerable<ScriptEvent> events) =>
        new(source, events.OrderBy(static e => e.Frame).ToArray());

    /// <summary>The line that reads back as <paramref name="e"/> (its line number aside).</summary>
    public static string Format(in ScriptEvent e)
    {
        var frame = e.Frame.ToString(Num.Culture);
        return e.Action switch
        {
            ScriptAction.Down => $"{frame} down {e.Text}",
            ScriptAction.Up => $"{frame} up {e.Text}",
            ScriptAction.Axis => $"{frame} axis {e.Text} {Exact(e.X)}",
            ScriptAction.Key => $"{frame} key {e.Key}",
            ScriptAction.KeyUp => $"{frame} keyup {e.Key}",
            ScriptAction.Press => $"{frame} press {Exact(e.X)} {Exact(e.Y)}",
            ScriptAction.Move => $"{frame} move {Exact(e.X)} {Exact(e.Y)}",
            ScriptAction.Release => $"{frame} release",
            ScriptAction.Pad => $"{frame} pad {e.Pad.ToString(Num.Culture)}",
            ScriptAction.PadUp => $"{frame} padup {e.Pad.ToString(Num.Culture)}",
            ScriptAction.Tilt => $"{frame} tilt {Exact(e.X)}",
            ScriptAction.Click => $"{frame} click {e.Text}",
            ScriptAction.Slide => $"{frame} slide {e.Text} {Exact(e.X)}",
            ScriptAction.Toggle => $"{frame} toggle {e.Text}",
            ScriptAction.Focus => $"{frame} focus {e.Text}",
            ScriptAction.Type => $"{frame} type {e.Text}",
            ScriptAction.PadAxis => $"{frame} padaxis {e.Pad.ToString(Num.Culture)} {Exact(e.X)}",
            ScriptAction.Screen => $"{frame} screen {Exact(e.X)} {Exact(e.Y)}",
            ScriptAction.Chars => $"{frame} chars {e.Text}",
            ScriptAction.WindowFocus => $"{frame} windowfocus {(e.X != 0f ? "1" : "0")}",
            ScriptAction.AxisState => $"{frame} axisstate {e.Text} {Exact(e.X)}",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Action, "not an action"),
        };
    }

    // The shortest text that reads back as the same float.
    private static string Exact(float value) => value.ToString("R", Num.Culture);

    /// <summary>A key by the engine's name, case-insensitively; "None" is not a key.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Enum parsing also takes numbers and "A,B" lists; a key name is one word starting with a letter.
        if (string.IsNullOrEmpty(name) || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static string OneName(string source, int line, string action, ref Cursor cursor, string what)
    {
        var name = cursor.NextWord() ?? throw Error(source, line, $"{action} needs {what}");
        End(source, line, action, ref cursor);
        return name;
    }

    private static string Path(string source, int line, string action, ref Cursor cursor)
    {
        var path = cursor.Rest().Trim();
        if (path.Length == 0)
        {
            throw Error(source, line, $"{action} needs an object path");
        }

        return path;
    }

    private static float Number(string source, int line, string action, string? text, string what)
    {
        if (text == null)
        {
            throw Error(source, line, $"{action} needs {what}");
        }

        if (!Num.TryParseFloat(text, out var value) || !float.IsFinite(value))
        {
            throw Error(source, line, $"bad number '{text}' for {action}");
        }

        return value;
    }

    private static void End(string source, int line, string action, ref Cursor cursor)
    {
        var extra = cursor.NextWord();
        if (extra != null)
        {
            throw Error(source, line, $"unexpected '{extra}' after {action}");
        }
    }

    private static ScriptException Error(string source, int line, string text) =>
        new($"{source}:{line.ToString(Num.Culture)}: {text}", line);

    /// <summary>Reads words separated by blanks from one line.</summary>
    private struct Cursor(string line)
    {
        private int position;

        public string? NextWord()
        {
            while (position < line.Length && IsBlank(line[position]))
            {
                position++;
            }

            if (position == line.Length)
            {
                return null;
            }

            var start = position;
            while (position < line.Length && !IsBlank(line[position]))
            {
                position++;
            }

            return line[start..position];
        }

        public string Rest() => line[position..];

        /// <summary>The rest of the line after the one blank that ends the previous word, verbatim.</summary>
        public string TextAfterSeparator() => position < line.Length ? line[(position + 1)..] : string.Empty;

        private static bool IsBlank(char c) => c is ' ' or '\t';
    }
}
