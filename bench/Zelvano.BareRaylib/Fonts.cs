using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// DejaVu Sans rasterised at the sizes the game rasterises it for the gallery at 1280 × 720: regular at ems of 16,
/// 21 and 28 pixels and bold at 37 for the panel (each text drawn from the atlas just above its size), and a
/// mipmapped regular atlas at an em of 64 for the 3D texts. The same letters: printable ASCII, Latin-1, Latin
/// Extended-A and a few typographic marks.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const float WorldEm = 64f;

    /// <summary>Raylib sizes a font by ascent plus descent, DejaVu Sans's 1901 + 483 of 2048 units to an em.</summary>
    public const float RaylibSizePerEm = (1901f + 483f) / 2048f;

    private static readonly float[] UiEms = [16f, 21f, 28f];

    private readonly Font[] regular;

    public Fonts(string folder)
    {
        var codepoints = Codepoints();
        var regularFile = Path.Combine(folder, "DejaVuSans.ttf");
        regular = new Font[UiEms.Length];
        for (var i = 0; i < UiEms.Length; i++)
        {
            regular[i] = Load(regularFile, UiEms[i], codepoints, TextureFilter.Bilinear);
        }

        Bold = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), 37f, codepoints, TextureFilter.Bilinear);
        World = Load(regularFile, WorldEm, codepoints, TextureFilter.Trilinear);
    }

    public Font Bold { get; }

    public Font World { get; }

    /// <summary>The regular atlas a text of <paramref name="em"/> pixels is drawn from: the smallest not much smaller.</summary>
    public Font Regular(float em)
    {
        for (var i = 0; i < UiEms.Length; i++)
        {
            if (UiEms[i] >= em * 0.94f)
            {
                return regular[i];
            }
        }

        return regular[^1];
    }

    public void Dispose()
    {
        foreach (var f in regular)
        {
            Raylib.UnloadFont(f);
        }

        Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(World);
    }

    private static Font Load(string path, float em, int[] codepoints, TextureFilter filter)
    {
        var font = Raylib.LoadFontEx(path, (int)MathF.Round(em * RaylibSizePerEm), codepoints, codepoints.Length);
        if (filter == TextureFilter.Trilinear)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
        }

        Raylib.SetTextureFilter(font.Texture, filter);
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2713]);
        return list.ToArray();
    }
}
