using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelvano.Game.Online;

/// <summary>
/// The daily tube: one seed per stage per UTC day, the same for every player and for the service that checks the
/// runs on it: the first four bytes of SHA-256("zelvano-daily:yyyy-MM-dd:STAGE"), little-endian, without the sign bit.
/// </summary>
public static class DailyTube
{
    public static int Seed(DateOnly utcDate, string stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var text = "zelvano-daily:" + utcDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ":" + stage;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return (int)(BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFF);
    }

    /// <summary>Today's date in UTC.</summary>
    public static DateOnly Today(TimeProvider? clock = null) =>
        DateOnly.FromDateTime((clock ?? TimeProvider.System).GetUtcNow().UtcDateTime);

    public static int TodaySeed(string stage, TimeProvider? clock = null) => Seed(Today(clock), stage);
}
