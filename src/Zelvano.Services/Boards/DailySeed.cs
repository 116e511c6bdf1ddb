using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelvano.Services.Boards;

/// <summary>The daily tube: one seed per stage per UTC day, the same for everyone, computed alike by the game.</summary>
public static class DailySeed
{
    /// <summary>The first four bytes of SHA-256("zelvano-daily:yyyy-MM-dd:STAGE"), little-endian, without the sign bit.</summary>
    public static int Of(DateOnly utcDate, string stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var text = "zelvano-daily:" + utcDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ":" + stage;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFF);
    }

    public static DateOnly Today(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
    }
}
