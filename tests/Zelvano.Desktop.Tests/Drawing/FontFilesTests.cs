/*
 * Checks the font files copied beside the test binaries and the code that reads them. The tests
 * load the real files from the output folder, so they fail if the build stops copying them, and
 * they run without a window.
 */
using Zelvano.Desktop.Drawing;

namespace Zelvano.Desktop.Tests.Drawing;

public class FontFilesTests
{
    /// <summary>
    /// Built from the binaries' folder, not the working directory, so the result does not depend on
    /// where the runner starts.
    /// </summary>
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);

    [Fact]
    public void TheShippedFontsAndTheirLicenceTravelWithTheBuild()
    {
        Assert.True(File.Exists(Shipped(FontLibrary.RegularFile)));
        Assert.True(File.Exists(Shipped(FontLibrary.BoldFile)));
        // Reading throws when the licence is missing, so this covers its presence too.
        Assert.Contains("Bitstream Vera", File.ReadAllText(Shipped("LICENSE-DejaVu.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void TheVerticalMetricsAreReadFromTheFontItself()
    {
        Assert.True(TrueTypeMetrics.TryRead(File.ReadAllBytes(Shipped(FontLibrary.RegularFile)), out var metrics));
        Assert.Equal(TrueTypeMetrics.DejaVuSans, metrics);

        // Raylib's size is ascent plus descent: about 1.16 em for DejaVu.
        Assert.Equal(2384f / 2048f, metrics.RaylibSizePerEm, 5);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 })]
    public void AFileWithoutTheTablesIsNoFont(byte[] file)
    {
        Assert.False(TrueTypeMetrics.TryRead(file, out _));
    }

    [Fact]
    public void ATableDirectoryPointingPastTheEndIsRejected()
    {
        var file = File.ReadAllBytes(Shipped(FontLibrary.RegularFile));
        // The directory at the front survives the cut, but tables beyond byte 4096 do not; TryRead
        // must return false, not throw.
        Assert.False(TrueTypeMetrics.TryRead(file.AsSpan(0, 4096), out _));
    }

    [Theory]
    [InlineData("Città è però ação")]
    [InlineData("Perché più già così: àèéìíòóùú ÀÈÉÌÒÙ")]
    [InlineData("Não, coração, lições: ãõâêôçÃÕÂÊÔÇ")]
    [InlineData("€ … – — “” ‘’ • ★ −4 m")]
    public void TheAtlasesHoldEveryLetterOfItalianAndPortuguese(string sample)
    {
        var codepoints = FontLibrary.Codepoints().ToHashSet();
        // Runes are whole code points, comparable with the atlas list even outside the 16-bit
        // range.
        foreach (var rune in sample.EnumerateRunes())
        {
            Assert.Contains(rune.Value, codepoints);
        }
    }
}
