using System.Buffers.Binary;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// A TrueType font's vertical metrics (the 'head' and 'hhea' tables), per em. Raylib sizes a font by its ascent
/// plus descent, while the game sizes text by its em, as font sizes usually mean; these numbers convert one into
/// the other and place baselines.
/// </summary>
internal readonly record struct TrueTypeMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>DejaVu Sans: 1901 and 483 of 2048 units, no line gap. Used when a file cannot be read.</summary>
    public static readonly TrueTypeMetrics DejaVuSans = new(1901f / 2048f, 483f / 2048f, 0f);

    /// <summary>Raylib pixel height per pixel of em.</summary>
    public float RaylibSizePerEm => Ascent + Descent;

    public float LineHeight => Ascent + Descent + LineGap;

    public static bool TryRead(ReadOnlySpan<byte> file, out TrueTypeMetrics metrics)
    {
        metrics = default;
        if (!TryFindTable(file, "head", out var head) || head.Length < 20 || !TryFindTable(file, "hhea", out var hhea) || hhea.Length < 10)
        {
            return false;
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        if (unitsPerEm == 0 || ascender - descender <= 0)
        {
            return false;
        }

        float em = unitsPerEm;
        metrics = new TrueTypeMetrics(ascender / em, -descender / em, Math.Max(0, (int)lineGap) / em);
        return true;
    }

    private static bool TryFindTable(ReadOnlySpan<byte> file, string tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (file.Length < 12)
        {
            return false;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > file.Length)
            {
                return false;
            }

            var entry = file.Slice(record, 16);
            if (entry[0] != tag[0] || entry[1] != tag[1] || entry[2] != tag[2] || entry[3] != tag[3])
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > (uint)file.Length || length > (uint)file.Length - offset)
            {
                return false;
            }

            table = file.Slice((int)offset, (int)length);
            return true;
        }

        return false;
    }
}
