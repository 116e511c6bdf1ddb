using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Zelvano.Services.Chat;

/// <summary>A message as stored: its time token, who sent it (when the sender said) and its JSON value verbatim.</summary>
internal sealed record StoredMessage(long Timetoken, string? Publisher, string Payload);

/// <summary>
/// The JSON texts of the chat protocol, written by hand so that a payload goes out exactly as it was published
/// and a frame fanned out to many subscribers is written once.
/// </summary>
internal static class ChatJson
{
    public const string ContentType = "application/json; charset=utf-8";

    public static byte[] Error(ChatError error) => Write(error, static (w, e) =>
    {
        w.WriteBoolean("error", true);
        w.WriteNumber("code", e.Code);
        w.WriteString("details", e.Details);
        w.WriteString("category", e.Category);
    });

    public static byte[] Published(string channel, long timetoken) => Write((channel, timetoken), static (w, s) =>
    {
        w.WriteString("channel", s.channel);
        w.WriteString("timetoken", Token(s.timetoken));
    });

    public static byte[] History(string channel, IReadOnlyList<StoredMessage> messages) => Write((channel, messages), static (w, s) =>
    {
        w.WriteString("channel", s.channel);
        w.WriteStartArray("messages");
        foreach (var message in s.messages)
        {
            w.WriteStartObject();
            WriteMessageMembers(w, message);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    public static byte[] MessageFrame(string channel, StoredMessage message) => Write((channel, message), static (w, s) =>
    {
        w.WriteString("type", "message");
        w.WriteString("channel", s.channel);
        WriteMessageMembers(w, s.message);
    });

    public static byte[] PresenceFrame(string channel, string action, string userId, int occupancy) =>
        Write((channel, action, userId, occupancy), static (w, s) =>
        {
            w.WriteString("type", "presence");
            w.WriteString("channel", s.channel);
            w.WriteString("action", s.action);
            w.WriteString("uuid", s.userId);
            w.WriteNumber("occupancy", s.occupancy);
        });

    /// <summary>
    /// The presence of a busy moment in one frame: the user ids whose last change in it was a join, those whose last
    /// was a leave, and the occupancy after them all.
    /// </summary>
    public static byte[] IntervalFrame(string channel, IReadOnlyList<string> joined, IReadOnlyList<string> left, int occupancy) =>
        Write((channel, joined, left, occupancy), static (w, s) =>
        {
            w.WriteString("type", "presence");
            w.WriteString("channel", s.channel);
            w.WriteString("action", "interval");
            w.WriteNumber("occupancy", s.occupancy);
            w.WriteStartArray("join");
            foreach (var user in s.joined)
            {
                w.WriteStringValue(user);
            }

            w.WriteEndArray();
            w.WriteStartArray("leave");
            foreach (var user in s.left)
            {
                w.WriteStringValue(user);
            }

            w.WriteEndArray();
        });

    public static byte[] ConnectedFrame(string channel, long timetoken, bool gap) => Write((channel, timetoken, gap), static (w, s) =>
    {
        w.WriteString("type", "status");
        w.WriteString("category", "connected");
        w.WriteString("channel", s.channel);
        w.WriteString("timetoken", Token(s.timetoken));
        w.WriteBoolean("gap", s.gap);
    });

    /// <summary>A time token on the wire: decimal digits in a string, as a JSON number would lose precision.</summary>
    public static string Token(long timetoken) => timetoken.ToString(CultureInfo.InvariantCulture);

    private static void WriteMessageMembers(Utf8JsonWriter w, StoredMessage message)
    {
        w.WriteString("timetoken", Token(message.Timetoken));
        if (message.Publisher != null)
        {
            w.WriteString("publisher", message.Publisher);
        }

        w.WritePropertyName("payload");

        // Checked as JSON when it was published; skipping the check again keeps the fan-out cheap.
        w.WriteRawValue(message.Payload, skipInputValidation: true);
    }

    private static byte[] Write<T>(T state, Action<Utf8JsonWriter, T> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer, state);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
