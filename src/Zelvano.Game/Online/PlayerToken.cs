using System.Buffers.Text;
using System.Security.Cryptography;
using Zelvano.Engine;

namespace Zelvano.Game.Online;

/// <summary>
/// The install's own code on the verified boards: 32 random bytes in base64url (43 characters), made the first
/// time it is needed and kept in the player's configuration file, so deleting the progress keeps it. The service
/// keeps only its hash; whoever holds the code owns the name it first verified a run with.
/// </summary>
public static class PlayerToken
{
    public const string ConfigurationKey = "boards.token";

    public const int Length = 43;

    public const int Bytes = 32;

    /// <summary>A new code from the system's random source.</summary>
    public static string Make() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>Whether <paramref name="code"/> is a code this game makes: 43 base64url characters that decode to 32 bytes.</summary>
    public static bool IsValid(string? code)
    {
        if (code is not { Length: Length })
        {
            return false;
        }

        if (!Base64Url.IsValid(code.AsSpan(), out var length) || length != Bytes)
        {
            return false;
        }

        // The last character carries two spare bits: only the code this game would write for those bytes is one.
        Span<byte> bytes = stackalloc byte[Bytes];
        return Base64Url.TryDecodeFromChars(code, bytes, out var written) && written == Bytes && Base64Url.EncodeToString(bytes) == code;
    }

    /// <summary>The install's code; the first call (or one that finds the kept code damaged) makes it and keeps it.</summary>
    public static string Of(Application application)
    {
        ArgumentNullException.ThrowIfNull(application);
        var code = application.GetConfiguration(ConfigurationKey);
        if (IsValid(code))
        {
            return code;
        }

        code = Make();
        application.SaveConfiguration(new Dictionary<string, string> { [ConfigurationKey] = code });
        return code;
    }

    /// <summary>Takes a code brought from another machine (spaces around it ignored); false, keeping the old one, when it is not a code.</summary>
    public static bool TryUse(Application application, string entered)
    {
        ArgumentNullException.ThrowIfNull(application);
        var code = (entered ?? string.Empty).Trim();
        if (!IsValid(code))
        {
            return false;
        }

        application.SaveConfiguration(new Dictionary<string, string> { [ConfigurationKey] = code });
        return true;
    }

    /// <summary>The code as the settings show it before the player asks to see it whole: its first characters only.</summary>
    public static string Masked(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return code.Length <= 6 ? new string('•', code.Length) : code[..6] + new string('•', 12);
    }
}
