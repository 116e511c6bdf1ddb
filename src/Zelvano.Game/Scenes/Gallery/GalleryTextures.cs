using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Scenes.Gallery;

/// <summary>The gallery's generated pictures: the tube's neon grid and a coin for the sprite.</summary>
public static class GalleryTextures
{
    private const float LineStrength = 0.4f;

    /// <summary>
    /// One cell of the tube's grid: deep blue-black with a cyan line along its left and bottom edges, whose glow
    /// falls off over a few pixels. Repeats seamlessly.
    /// </summary>
    public static Texture Grid(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance to the nearest grid line, counting both edges of the repeating cell.
                var dx = Math.Min(x, size - 1 - x);
                var dy = Math.Min(y, size - 1 - y);
                var line = Glow(Math.Min(dx, dy));

                // A fainter line through the middle gives the cell some structure at speed.
                var mid = Glow(Math.Abs(y - (size / 2))) * 0.3f;

                // Low opacity: the grid should stream past, not shout over the hazards.
                var t = MathF.Min(1f, line + mid) * LineStrength;
                var i = ((y * size) + x) * 4;
                pixels[i] = Mix(10, 0, t);
                pixels[i + 1] = Mix(14, 229, t);
                pixels[i + 2] = Mix(30, 255, t);
                pixels[i + 3] = 255;
            }
        }

        return new Texture("Gallery Grid", size, size, pixels);
    }

    /// <summary>A gold coin with a darker rim and a highlight, transparent around it.</summary>
    public static Texture Coin(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) * 0.5f;
        var radius = size * 0.46f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));

                // One pixel of soft edge keeps the outline from stair-stepping.
                var coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var rim = d > radius * 0.78f ? 0.72f : 1f;
                var light = 1f + (0.35f * MathF.Max(0f, 1f - (MathF.Sqrt(((dx + (size * 0.16f)) * (dx + (size * 0.16f))) + ((dy + (size * 0.16f)) * (dy + (size * 0.16f)))) / (size * 0.22f))));
                var i = ((y * size) + x) * 4;
                pixels[i] = Byte(255f * rim * light);
                pixels[i + 1] = Byte(235f * rim * light);
                pixels[i + 2] = Byte(4f + (120f * (light - 1f)));
                pixels[i + 3] = Byte(255f * coverage);
            }
        }

        return new Texture("Gallery Coin", size, size, pixels) { Repeat = false };
    }

    private static float Glow(int distance) => distance switch
    {
        0 => 1f,
        1 => 0.85f,
        2 => 0.45f,
        3 => 0.22f,
        4 => 0.1f,
        5 => 0.04f,
        _ => 0f,
    };

    private static byte Mix(int from, int to, float t) => Byte(from + ((to - from) * t));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
