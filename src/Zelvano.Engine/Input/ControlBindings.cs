using System.Globalization;
using System.Text;

namespace Zelvano.Engine.Input;

/// <summary>
/// The player's bindings of the named inputs: for each, its keys and at most one gamepad button. Enter (and the
/// keypad's) always confirm and Escape always goes back, whatever else is bound, so no binding can lock a player out
/// of the menus; no key or button serves two inputs. Kept as text, one value an input: "KEY,KEY|PAD", where PAD is
/// a gamepad button's number or empty for none.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>The left half of the "Horizontal" axis.</summary>
    public const string Left = "Left";

    /// <summary>The right half of the "Horizontal" axis.</summary>
    public const string Right = "Right";

    public const int NoPad = -1;

    /// <summary>Every input a player can bind, in the order the controls panel lists them.</summary>
    public static readonly IReadOnlyList<string> Names = [InputState.Submit, InputState.Cancel, Left, Right, InputState.Jump, InputState.Hop, InputState.Pause];

    private static readonly Key[] SubmitAlways = [Key.Enter, Key.KeypadEnter];
    private static readonly Key[] CancelAlways = [Key.Escape];

    private readonly Dictionary<string, Key[]> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> pads = new(StringComparer.Ordinal);

    private ControlBindings()
    {
    }

    /// <summary>The game's own keys: Enter or Space and the pad's A confirm, Escape and B go back, the arrows or A/D steer, B and Left Control move the truck, Start pauses.</summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        b.Set(InputState.Submit, [Key.Space], PadButton.South);
        b.Set(InputState.Cancel, [], PadButton.East);
        b.Set(Left, [Key.Left, Key.A], NoPad);
        b.Set(Right, [Key.Right, Key.D], NoPad);
        b.Set(InputState.Jump, [Key.B], NoPad);
        b.Set(InputState.Hop, [Key.LeftControl], NoPad);
        b.Set(InputState.Pause, [], PadButton.Start);
        return b;
    }

    /// <summary>The keys that always belong to <paramref name="name"/>: Enter to Submit, Escape to Cancel.</summary>
    public static IReadOnlyList<Key> Always(string name) => name switch
    {
        InputState.Submit => SubmitAlways,
        InputState.Cancel => CancelAlways,
        _ => [],
    };

    /// <summary>The keys bound to <paramref name="name"/> beyond <see cref="Always"/>.</summary>
    public IReadOnlyList<Key> KeysOf(string name) => keys[name];

    public int PadOf(string name) => pads[name];

    /// <summary>The input that already uses <paramref name="key"/>, other than <paramref name="except"/>; null when free.</summary>
    public string? KeyUser(Key key, string? except = null)
    {
        foreach (var name in Names)
        {
            if (name != except && (Array.IndexOf(keys[name], key) >= 0 || Contains(Always(name), key)))
            {
                return name;
            }
        }

        return null;
    }

    public string? PadUser(int button, string? except = null)
    {
        foreach (var name in Names)
        {
            if (name != except && pads[name] == button)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>Makes <paramref name="key"/> the one key of <paramref name="name"/> (its always-keys stay); refused, with the input that holds it, when another input uses it.</summary>
    public bool TryBindKey(string name, Key key, out string? conflict)
    {
        Check(name);
        conflict = key == Key.None ? null : KeyUser(key, name);
        if (conflict != null)
        {
            return false;
        }

        keys[name] = key == Key.None || Contains(Always(name), key) ? [] : [key];
        return true;
    }

    public bool TryBindPad(string name, int button, out string? conflict)
    {
        Check(name);
        if (button != NoPad && (uint)button >= PadButton.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "not a gamepad button");
        }

        conflict = button == NoPad ? null : PadUser(button, name);
        if (conflict != null)
        {
            return false;
        }

        pads[name] = button;
        return true;
    }

    /// <summary>Puts the bindings into the input map: the named buttons, and the two halves of the "Horizontal" axis (its stick stays).</summary>
    public void ApplyTo(InputMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var name in new[] { InputState.Submit, InputState.Cancel, InputState.Jump, InputState.Hop, InputState.Pause })
        {
            map.Buttons[name] = new ButtonBinding([.. Always(name), .. keys[name]], pads[name] == NoPad ? [] : [pads[name]]);
        }

        var stick = map.Axes.TryGetValue(InputState.Horizontal, out var old) ? old.PadAxis : 0;
        map.Axes[InputState.Horizontal] = new AxisBinding([.. keys[Left]], [.. keys[Right]], stick)
        {
            NegativePad = pads[Left] == NoPad ? [] : [pads[Left]],
            PositivePad = pads[Right] == NoPad ? [] : [pads[Right]],
        };
    }

    /// <summary>One input's binding as text: "KEY,KEY|PAD".</summary>
    public string Format(string name)
    {
        var text = new StringBuilder();
        foreach (var k in keys[name])
        {
            text.Append(text.Length > 0 ? "," : string.Empty).Append(k.ToString());
        }

        text.Append('|');
        if (pads[name] != NoPad)
        {
            text.Append(pads[name].ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// The bindings from their texts by input name (<paramref name="read"/> gives null or empty for an input left
    /// at its default). A text that cannot be read, or two inputs on one key or button, give the defaults whole and
    /// the reason in <paramref name="problem"/>.
    /// </summary>
    public static ControlBindings Parse(Func<string, string?> read, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(read);
        var result = Defaults();
        problem = null;
        foreach (var name in Names)
        {
            var text = read(name);
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            if (!TryParse(text, out var k, out var pad))
            {
                problem = $"'{name}' is not a binding";
                return Defaults();
            }

            result.Set(name, k, pad);
        }

        foreach (var name in Names)
        {
            foreach (var k in result.keys[name])
            {
                if (result.KeyUser(k, name) is { } other)
                {
                    problem = $"'{name}' and '{other}' share {k}";
                    return Defaults();
                }
            }

            if (result.pads[name] != NoPad && result.PadUser(result.pads[name], name) is { } otherPad)
            {
                problem = $"'{name}' and '{otherPad}' share gamepad button {result.pads[name].ToString(CultureInfo.InvariantCulture)}";
                return Defaults();
            }
        }

        return result;
    }

    /// <summary>The configuration key of an input's binding: "controls.jump".</summary>
    public static string ConfigurationKey(string name) => "controls." + name.ToLowerInvariant();

    /// <summary>The bindings the host's configuration holds (see <see cref="Parse"/>).</summary>
    public static ControlBindings FromConfiguration(Application application, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(application);
        return Parse(name => application.GetConfiguration(ConfigurationKey(name)), out problem);
    }

    /// <summary>Every input's binding by its configuration key, for the player's file.</summary>
    public Dictionary<string, string> ToConfiguration()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            values[ConfigurationKey(name)] = Format(name);
        }

        return values;
    }

    private static bool TryParse(string text, out Key[] keys, out int pad)
    {
        keys = [];
        pad = NoPad;
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0 || text.IndexOf('|', bar + 1) >= 0)
        {
            return false;
        }

        var list = new List<Key>();
        foreach (var part in text[..bar].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Names only: a number would pass Enum.TryParse as any value at all.
            if (part.Length == 0 || char.IsDigit(part[0]) || part[0] == '-' || !Enum.TryParse<Key>(part, ignoreCase: true, out var k) || !Enum.IsDefined(k) || k == Key.None)
            {
                return false;
            }

            if (!list.Contains(k))
            {
                list.Add(k);
            }
        }

        var padText = text[(bar + 1)..].Trim();
        if (padText.Length > 0 && (!int.TryParse(padText, NumberStyles.None, CultureInfo.InvariantCulture, out pad) || pad >= PadButton.Count))
        {
            return false;
        }

        keys = [.. list];
        return true;
    }

    private static bool Contains(IReadOnlyList<Key> list, Key key)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    private static void Check(string name)
    {
        if (!Names.Contains(name))
        {
            throw new ArgumentException($"'{name}' is not an input a player binds", nameof(name));
        }
    }

    private void Set(string name, Key[] boundKeys, int pad)
    {
        var own = new List<Key>();
        foreach (var k in boundKeys)
        {
            if (!Contains(Always(name), k))
            {
                own.Add(k);
            }
        }

        keys[name] = [.. own];
        pads[name] = pad;
    }
}
