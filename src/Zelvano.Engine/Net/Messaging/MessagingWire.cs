using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zelvano.Engine.Net.Messaging;

/// <summary>What one subscription frame said.</summary>
internal enum FrameKind
{
    /// <summary>Not a frame this client knows, or not readable: skipped.</summary>
    Unknown,
    Connected,
    Message,
    Presence,
}

/// <summary>A frame read off the subscription.</summary>
internal readonly record struct Frame(FrameKind Kind, long Timetoken = 0, bool Gap = false, MessageItem? Message = null, PresenceEvent? Presence = null);

/// <summary>
/// The JSON texts of the chat service: answers and frames read defensively (anything unexpected is a failure to
/// report, never an exception), and message bodies written with JSON's own escaping only, so that the markup and
/// accented letters of a chat line travel as they are written.
/// </summary>
internal static class MessagingWire
{
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 32 };

    /// <summary>A publish body: the message as a JSON string.</summary>
    public static byte[] StringBody(string message)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Relaxed))
        {
            writer.WriteStringValue(message);
        }

        return stream.ToArray();
    }

    /// <summary>The stored messages of a history answer, oldest first; false when the answer is not one.</summary>
    public static bool TryReadHistory(ReadOnlySpan<byte> body, string channel, out List<MessageItem> messages)
    {
        messages = new List<MessageItem>();
        if (!TryParse(body, out var document))
        {
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("messages", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            foreach (var entry in list.EnumerateArray())
            {
                if (!TryReadMessage(entry, channel, out var message))
                {
                    messages.Clear();
                    return false;
                }

                messages.Add(message);
            }

            return true;
        }
    }

    /// <summary>The time token of a publish answer.</summary>
    public static bool TryReadPublished(ReadOnlySpan<byte> body, out long timetoken)
    {
        timetoken = 0;
        if (!TryParse(body, out var document))
        {
            return false;
        }

        using (document)
        {
            return document.RootElement.ValueKind == JsonValueKind.Object && TryToken(document.RootElement, out timetoken);
        }
    }

    /// <summary>
    /// A refusal as a status: the service's own error body when it sent one, else the HTTP status, its reason phrase
    /// and the category the status stands for.
    /// </summary>
    public static MessagingStatus ReadError(ReadOnlySpan<byte> body, int httpStatus, string reason, string? channel = null)
    {
        if (TryParse(body, out var document))
        {
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty("error", out var flag) && flag.ValueKind == JsonValueKind.True
                    && root.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt64(out var statusCode)
                    && root.TryGetProperty("details", out var details) && details.ValueKind == JsonValueKind.String)
                {
                    var category = root.TryGetProperty("category", out var name) && name.ValueKind == JsonValueKind.String
                        && TryString(name, out var categoryName)
                        && Enum.TryParse<MessagingCategory>(categoryName, ignoreCase: false, out var known) && IsServiceCategory(known)
                            ? known
                            : CategoryOf(httpStatus);
                    if (TryString(details, out var text))
                    {
                        return new MessagingStatus(true, statusCode, category, text, channel);
                    }
                }
            }
        }

        return new MessagingStatus(true, httpStatus, CategoryOf(httpStatus), $"HTTP/1.1 {httpStatus.ToString(CultureInfo.InvariantCulture)} {reason}".TrimEnd(), channel);
    }

    /// <summary>The category of an HTTP status that came without the service's error body.</summary>
    public static MessagingCategory CategoryOf(int httpStatus) => httpStatus switch
    {
        400 => MessagingCategory.BadRequest,
        401 or 403 => MessagingCategory.AccessDenied,
        429 => MessagingCategory.TooManyRequests,
        503 => MessagingCategory.Unavailable,
        >= 500 => MessagingCategory.ServerError,
        _ => MessagingCategory.Unknown,
    };

    /// <summary>One subscription frame; <see cref="FrameKind.Unknown"/> for anything this client cannot use.</summary>
    public static Frame ReadFrame(ReadOnlySpan<byte> frame, string channel)
    {
        if (!TryParse(frame, out var document))
        {
            return default;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            {
                return default;
            }

            if (type.ValueEquals("message"))
            {
                return TryReadMessage(root, channel, out var message) ? new Frame(FrameKind.Message, message.Timetoken, Message: message) : default;
            }

            if (type.ValueEquals("status"))
            {
                var connected = root.TryGetProperty("category", out var category) && category.ValueKind == JsonValueKind.String && category.ValueEquals("connected");
                if (!connected || !TryToken(root, out var token))
                {
                    return default;
                }

                var gap = root.TryGetProperty("gap", out var g) && g.ValueKind == JsonValueKind.True;
                return new Frame(FrameKind.Connected, token, gap);
            }

            if (type.ValueEquals("presence")
                && root.TryGetProperty("action", out var action) && action.ValueKind == JsonValueKind.String && TryString(action, out var actionText)
                && root.TryGetProperty("uuid", out var uuid) && uuid.ValueKind == JsonValueKind.String && TryString(uuid, out var userId)
                && root.TryGetProperty("occupancy", out var occupancy) && occupancy.ValueKind == JsonValueKind.Number && occupancy.TryGetInt32(out var count))
            {
                return new Frame(FrameKind.Presence, Presence: new PresenceEvent(channel, actionText, userId, count));
            }

            return default;
        }
    }

    private static bool TryReadMessage(JsonElement entry, string channel, out MessageItem message)
    {
        message = null!;
        if (entry.ValueKind != JsonValueKind.Object || !TryToken(entry, out var token) || !entry.TryGetProperty("payload", out var payload))
        {
            return false;
        }

        string? publisher = null;
        if (entry.TryGetProperty("publisher", out var p))
        {
            if (p.ValueKind != JsonValueKind.String || !TryString(p, out publisher))
            {
                return false;
            }
        }

        string? text = null;
        if (payload.ValueKind == JsonValueKind.String && !TryString(payload, out text))
        {
            return false;
        }

        message = new MessageItem(channel, token, publisher, new MessagePayload(payload.GetRawText(), text));
        return true;
    }

    private static bool TryToken(JsonElement element, out long token)
    {
        token = 0;
        return element.TryGetProperty("timetoken", out var t)
            && t.ValueKind == JsonValueKind.String
            && TryString(t, out var text)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out token);
    }

    /// <summary>A string value; false for one whose escapes make no valid text (a lone surrogate).</summary>
    private static bool TryString(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    private static bool IsServiceCategory(MessagingCategory category) => category is MessagingCategory.BadRequest
        or MessagingCategory.AccessDenied or MessagingCategory.TooManyRequests or MessagingCategory.Unavailable or MessagingCategory.ServerError;

    private static bool TryParse(ReadOnlySpan<byte> body, out JsonDocument document)
    {
        document = null!;
        try
        {
            document = JsonDocument.Parse(body.ToArray(), Reading);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // Invalid UTF-8 surfaces here on some inputs.
            return false;
        }
    }
}
