using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelvano.Services.Boards;

/// <summary>The headers that say who submits: the install's token and the player's name.</summary>
internal static class PlayerIdentity
{
    public const string TokenHeader = "X-Zelvano-Token";
    public const string NameHeader = "X-Zelvano-Name";
    public const string AdminHeader = "X-Zelvano-Admin";

    /// <summary>The longest name, in characters (Unicode code points) after trimming.</summary>
    public const int MaxNameLength = 20;

    /// <summary>
    /// The token's SHA-256 as 64 hex digits, or null when it is not 43 characters of base64url (32 random bytes):
    /// only the hash is ever stored.
    /// </summary>
    public static string? TokenHash(string? token)
    {
        if (token is not { Length: 43 })
        {
            return null;
        }

        foreach (var c in token)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return null;
            }
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token)));
    }

    /// <summary>The name sent percent-encoded, decoded and trimmed; null when it is missing, badly encoded, too long or holds control characters.</summary>
    public static string? Name(string? header)
    {
        if (string.IsNullOrEmpty(header) || header.Length > 20 * 12)
        {
            return null;
        }

        string name;
        try
        {
            var bytes = PercentDecode(header);
            if (bytes == null)
            {
                return null;
            }

            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Trim();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        if (name.Length == 0 || name.EnumerateRunes().Count() > MaxNameLength)
        {
            return null;
        }

        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                return null;
            }
        }

        return name;
    }

    /// <summary>
    /// The form two names are compared in: Unicode's NFKC_Casefold (compatibility normalisation and full case folding,
    /// the form for identifiers), so "Anna", "ANNA" and "Ａｎｎａ" are one name, and so are "Straße" and "STRASSE".
    /// </summary>
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Folding.Normalize(name);
    }

    private static readonly ICU4N.Text.Normalizer2 Folding = ICU4N.Text.Normalizer2.NFKCCaseFoldInstance;

    private static byte[]? PercentDecode(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !byte.TryParse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
                {
                    return null;
                }

                bytes.Add(b);
                i += 2;
            }
            else if (c is > ' ' and < '\u007f')
            {
                bytes.Add((byte)c);
            }
            else
            {
                return null;
            }
        }

        return [.. bytes];
    }
}
