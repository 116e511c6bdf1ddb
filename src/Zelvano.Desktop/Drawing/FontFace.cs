using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// One TTF rasterised at one size into an atlas (raylib's <c>LoadFontEx</c> with an explicit codepoint list), with
/// a glyph look-up that never touches a string. Sizes here are em pixels: <see cref="EmSize"/> is the em of the atlas.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    // The letters of Italian and Portuguese (and the rest of Latin-1 and Latin Extended-A) are looked up directly.
    private const int DirectRange = 0x180;

    private readonly int[] direct = new int[DirectRange];
    private readonly Dictionary<int, int> others = new();
    private readonly int fallback;
    private readonly float ascentPixels;
    private readonly bool owned;
    private bool metricsOnly;
    private Raylib_cs.Font font;

    private FontFace(Raylib_cs.Font font, float emSize, float ascent, bool owned)
    {
        this.font = font;
        this.owned = owned;
        EmSize = emSize;

        // Raylib moves each glyph down by the ascent at the atlas size, truncated to a whole pixel.
        ascentPixels = MathF.Truncate(emSize * ascent);
        Array.Fill(direct, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if ((uint)cp < DirectRange)
            {
                direct[cp] = i;
            }
            else
            {
                others.TryAdd(cp, i);
            }
        }

        fallback = direct['?'] >= 0 ? direct['?'] : 0;
    }

    public float EmSize { get; }

    public Texture2D Texture => font.Texture;

    /// <summary>Rasterises <paramref name="path"/> so that its em is <paramref name="emSize"/> pixels; null when raylib cannot load it.</summary>
    public static FontFace? Load(string path, float emSize, in TrueTypeMetrics metrics, int[] codepoints, bool mipmaps)
    {
        var size = (int)MathF.Round(emSize * metrics.RaylibSizePerEm);
        // Raylib warns of every glyph whose bitmap is taller than the pixel size (the hat of Ĵ over a J that
        // descends): such a glyph is packed and drawn whole, so the warning tells the player nothing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font f;
        try
        {
            f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(Window.WindowHost.TraceLevel);
        }

        if (f.GlyphCount > 0 && f.Texture.Id == 0 && !Raylib.IsWindowReady())
        {
            // No window: the glyphs' metrics are there without an atlas, enough to lay text out (the layout check).
            return new FontFace(f, size / metrics.RaylibSizePerEm, metrics.Ascent, owned: true) { metricsOnly = true };
        }

        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            if (f.GlyphCount > 0)
            {
                Raylib.UnloadFont(f);
            }

            return null;
        }

        if (mipmaps)
        {
            // Texts far down the tube shrink a lot: mipmaps keep them from sparkling.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }

        return new FontFace(f, size / metrics.RaylibSizePerEm, metrics.Ascent, owned: true);
    }

    /// <summary>Raylib's built-in bitmap font: the last resort when no TTF can be read (it lacks accented letters).</summary>
    public static FontFace BuiltIn()
    {
        var f = Raylib.GetFontDefault();
        return new FontFace(f, f.BaseSize, 0.8f, owned: false);
    }

    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < DirectRange)
        {
            var i = direct[codepoint];
            return i >= 0 ? i : fallback;
        }

        return others.TryGetValue(codepoint, out var j) ? j : fallback;
    }

    /// <summary>How far the pen moves after glyph <paramref name="index"/> at an em of <paramref name="emSize"/> pixels.</summary>
    public float Advance(int index, float emSize)
    {
        var advance = font.Glyphs[index].AdvanceX;
        var width = advance != 0 ? advance : font.Recs[index].Width;
        return width * emSize / EmSize;
    }

    /// <summary>
    /// Where glyph <paramref name="index"/> goes for a pen on the baseline at the origin, at an em of
    /// <paramref name="emSize"/> pixels (y down), and its texture coordinates (0–1) in the atlas.
    /// </summary>
    public void Quad(int index, float emSize, out Vector2 offset, out Vector2 size, out Vector2 uvMin, out Vector2 uvMax)
    {
        var k = emSize / EmSize;
        var pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        offset = new Vector2((glyph.OffsetX - pad) * k, (glyph.OffsetY - ascentPixels - pad) * k);
        size = new Vector2((rec.Width + (2 * pad)) * k, (rec.Height + (2 * pad)) * k);
        float tw = font.Texture.Width, th = font.Texture.Height;
        uvMin = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
        uvMax = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
    }

    public void Dispose()
    {
        if (owned && font.GlyphCount > 0)
        {
            if (metricsOnly)
            {
                // Without a GL context there is no texture to delete: free the glyph data alone.
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
            }
            else
            {
                Raylib.UnloadFont(font);
            }
        }

        font = default;
    }
}
