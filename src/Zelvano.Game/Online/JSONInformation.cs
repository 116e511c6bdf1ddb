using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvano.Game.Online;

/// <summary>
/// A chat line as it travels between players: the line's head (the sender's name in a colour tag and the result)
/// and the message typed. On the wire it is one JSON object, "username" then "text", without white space.
/// </summary>
public sealed class JSONInformation
{
    public string username = string.Empty;

    public string text = string.Empty;

    /// <summary>The record's JSON text. Only what JSON itself requires is escaped, so colour tags and accents read as written.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, ChatJsonContext.Relaxed.JSONInformation);

    /// <summary>
    /// Reads a received record: members missing leave their field empty, others are ignored. False when the text is
    /// not a JSON object or a member is not a string.
    /// </summary>
    public static bool TryParse(string? json, out JSONInformation record)
    {
        record = new JSONInformation();
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            var read = JsonSerializer.Deserialize(json, ChatJsonContext.Relaxed.JSONInformation);
            if (read == null)
            {
                return false;
            }

            read.username ??= string.Empty;
            read.text ??= string.Empty;
            record = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A string whose escapes make no valid text (a lone surrogate).
            return false;
        }
        catch (ArgumentException)
        {
            // The text itself holds a lone surrogate.
            return false;
        }
    }
}

/// <summary>The chat record's JSON, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(JSONInformation))]
internal sealed partial class ChatJsonContext : JsonSerializerContext
{
    /// <summary>
    /// The default encoder would also escape &lt;, &gt;, + and every letter beyond ASCII ("\u003Ccolor=…"): valid, but
    /// not the text other clients of the channel expect to read.
    /// </summary>
    public static readonly ChatJsonContext Relaxed = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
        WriteIndented = false,
    });
}
