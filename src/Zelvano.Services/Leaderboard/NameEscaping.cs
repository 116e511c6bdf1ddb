using System.Globalization;
using System.Text;

namespace Zelvano.Services.Leaderboard;

/// <summary>
/// Turns the name segment of an add back into the player's name: the client escapes it form-style, byte by byte
/// over UTF-8 ("+" for a space, "%" and two hex digits for a byte), so an escaped "/" is part of the name.
/// </summary>
internal static class NameEscaping
{
    /// <summary>The longest name a board holds, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The name, or null with the reason it is refused.</summary>
    public static string? Decode(ReadOnlySpan<char> escaped, out string? refusal)
    {
        // A byte takes at most three characters ("%xx"), so a longer segment cannot decode to a name within the
        // limit: it is refused before anything is allocated for it.
        if (escaped.Length > MaxNameBytes * 3)
        {
            refusal = "the name is longer than 64 bytes";
            return null;
        }

        var raw = Encoding.UTF8.GetBytes(escaped.ToString());
        var bytes = new byte[raw.Length];
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+')
            {
                bytes[length++] = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                if (i + 2 >= raw.Length || !TryHex(raw[i + 1], out var high) || !TryHex(raw[i + 2], out var low))
                {
                    refusal = "the name holds a '%' that is not followed by two hex digits";
                    return null;
                }

                bytes[length++] = (byte)((high << 4) | low);
                i += 2;
            }
            else
            {
                bytes[length++] = b;
            }
        }

        if (length > MaxNameBytes)
        {
            refusal = "the name is longer than 64 bytes";
            return null;
        }

        string name;
        try
        {
            name = StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            refusal = "the name is not valid UTF-8";
            return null;
        }

        foreach (var rune in name.EnumerateRunes())
        {
            // "|" separates the fields of a board line and a line feed its lines; the other control characters
            // have no business in a name shown on screen, nor have format characters (zero-width spaces, direction
            // overrides, byte-order marks), which make one name look like another or turn the text around it.
            if (rune.Value == '|' || Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
            {
                refusal = "the name holds a '|', a control character or a format character";
                return null;
            }
        }

        refusal = null;
        return name;
    }

    private static bool TryHex(byte b, out int value)
    {
        value = b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
