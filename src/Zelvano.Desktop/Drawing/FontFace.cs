using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// One TTF rasterised at one size into an atlas (raylib's <c>LoadFontEx</c> with an explicit codepoint list), with
/// a glyph look-up that never touches a string. Sizes here are em pixels: <see cref="EmSize"/> is the em of the atlas.
/// </summary>
/// <remarks>
/// An atlas starts with the first glyphs of its list only (<see cref="GlyphSet"/>: ASCII and the marks the screens
/// use), which is all most titles and numbers need; the first text asking for any other glyph of the list has the
/// whole list rasterised in its place. The glyphs keep their indices (the list grows at its end), the new atlas
/// goes to <see cref="GlyphSet.Grown"/> (so laid-out texts know their atlas rectangles moved) and the old one is
/// freed by <see cref="GlyphSet.FreeRetired"/>, after the frames that may still draw from it.
/// </remarks>
internal sealed unsafe class FontFace : IDisposable
{
    // The letters of Italian and Portuguese (and the rest of Latin-1 and Latin Extended-A) are looked up directly.
    private const int DirectRange = 0x180;

    private readonly int[] direct = new int[DirectRange];
    private readonly Dictionary<int, int> others = new();
    private readonly float ascentPixels;
    private readonly bool owned;
    private readonly string? path;
    private readonly int pixelSize;
    private readonly bool mipmaps;
    private readonly GlyphSet? set;
    private int fallback;
    private bool complete;
    private bool metricsOnly;
    private Raylib_cs.Font font;

    private FontFace(Raylib_cs.Font font, float emSize, float ascent, bool owned, string? path = null, int pixelSize = 0, bool mipmaps = false, GlyphSet? set = null)
    {
        this.owned = owned;
        this.path = path;
        this.pixelSize = pixelSize;
        this.mipmaps = mipmaps;
        this.set = set;
        EmSize = emSize;

        // Raylib moves each glyph down by the ascent at the atlas size, truncated to a whole pixel.
        ascentPixels = MathF.Truncate(emSize * ascent);
        Use(font);
        complete = set == null || font.GlyphCount >= set.All.Length;
    }

    public float EmSize { get; }

    public Texture2D Texture => font.Texture;

    /// <summary>Glyphs in the atlas now.</summary>
    public int GlyphCount => font.GlyphCount;

    /// <summary>
    /// Rasterises <paramref name="path"/> so that its em is <paramref name="emSize"/> pixels, with the first glyphs
    /// of <paramref name="set"/> (the rest on first use); null when raylib cannot load it.
    /// </summary>
    public static FontFace? Load(string path, float emSize, in TrueTypeMetrics metrics, GlyphSet set, bool mipmaps)
    {
        var size = (int)MathF.Round(emSize * metrics.RaylibSizePerEm);
        var f = Rasterise(path, size, set.All, set.FirstCount, mipmaps);
        if (f.GlyphCount == 0)
        {
            return null;
        }

        return new FontFace(f, size / metrics.RaylibSizePerEm, metrics.Ascent, owned: true, path, size, mipmaps, set)
        {
            metricsOnly = f.Texture.Id == 0,
        };
    }

    /// <summary>
    /// The first <paramref name="count"/> glyphs of <paramref name="codepoints"/> at raylib's pixel size
    /// <paramref name="size"/>; an empty font when raylib cannot load them.
    /// </summary>
    private static Raylib_cs.Font Rasterise(string path, int size, int[] codepoints, int count, bool mipmaps)
    {
        // Raylib warns of every glyph whose bitmap is taller than the pixel size (the hat of Ĵ over a J that
        // descends): such a glyph is packed and drawn whole, so the warning tells the player nothing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font f;
        try
        {
            f = Raylib.LoadFontEx(path, size, codepoints, count);
        }
        finally
        {
            Raylib.SetTraceLogLevel(Window.WindowHost.TraceLevel);
        }

        if (f.GlyphCount > 0 && f.Texture.Id == 0 && !Raylib.IsWindowReady())
        {
            // No window: the glyphs' metrics are there without an atlas, enough to lay text out (the layout check).
            return f;
        }

        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            if (f.GlyphCount > 0)
            {
                Raylib.UnloadFont(f);
            }

            return default;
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

        return f;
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
            if (i >= 0)
            {
                return i;
            }
        }
        else if (others.TryGetValue(codepoint, out var j))
        {
            return j;
        }

        if (!complete && set!.Has(codepoint))
        {
            Grow();
            return GlyphIndex(codepoint);
        }

        return fallback;
    }

    /// <summary>Rasterises the whole list in place of the first glyphs; the old atlas is retired, not freed at once.</summary>
    private void Grow()
    {
        complete = true;
        var grown = Rasterise(path!, pixelSize, set!.All, set.All.Length, mipmaps);
        if (grown.GlyphCount == 0 || (grown.Texture.Id == 0) != metricsOnly)
        {
            if (grown.GlyphCount > 0)
            {
                Free(grown, grown.Texture.Id == 0);
            }

            // The first glyphs stay; the others draw as the fallback.
            return;
        }

        set.Retire(font, metricsOnly);
        Use(grown);
        set.Grown();
    }

    private void Use(Raylib_cs.Font f)
    {
        font = f;
        Array.Fill(direct, -1);
        others.Clear();
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var cp = f.Glyphs[i].Value;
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
            Free(font, metricsOnly);
        }

        font = default;
    }

    internal static void Free(Raylib_cs.Font f, bool metricsOnly)
    {
        if (metricsOnly)
        {
            // Without a GL context there is no texture to delete: free the glyph data alone.
            Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
            Raylib.MemFree(f.Recs);
        }
        else
        {
            Raylib.UnloadFont(f);
        }
    }
}

/// <summary>
/// The glyphs a family's atlases are made of, in the order they are rasterised: the first <see cref="FirstCount"/>
/// go into every new atlas, the rest when a text first needs one of them. Keeps the atlases a grown face replaced
/// until <see cref="FreeRetired"/>, and counts the growths so laid-out texts can tell their quads are out of date.
/// </summary>
internal sealed class GlyphSet
{
    private readonly HashSet<int> members;
    private readonly List<(Raylib_cs.Font Font, bool MetricsOnly)> retired = new();

    public GlyphSet(int[] all, int firstCount)
    {
        All = all;
        FirstCount = Math.Clamp(firstCount, 1, all.Length);
        members = new HashSet<int>(all);
    }

    public int[] All { get; }

    public int FirstCount { get; }

    /// <summary>Goes up each time a face of the family grows its atlas.</summary>
    public int Generation { get; private set; }

    public bool Has(int codepoint) => members.Contains(codepoint);

    public void Retire(Raylib_cs.Font font, bool metricsOnly) => retired.Add((font, metricsOnly));

    public void Grown() => Generation++;

    /// <summary>Frees the atlases grown faces left: call between frames, when nothing queued to draw uses them.</summary>
    public void FreeRetired()
    {
        foreach (var (font, metricsOnly) in retired)
        {
            FontFace.Free(font, metricsOnly);
        }

        retired.Clear();
    }
}
