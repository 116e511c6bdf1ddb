using System.Globalization;
using StackExchange.Redis;

namespace Zelvano.Services.Storage.Redis;

/// <summary>
/// An event as the scripts send it, one field a line: "M", counter, token, channel, publisher (empty for none),
/// payload; or "P", counter, channel, action, user id, occupancy.
/// </summary>
internal readonly record struct ChatEvent(
    bool IsMessage, long Seq, string Channel, long Token, string? Publisher, string Text, string Action, string UserId, int Occupancy)
{
    public static bool TryParse(RedisValue value, out ChatEvent parsed)
    {
        parsed = default;
        var parts = ((string?)value ?? string.Empty).Split('\n', 6);
        if (parts.Length != 6 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            return false;
        }

        switch (parts[0])
        {
            case "M" when long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var token):
                parsed = new ChatEvent(true, seq, parts[3], token, parts[4].Length == 0 ? null : parts[4], parts[5], string.Empty, string.Empty, 0);
                return true;
            case "P" when int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var occupancy):
                parsed = new ChatEvent(false, seq, parts[2], 0, null, string.Empty, parts[3], parts[4], occupancy);
                return true;
            default:
                return false;
        }
    }
}
