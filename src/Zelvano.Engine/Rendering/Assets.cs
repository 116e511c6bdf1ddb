using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>A TrueType font, shared by every text that uses it.</summary>
public sealed class Font(string name, string? path = null) : IAsset
{
    public string Name { get; } = name;

    /// <summary>The TTF file; null for the host's default font.</summary>
    public string? Path { get; } = path;
}

/// <summary>A texture: a name, a size and, for generated ones, its pixels (RGBA, row by row from the top).</summary>
public sealed class Texture(string name, int width, int height, byte[]? pixels = null) : IAsset
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[]? Pixels { get; } = pixels;

    /// <summary>Repeats when the UVs leave [0, 1] (the tube's streaming grid).</summary>
    public bool Repeat { get; init; } = true;
}
