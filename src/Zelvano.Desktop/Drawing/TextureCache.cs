using Raylib_cs;
using EngineTexture = Zelvano.Engine.Rendering.Texture;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The GPU copy of each engine texture: generated pixels uploaded once with mipmaps and trilinear filtering (the
/// tube's grid seen far down its length would shimmer without them), wrapping as the texture asks. A texture
/// without pixels draws as plain white, so its material's colour shows.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int IdleFrames = 900;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();

    /// <summary>Raylib's 1×1 white texture, owned by raylib.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(EngineTexture? texture, int frame)
    {
        if (texture == null)
        {
            return White;
        }

        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture) };
            entries.Add(texture, entry);
        }

        entry.LastFrame = frame;
        return entry.Gpu.Id != 0 ? entry.Gpu : White;
    }

    public void Sweep(int frame)
    {
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastFrame > IdleFrames)
            {
                stale.Add(texture);
            }
        }

        for (var i = 0; i < stale.Count; i++)
        {
            Unload(entries[stale[i]]);
            entries.Remove(stale[i]);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }

        entries.Clear();
    }

    /// <summary>
    /// A texture made here from an image (the particles' soft dot), with mipmaps and trilinear filtering. The
    /// mipmaps are made from a copy of the image and uploaded with it: the software driver would make them with a
    /// blit whose shaders it compiles the first time, a tenth of a second of the first frame.
    /// </summary>
    public static Texture2D FromImage(Image image, bool repeat)
    {
        var levels = Raylib.ImageCopy(image);
        Raylib.ImageMipmaps(ref levels);
        var gpu = Raylib.LoadTextureFromImage(levels);
        Raylib.UnloadImage(levels);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private static Texture2D Upload(EngineTexture texture)
    {
        var pixels = texture.Pixels;
        if (pixels == null || texture.Width <= 0 || texture.Height <= 0 || pixels.Length < texture.Width * texture.Height * 4)
        {
            return default;
        }

        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return FromImage(image, texture.Repeat);
        }
    }

    private static void Unload(Entry entry)
    {
        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int LastFrame;
    }
}
