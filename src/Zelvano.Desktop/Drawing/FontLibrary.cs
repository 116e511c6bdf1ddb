using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The fonts the renderer draws with: the shipped DejaVu Sans (regular and bold) and any TTF a scene names,
/// each rasterised lazily at the few sizes the screen asks for.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly Log log;
    private readonly Dictionary<string, FontFamily> families = new(StringComparer.Ordinal);
    private readonly GlyphSet glyphs = new(Codepoints(), FirstGlyphs);
    private FontFamily? fallback;

    public FontLibrary(Log log, string fontFolder)
    {
        this.log = log;
        Default = Family(Path.Combine(fontFolder, RegularFile), Path.Combine(fontFolder, BoldFile));
    }

    /// <summary>Beside the executable: Assets/Fonts.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public FontFamily Default { get; }

    /// <summary>The family of an engine font: its file (and a "-Bold" file beside it, if there is one), or the default.</summary>
    public FontFamily For(Zelvano.Engine.Rendering.Font? font)
    {
        if (font?.Path is not { Length: > 0 } path)
        {
            return Default;
        }

        if (families.TryGetValue(path, out var known))
        {
            return known;
        }

        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (!File.Exists(full))
        {
            log.Info($"Font '{font.Name}': file '{full}' not found; drawing with {RegularFile}.");
            families[path] = Default;
            return Default;
        }

        var bold = Path.Combine(Path.GetDirectoryName(full) ?? string.Empty, Path.GetFileNameWithoutExtension(full) + "-Bold" + Path.GetExtension(full));
        var family = Family(full, File.Exists(bold) ? bold : full);
        families[path] = family;
        return family;
    }

    public void Dispose()
    {
        foreach (var f in families.Values)
        {
            f.Dispose();
        }

        Default.Dispose();
        fallback?.Dispose();
        families.Clear();
        glyphs.FreeRetired();
    }

    /// <summary>Glyphs every new atlas holds: printable ASCII and the marks (the first entries of <see cref="Codepoints"/>).</summary>
    internal const int FirstGlyphs = 95 + 19;

    /// <summary>
    /// Printable ASCII, the typographic marks a game text uses, Latin-1 and Latin Extended-A, in that order: an atlas
    /// holds the first <see cref="FirstGlyphs"/> of them until a text needs one of the others.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, the minus sign, arrows, play marks, stars and a tick.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2713]);
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        return list.ToArray();
    }

    /// <summary>Frees the atlases that grew in place of others; called between frames.</summary>
    public void FreeRetired() => glyphs.FreeRetired();

    private FontFamily Family(string regular, string bold)
    {
        var metrics = TrueTypeMetrics.DejaVuSans;
        try
        {
            if (!TrueTypeMetrics.TryRead(File.ReadAllBytes(regular), out metrics))
            {
                log.Info($"Font file '{regular}': no vertical metrics found; using DejaVu Sans's.");
                metrics = TrueTypeMetrics.DejaVuSans;
            }
        }
        catch (IOException ex)
        {
            log.Info($"Font file '{regular}' cannot be read ({ex.Message}); drawing with raylib's built-in font.");
        }

        return new FontFamily(regular, bold, metrics, glyphs, log, BuiltIn);
    }

    private FontFace BuiltIn() => (fallback ??= FontFamily.BuiltInFamily(log)).UiFace(10f, boldWeight: false);
}

/// <summary>
/// One typeface in two weights, rasterised on first use at the sizes asked for: a set of atlas sizes for the UI
/// (a text takes the smallest atlas at least its size, so it is only ever scaled down a little, with bilinear
/// filtering) and one mipmapped atlas for texts in the 3D scene, whose size on screen changes with distance.
/// </summary>
internal sealed class FontFamily : IDisposable
{
    /// <summary>Em size of the atlas that 3D texts are laid out and drawn at.</summary>
    public const float WorldEm = 64f;

    private readonly string regular;
    private readonly string bold;
    private readonly TrueTypeMetrics metrics;
    private readonly GlyphSet? glyphs;
    private readonly Log log;
    private readonly Func<FontFace>? builtIn;
    private readonly FontFace?[] ui = new FontFace?[EmSizes.Length * 2];
    private readonly FontFace?[] world = new FontFace?[2];
    private FontFace? only;
    private bool reported;

    internal FontFamily(string regular, string bold, in TrueTypeMetrics metrics, GlyphSet? glyphs, Log log, Func<FontFace>? builtIn)
    {
        this.regular = regular;
        this.bold = bold;
        this.metrics = metrics;
        this.glyphs = glyphs;
        this.log = log;
        this.builtIn = builtIn;
        Ui = new Metrics(this, forWorld: false);
        World = new Metrics(this, forWorld: true);
    }

    /// <summary>Goes up when an atlas of the family grows: texts laid out before hold atlas rectangles that moved.</summary>
    public int Generation => glyphs?.Generation ?? 0;

    /// <summary>Advances as the UI atlases draw them.</summary>
    public IGlyphMetrics Ui { get; }

    /// <summary>Advances as the 3D atlas draws them (lay 3D texts out at <see cref="WorldEm"/>).</summary>
    public IGlyphMetrics World { get; }

    private static ReadOnlySpan<float> EmSizes => [12f, 16f, 21f, 28f, 37f, 49f, 65f, 86f, 114f, 150f];

    public FontFace UiFace(float em, bool boldWeight)
    {
        if (only != null)
        {
            return only;
        }

        var sizes = EmSizes;
        var bucket = sizes.Length - 1;
        for (var i = 0; i < sizes.Length; i++)
        {
            // A few percent too small is scaled up unseen; that saves an atlas.
            if (sizes[i] >= em * 0.94f)
            {
                bucket = i;
                break;
            }
        }

        var slot = (bucket * 2) + (boldWeight ? 1 : 0);
        return ui[slot] ??= Load(boldWeight, sizes[bucket], mipmaps: false);
    }

    public FontFace WorldFace(bool boldWeight)
    {
        if (only != null)
        {
            return only;
        }

        var slot = boldWeight ? 1 : 0;
        return world[slot] ??= Load(boldWeight, WorldEm, mipmaps: true);
    }

    public void Dispose()
    {
        for (var i = 0; i < ui.Length; i++)
        {
            ui[i]?.Dispose();
            ui[i] = null;
        }

        for (var i = 0; i < world.Length; i++)
        {
            world[i]?.Dispose();
            world[i] = null;
        }

        only?.Dispose();
        only = null;
    }

    /// <summary>Raylib's bitmap font as a family of one face, for when the TTFs are gone.</summary>
    internal static FontFamily BuiltInFamily(Log log)
    {
        var family = new FontFamily(string.Empty, string.Empty, new TrueTypeMetrics(0.8f, 0.2f, 0f), glyphs: null, log, builtIn: null);
        family.only = FontFace.BuiltIn();
        return family;
    }

    private FontFace Load(bool boldWeight, float em, bool mipmaps)
    {
        var path = boldWeight ? bold : regular;
        var face = glyphs != null && File.Exists(path) ? FontFace.Load(path, em, metrics, glyphs, mipmaps) : null;
        if (face == null && glyphs != null && boldWeight && path != regular && File.Exists(regular))
        {
            face = FontFace.Load(regular, em, metrics, glyphs, mipmaps);
        }

        if (face != null)
        {
            return face;
        }

        if (!reported)
        {
            reported = true;
            log.Info($"Font file '{path}' cannot be loaded; drawing with raylib's built-in font.");
        }

        return builtIn != null ? builtIn() : FontFace.BuiltIn();
    }

    private sealed class Metrics(FontFamily family, bool forWorld) : IGlyphMetrics
    {
        public float Ascent => family.metrics.Ascent;

        public float LineHeight => family.metrics.LineHeight;

        public float Advance(int codepoint, float size, bool bold)
        {
            var face = forWorld ? family.WorldFace(bold) : family.UiFace(size, bold);
            return face.Advance(face.GlyphIndex(codepoint), size);
        }
    }
}
