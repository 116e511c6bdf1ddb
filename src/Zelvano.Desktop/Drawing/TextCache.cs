using System.Numerics;
using Zelvano.Engine.UI;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// One glyph ready to draw: its box relative to the text's top left (pixels, y down), its atlas rectangle, its
/// style, and how far its top and bottom edges lean sideways (italic).
/// </summary>
internal readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, uint Texture, int Style, float TopShift, float BottomShift);

/// <summary>
/// A text laid out and turned into glyph quads, kept until something it depends on changes: the string, the
/// size, the box or the font. Colours are looked up when drawing, so a fading label costs no new layout.
/// </summary>
internal sealed class CachedText
{
    // Italic: the top of a glyph leans right by this fraction of its height.
    private const float ItalicSlant = 0.2f;

    public readonly TextLayout Layout = new();
    public readonly List<GlyphQuad> Quads = new();

    public int LastFrame;
    private string? source;
    private bool rich;
    private float size;
    private float scale;
    private TextBox box;
    private FontFamily? family;
    private int generation;
    private bool world;

    public bool Matches(string text, bool richText, float fontSize, float pixelScale, in TextBox textBox, FontFamily font, bool forWorld) =>
        string.Equals(text, source, StringComparison.Ordinal)
        && rich == richText && size == fontSize && scale == pixelScale && box == textBox && family == font && generation == font.Generation && world == forWorld;

    public void Build(string text, IReadOnlyList<TextRun> runs, bool richText, float fontSize, float pixelScale, in TextBox textBox, FontFamily font, bool forWorld)
    {
        source = text;
        rich = richText;
        size = fontSize;
        scale = pixelScale;
        box = textBox;
        family = font;
        world = forWorld;
        Layout.Build(runs, fontSize, pixelScale, textBox, forWorld ? font.World : font.Ui);

        // Laying out rasterises what the atlases lacked; the quads read the atlases as they are now.
        generation = font.Generation;
        Quads.Clear();
        var styles = Layout.Styles;
        var glyphs = Layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var style = styles[g.Style];
            var face = forWorld ? font.WorldFace(style.Bold) : font.UiFace(style.Size, style.Bold);
            var index = face.GlyphIndex(g.Codepoint);
            face.Quad(index, style.Size, out var offset, out var quadSize, out var uvMin, out var uvMax);
            var min = new Vector2(g.X, g.Baseline) + offset;
            var max = min + quadSize;

            // The slant pivots on the baseline, so the glyph's foot stays where the pen put it.
            var slant = style.Italic ? ItalicSlant : 0f;
            Quads.Add(new GlyphQuad(min, max, uvMin, uvMax, face.Texture.Id, g.Style, slant * (g.Baseline - min.Y), slant * (g.Baseline - max.Y)));
        }
    }
}

/// <summary>The laid-out texts of the components that draw text, by component; entries unused for a while are dropped.</summary>
internal sealed class TextCache
{
    // About two seconds at the frame rates this runs at: a text hidden for a moment keeps its layout.
    private const int IdleFrames = 600;

    private readonly Dictionary<object, CachedText> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();

    public int Count => entries.Count;

    public CachedText Get(object owner, int frame)
    {
        if (!entries.TryGetValue(owner, out var entry))
        {
            entry = new CachedText();
            entries.Add(owner, entry);
        }

        entry.LastFrame = frame;
        return entry;
    }

    public void Sweep(int frame)
    {
        foreach (var (owner, entry) in entries)
        {
            if (frame - entry.LastFrame > IdleFrames)
            {
                stale.Add(owner);
            }
        }

        for (var i = 0; i < stale.Count; i++)
        {
            entries.Remove(stale[i]);
        }

        stale.Clear();
    }

    public void Clear() => entries.Clear();
}
