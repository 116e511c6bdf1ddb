using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>Opaque colours as six hexadecimal digits, and hue, saturation and value.</summary>
public static class ColorCode
{
    /// <summary>"#RRGGBB" in capitals; the alpha is left out.</summary>
    public static string ToHex(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>
    /// "#RRGGBB" or "RRGGBB", either case, spaces around it allowed; anything else (three digits, an alpha, a
    /// space or sign inside) is refused. The colour read is opaque.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        var s = (text ?? string.Empty).AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if (s.Length != 6)
        {
            return false;
        }

        Span<int> b = stackalloc int[3];
        for (var i = 0; i < 3; i++)
        {
            var hi = Digit(s[i * 2]);
            var lo = Digit(s[(i * 2) + 1]);
            if (hi < 0 || lo < 0)
            {
                return false;
            }

            b[i] = (hi * 16) + lo;
        }

        color = Color.FromBytes((byte)b[0], (byte)b[1], (byte)b[2]);
        return true;
    }

    /// <summary>Hue 0–1 (round the wheel from red), saturation and value 0–1.</summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        var h = (hue - MathF.Floor(hue)) * 6f;
        var s = Math.Clamp(saturation, 0f, 1f);
        var v = Math.Clamp(value, 0f, 1f);
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static (float Hue, float Saturation, float Value) ToHsv(Color color)
    {
        float r = Math.Clamp(color.R, 0f, 1f), g = Math.Clamp(color.G, 0f, 1f), b = Math.Clamp(color.B, 0f, 1f);
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        var s = max <= 0f ? 0f : d / max;
        if (d <= 0f)
        {
            return (0f, s, max);
        }

        float h;
        if (max == r)
        {
            h = (g - b) / d;
        }
        else if (max == g)
        {
            h = 2f + ((b - r) / d);
        }
        else
        {
            h = 4f + ((r - g) / d);
        }

        h /= 6f;
        return (h < 0f ? h + 1f : h, s, max);
    }

    private static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}

/// <summary>
/// A point picked on a rectangle, 0 to 1 each way from its lower left corner: the pointer picks where it presses and
/// drags; with the focus, Left and Right step X and (in two dimensions) Up and Down step Y, the arrow passing on to
/// the next widget once the point is at that edge. A strip (<see cref="twoDimensional"/> off) leaves Up and Down to
/// the focus.
/// </summary>
public sealed class ColorPad : Selectable
{
    public const float KeyStep = 0.05f;

    public readonly UIEvent<Vector2> onValueChanged = new();

    public bool twoDimensional = true;

    private Vector2 current;

    public Vector2 value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(Vector2 v) => Set(v, notify: false);

    /// <summary>The arrow's step; false when the point is already at that edge, so the arrow moves the focus on.</summary>
    internal bool Step(Vector2 direction)
    {
        if (direction.Y != 0f && !twoDimensional)
        {
            return false;
        }

        var next = Clamp(current + (direction * KeyStep));
        if (next == current)
        {
            return false;
        }

        Set(next, notify: true);
        return true;
    }

    internal void PointAt(in Rect screenRect, Vector2 screenPoint)
    {
        if (screenRect.Width <= 0f || screenRect.Height <= 0f)
        {
            return;
        }

        // Screen y grows downwards; the pad's grows upwards.
        var x = (screenPoint.X - screenRect.X) / screenRect.Width;
        var y = twoDimensional ? 1f - ((screenPoint.Y - screenRect.Y) / screenRect.Height) : current.Y;
        Set(new Vector2(x, y), notify: true);
    }

    private void Set(Vector2 v, bool notify)
    {
        v = Clamp(v);
        if (v == current)
        {
            return;
        }

        current = v;
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private static Vector2 Clamp(Vector2 v) =>
        new(float.IsNaN(v.X) ? 0f : Math.Clamp(v.X, 0f, 1f), float.IsNaN(v.Y) ? 0f : Math.Clamp(v.Y, 0f, 1f));
}

/// <summary>
/// A colour picker put together from a hue strip, a saturation/value square and a hex field: each shows and sets the
/// same colour. The square's cells and the preview are images it recolours as the hue moves; the markers follow the
/// picked point. A hex value it cannot read is refused: the colour stays, the field shows <see cref="refusedColor"/>
/// and <see cref="HexRefused"/> is set until the next good value.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    public readonly UIEvent<Color> onColorChanged = new();

    /// <summary>A hex value typed or given that could not be read, as it stood.</summary>
    public readonly UIEvent<string> onHexRefused = new();

    public ColorPad? hueStrip;

    public ColorPad? square;

    public InputField? hexField;

    /// <summary>The square's cells, row by row from the top, <see cref="squareColumns"/> to a row.</summary>
    public List<Image> squareCells = new();

    public int squareColumns = 1;

    public Image? preview;

    public RectTransform? squareMarker;

    public RectTransform? hueMarker;

    /// <summary>The hex field's image colour while it holds a refused value.</summary>
    public Color refusedColor = new(0.85f, 0.15f, 0.2f, 1f);

    [NotCloned] private float hue;
    [NotCloned] private float saturation = 1f;
    [NotCloned] private float brightness = 1f;
    [NotCloned] private Color fieldColor;
    [NotCloned] private bool wired;

    public Color Color => ColorCode.FromHsv(hue, saturation, brightness);

    public string Hex => ColorCode.ToHex(Color);

    public bool HexRefused { get; private set; }

    public void SetColor(Color color)
    {
        (hue, saturation, brightness) = ColorCode.ToHsv(color);
        Changed(showHex: true);
    }

    /// <summary>Takes a typed hex value; false (and the field marked refused) when it is not one.</summary>
    public bool TrySetHex(string? text)
    {
        if (!ColorCode.TryParseHex(text, out var color))
        {
            MarkRefused(true);
            onHexRefused.Invoke(text ?? string.Empty);
            return false;
        }

        MarkRefused(false);
        SetColor(color);
        return true;
    }

    protected internal override void Awake()
    {
        Wire();
        Changed(showHex: true, notify: false);
    }

    private void Wire()
    {
        if (wired)
        {
            return;
        }

        wired = true;
        hueStrip?.onValueChanged.AddListener(v =>
        {
            hue = Math.Min(v.X, 0.9999f);
            MarkRefused(false);
            Changed(showHex: true);
        });
        square?.onValueChanged.AddListener(v =>
        {
            saturation = v.X;
            brightness = v.Y;
            MarkRefused(false);
            Changed(showHex: true);
        });
        if (hexField != null)
        {
            var image = hexField.SceneObject.GetComponent<Image>();
            fieldColor = image?.color ?? Color.White;
            hexField.onEndEdit.AddListener(t => TrySetHex(t));
        }
    }

    private void MarkRefused(bool refused)
    {
        HexRefused = refused;
        var image = hexField?.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            image.color = refused ? refusedColor : fieldColor;
        }
    }

    private void Changed(bool showHex, bool notify = true)
    {
        hueStrip?.SetWithoutNotify(new Vector2(hue, 0.5f));
        square?.SetWithoutNotify(new Vector2(saturation, brightness));
        var rows = squareColumns > 0 ? (squareCells.Count + squareColumns - 1) / squareColumns : 0;
        for (var i = 0; i < squareCells.Count; i++)
        {
            var col = i % squareColumns;
            var row = i / squareColumns;
            var s = squareColumns > 1 ? col / (float)(squareColumns - 1) : 1f;
            var v = rows > 1 ? 1f - (row / (float)(rows - 1)) : 1f;
            squareCells[i].color = ColorCode.FromHsv(hue, s, v);
        }

        if (preview != null)
        {
            preview.color = Color;
        }

        Place(squareMarker, saturation, brightness);
        Place(hueMarker, hue, 0.5f);
        if (showHex && hexField != null && !HexRefused)
        {
            hexField.text = Hex;
        }

        if (notify)
        {
            onColorChanged.Invoke(Color);
        }
    }

    /// <summary>A marker anchored at the picked point of its parent's rectangle.</summary>
    private static void Place(RectTransform? marker, float x, float y)
    {
        if (marker == null)
        {
            return;
        }

        marker.anchorMin = marker.anchorMax = new Vector2(x, y);
        marker.anchoredPosition = Vector2.Zero;
    }
}
