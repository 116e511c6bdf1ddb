using System.Globalization;

namespace Zelvano.Services.Leaderboard;

/// <summary>
/// Reads the score of an add. The client sends its float in general notation: "1500", "12.5", or "1.234568E+07"
/// from ten million up; the board keeps whole points, rounded half to even like the game's own number texts.
/// </summary>
internal static class ScoreText
{
    private const int MaxLength = 64;

    private const NumberStyles Styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>The score, or null with the reason it is refused.</summary>
    public static int? Parse(ReadOnlySpan<char> segment, out string? refusal)
    {
        Span<char> text = stackalloc char[MaxLength];
        var length = 0;
        var dots = 0;
        var commas = 0;
        for (var i = 0; i < segment.Length; i++)
        {
            var c = segment[i];

            // A client that escapes the exponent's "+" sends "%2B".
            if (c == '%' && i + 2 < segment.Length && segment.Slice(i + 1, 2) is "2B" or "2b")
            {
                c = '+';
                i += 2;
            }

            if (length == MaxLength)
            {
                refusal = "the score is not a number";
                return null;
            }

            dots += c == '.' ? 1 : 0;
            commas += c == ',' ? 1 : 0;
            text[length++] = c;
        }

        // The client writes its float in the device's number format; a device set to a language with a decimal
        // comma sends "12,5". The general format never groups digits, so a lone comma can only be that.
        if (commas == 1 && dots == 0)
        {
            text[..length].Replace(',', '.');
        }

        if (!double.TryParse(text[..length], Styles, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            refusal = "the score is not a finite number";
            return null;
        }

        var rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded < int.MinValue || rounded > int.MaxValue)
        {
            refusal = "the score does not fit a 32-bit integer";
            return null;
        }

        refusal = null;
        return (int)rounded;
    }
}
