using System.Globalization;

namespace Zelvano.Engine.Mathematics;

/// <summary>
/// Number texts and rounding, always in the invariant culture. The general float format of the game is
/// G7 (at most 7 significant digits, exponent form from ten million), which is not what
/// <c>float.ToString()</c> gives in current .NET.
/// </summary>
public static class Num
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>General format: 1234 → "1234", 12.5 → "12.5", 12345678 → "1.234568E+07".</summary>
    public static string G(float value) => value.ToString("G7", Culture);

    public static string G(double value) => ((float)value).ToString("G7", Culture);

    public static string G(int value) => value.ToString(Culture);

    /// <summary>An explicit format such as "F2" or "0", in the invariant culture.</summary>
    public static string Format(float value, string format) => value.ToString(format, Culture);

    public static string Format(int value, string format) => value.ToString(format, Culture);

    /// <summary>Nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Nearest whole number as an int, halves to even. Values beyond the int range saturate and NaN gives 0,
    /// so a wild float never wraps around into a wrong score.
    /// </summary>
    public static int RoundToInt(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        var r = MathF.Round(value, MidpointRounding.ToEven);
        if (r >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return r <= int.MinValue ? int.MinValue : (int)r;
    }

    /// <summary>True when the float rounds to a value that an int holds (NaN and infinities do not).</summary>
    public static bool TryRoundToInt(float value, out int result)
    {
        var r = MathF.Round(value, MidpointRounding.ToEven);
        if (float.IsNaN(r) || r >= 2147483648f || r < -2147483648f)
        {
            result = 0;
            return false;
        }

        result = (int)r;
        return true;
    }

    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Culture, out value);

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Culture, out value);
}
