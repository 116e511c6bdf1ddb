using Zelvano.Desktop.Drawing;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.UI;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// An atlas starts with ASCII and the marks; the first text with another letter has the whole list rasterised in
/// its place. Without a window the faces hold the glyphs' metrics only, the same code path the window takes.
/// </summary>
public class GlyphGrowthTests
{
    private static readonly TextBox Box = new(800f, 100f, 0f, 0f, Wrap: false);

    private static CachedText Laid(string text, FontFamily family)
    {
        var cached = new CachedText();
        cached.Build(text, [new TextRun(text, null, false, false, null)], false, 28f, 1f, Box, family, forWorld: false);
        return cached;
    }

    [Fact]
    public void AnAccentedLetterGrowsTheAtlasAndTextsLaidOutBeforeAreLaidOutAgain()
    {
        using var fonts = new FontLibrary(new Log(), FontLibrary.ShippedFolder);
        var family = fonts.Default;
        var face = family.UiFace(28f, boldWeight: false);
        Assert.Equal(FontLibrary.FirstGlyphs, face.GlyphCount);
        var indexOfP = face.GlyphIndex('P');
        var advanceOfP = face.Advance(indexOfP, 28f);

        var ascii = Laid("NON MOSTRARE", family);
        var plainPens = ascii.Layout.Glyphs.Select(g => g.X).ToList();
        Assert.True(ascii.Matches("NON MOSTRARE", false, 28f, 1f, Box, family, forWorld: false));
        Assert.Equal(FontLibrary.FirstGlyphs, face.GlyphCount);

        var accented = Laid("NON MOSTRARE PIÙ", family);
        Assert.Equal(FontLibrary.Codepoints().Length, face.GlyphCount);
        Assert.NotEqual(face.GlyphIndex('?'), face.GlyphIndex('Ù'));

        // The glyphs the atlas had keep their indices and advances; the first text's atlas rectangles moved.
        Assert.Equal(indexOfP, face.GlyphIndex('P'));
        Assert.Equal(advanceOfP, face.Advance(face.GlyphIndex('P'), 28f));
        Assert.Equal(plainPens, accented.Layout.Glyphs.Take(plainPens.Count).Select(g => g.X));
        Assert.False(ascii.Matches("NON MOSTRARE", false, 28f, 1f, Box, family, forWorld: false));
        Assert.True(accented.Matches("NON MOSTRARE PIÙ", false, 28f, 1f, Box, family, forWorld: false));

        // Other sizes start small still; a letter outside every list draws as the fallback without growing again.
        Assert.Equal(FontLibrary.FirstGlyphs, family.UiFace(86f, boldWeight: false).GlyphCount);
        var generation = family.Generation;
        Assert.Equal(face.GlyphIndex('?'), face.GlyphIndex(0x4E2D));
        Assert.Equal(generation, family.Generation);
        fonts.FreeRetired();
    }
}
