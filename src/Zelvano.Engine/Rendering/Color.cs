/*
 * Holds a colour as four floats and converts it to and from bytes, hex text, names and a vector.
 * Text goes through TryParse, which tries TryParseHex first and falls back to a table of names;
 * hex digits become bytes and reach floats through FromBytes. The constructor does not clamp, so
 * components outside 0 to 1 are kept until ToBytes limits them.
 */
using System.Numerics;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Rendering;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The game's yellow: (1, 235/255, 4/255).</summary>
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps t from running past either end colour.
        t = Mathf.Clamp01(t);
        // Alpha blends separately from RGB, without premultiplying: Red to Clear at 0.5 gives
        // (0.5, 0, 0, 0.5), darker as well as fainter.
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Bytes 0–255, each component clamped and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (upper or lower case).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Every failed return leaves transparent black, because default skips the constructor's
        // alpha of 1.
        color = default;
        // The length test must come first, as indexing empty text would throw.
        if (text.Length == 0 || text[0] != '#')
        {
            return false;
        }

        var hex = text[1..];
        if (hex.Length != 6 && hex.Length != 8)
        {
            return false;
        }

        Span<byte> b = stackalloc byte[4];
        // Six digits fill only b[0] to b[2], so alpha stays opaque; eight digits overwrite it.
        b[3] = 255;
        for (var i = 0; i < hex.Length / 2; i++)
        {
            if (!byte.TryParse(hex.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber, Num.Culture, out b[i]))
            {
                return false;
            }
        }

        color = FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    /// <summary>A colour by name as rich text names them ("red", "white", "yellow"…), or by "#RRGGBB[AA]".</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        if (TryParseHex(text, out color))
        {
            return true;
        }

        // Names have their own values, which can differ from the fields: "green" is (0, 128/255,
        // 0) but Green is (0, 1, 0), and "yellow" is not Yellow. Invariant lowercasing keeps
        // matching independent of the user's culture.
        Color? named = text.ToString().ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 128f / 255f, 0f),
            "lime" => new Color(0f, 1f, 0f),
            "blue" => Blue,
            "cyan" or "aqua" => Cyan,
            "magenta" or "fuchsia" => Magenta,
            "yellow" => new Color(1f, 1f, 0f),
            "orange" => new Color(1f, 165f / 255f, 0f),
            "grey" or "gray" => Grey,
            "purple" => new Color(128f / 255f, 0f, 128f / 255f),
            "brown" => new Color(165f / 255f, 42f / 255f, 42f / 255f),
            "silver" => new Color(192f / 255f, 192f / 255f, 192f / 255f),
            "navy" => new Color(0f, 0f, 128f / 255f),
            "teal" => new Color(0f, 128f / 255f, 128f / 255f),
            "olive" => new Color(128f / 255f, 128f / 255f, 0f),
            "maroon" => new Color(128f / 255f, 0f, 0f),
            _ => null,
        };
        // An unknown name gives the same value as Clear, so only the result tells failure apart.
        color = named ?? default;
        return named.HasValue;
    }

    /// <summary>
    /// Clamping happens while still an int, since casting first would wrap: 1.2 gives 306, then
    /// 255. Halves go to the even number, so 0.5 (127.5) gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.ToEven), 0, 255);
}
