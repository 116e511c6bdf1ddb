using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// DejaVu Sans rasterised at the sizes the game rasterises it: regular atlases at the UI ems a scene asks for
/// (each text drawn from the atlas just above its size), optionally a bold one, and a mipmapped regular atlas at
/// an em of 64 for 3D texts. The same letters: printable ASCII, Latin-1, Latin Extended-A and a few typographic
/// marks.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const float WorldEm = 64f;

    /// <summary>Raylib sizes a font by ascent plus descent, DejaVu Sans's 1901 + 483 of 2048 units to an em.</summary>
    public const float RaylibSizePerEm = (1901f + 483f) / 2048f;

    // The ems the game's renderer keeps atlases at; a text takes the smallest one that is at most a few percent smaller.
    private static readonly float[] GameEms = [12f, 16f, 21f, 28f, 37f, 49f, 65f, 86f, 114f, 150f];

    private readonly float[] uiEms;
    private readonly Font[] regular;

    /// <param name="folder">Where the TTFs are.</param>
    /// <param name="uiEms">The regular atlases, smallest first.</param>
    /// <param name="boldEm">The bold atlas's em, or null for none.</param>
    /// <param name="world">Whether to make the mipmapped atlas for 3D texts.</param>
    public Fonts(string folder, float[] uiEms, float? boldEm, bool world)
    {
        this.uiEms = uiEms;
        var codepoints = Codepoints();
        var regularFile = Path.Combine(folder, "DejaVuSans.ttf");
        regular = new Font[uiEms.Length];
        for (var i = 0; i < uiEms.Length; i++)
        {
            regular[i] = Load(regularFile, uiEms[i], codepoints, TextureFilter.Bilinear);
        }

        if (boldEm is { } b)
        {
            Bold = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), b, codepoints, TextureFilter.Bilinear);
        }

        if (world)
        {
            World = Load(regularFile, WorldEm, codepoints, TextureFilter.Trilinear);
        }
    }

    public Font Bold { get; }

    public Font World { get; }

    /// <summary>The em of the game's atlas that a text of <paramref name="em"/> pixels is drawn from.</summary>
    public static float AtlasEm(float em)
    {
        foreach (var size in GameEms)
        {
            if (size >= em * 0.94f)
            {
                return size;
            }
        }

        return GameEms[^1];
    }

    /// <summary>The regular atlas a text of <paramref name="em"/> pixels is drawn from: the smallest not much smaller.</summary>
    public Font Regular(float em)
    {
        for (var i = 0; i < uiEms.Length; i++)
        {
            if (uiEms[i] >= em * 0.94f)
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

        if (Bold.Texture.Id != 0)
        {
            Raylib.UnloadFont(Bold);
        }

        if (World.Texture.Id != 0)
        {
            Raylib.UnloadFont(World);
        }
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
