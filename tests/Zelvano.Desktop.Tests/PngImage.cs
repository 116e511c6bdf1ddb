/*
 * Turns a PNG file into an array of packed pixels that tests can count by colour or by area. Load
 * walks the chunks of the file, joins the compressed data, inflates it and then restores it row by
 * row: Unfilter undoes the filter of a row with the help of the row above, and Paeth supplies the
 * predictor for filter 4. The rows must be restored from top to bottom, because each may depend on
 * the one before.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zelvano.Desktop.Tests;

/// <summary>
/// Reads the PNG files the window writes (8 bits a channel, RGB or RGBA, not interlaced) without any native
/// library, so a test can look at a screenshot inside the test runner.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row, each as 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    /// <summary>
    /// Counts whole pixel values, so two pixels that differ only in alpha are two colours. Each
    /// read goes through the full image again.
    /// </summary>
    public int DistinctColours => Pixels.Distinct().Count();

    /// <summary>Pixels inside [x0, x1) × [y0, y1) whose colour passes <paramref name="match"/> (red, green, blue).</summary>
    public int CountInBox(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = Pixels[(y * Width) + x];
                if (match((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
        // skipped unread. The step is therefore 12 plus the length: the 13-byte IHDR at 8 leads to
        // the next chunk at 33.
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read here");
                    }

                    channels = body[9] == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // The IDAT chunks are slices of a single zlib stream, so they have to be
                    // joined before anything is inflated.
                    data.Write(body);
                    break;
            }

            at += 12 + length;
        }

        // Writing left the position at the end; without this the decompressor would find no data.
        data.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        var stride = width * channels;
        var pixels = new uint[width * height];
        // PNG treats the row above the first one as zeros, which a new array already is. The two
        // buffers then swap roles after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte and then its pixels. For an RGB image 2 pixels
            // wide the stride is 6, so the rows begin at 0, 7 and 14.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var i = x * channels;
                var alpha = channels == 4 ? row[i + 3] : (byte)255;
                pixels[(y * width) + x] = ((uint)row[i] << 24) | ((uint)row[i + 1] << 16) | ((uint)row[i + 2] << 8) | alpha;
            }

            (previous, row) = (row, previous);
        }

        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Works in place from left to right: the byte one pixel back has already been restored when it
    /// is read, as the filters require. Sums wrap at 256, so 250 + 10 gives 4. Left of the first
    /// pixel counts as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) / 2)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 that estimate is 18, at
    /// distances 8, 2 and 6, so b is returned. Ties go to a, then b; another order would decode
    /// some rows wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
