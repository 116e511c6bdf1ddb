using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Scenes.Run;

/// <summary>Generated textures.</summary>
internal static class RunTextures
{
    private const int GridSize = 128;

    /// <summary>
    /// One tile of the tube's grid: the base colour with a line around (at v = 0 and 0.5) and a line along (at u = 0),
    /// each a bright core in a faint glow. Opaque, so the tube never shows what lies behind it.
    /// </summary>
    public static Texture Grid(string name, Color baseColor, Color line)
    {
        var pixels = new byte[GridSize * GridSize * 4];
        for (var y = 0; y < GridSize; y++)
        {
            var ring = MathF.Min(LineDistance(y, 0), LineDistance(y, GridSize / 2));
            for (var x = 0; x < GridSize; x++)
            {
                var d = MathF.Min(ring, LineDistance(x, 0));
                var glow = (0.55f * MathF.Exp(-d * d / 2f)) + (0.18f * MathF.Exp(-d / 6f));
                var c = Color.Lerp(baseColor, line, Math.Clamp(glow, 0f, 1f));
                var (r, g, b, _) = c.ToBytes();
                var i = ((y * GridSize) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }

        return new Texture(name, GridSize, GridSize, pixels);
    }

    /// <summary>
    /// One light of a chain: a bright soft-edged dash on a faint ground, repeated around a ring by the texture's
    /// scale; scrolled, the lights chase each other.
    /// </summary>
    public static Texture Dash(string name)
    {
        const int width = 32;
        const int height = 4;
        var pixels = new byte[width * height * 4];
        for (var x = 0; x < width; x++)
        {
            // A dash over the middle third of the tile, fading at its ends.
            var d = MathF.Abs((x + 0.5f) - (width * 0.5f)) / (width * 0.5f);
            var v = (byte)(255f * Math.Clamp(0.2f + (0.8f * MathF.Exp(-MathF.Pow(d / 0.38f, 4f))), 0f, 1f));
            for (var y = 0; y < height; y++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = v;
                pixels[i + 1] = v;
                pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }

        return new Texture(name, width, height, pixels);
    }

    // Distance in pixels to a line at position p on a tile that wraps.
    private static float LineDistance(int at, int p)
    {
        var d = Math.Abs(at - p) % GridSize;
        return MathF.Min(d, GridSize - d);
    }
}
