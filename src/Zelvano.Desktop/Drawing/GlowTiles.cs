using System.Numerics;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Which tiles of the screen the glow can reach: those within <c>reach</c> pixels of where a thing that lights
/// itself shows, found on the CPU from its bounding sphere and the camera's view. Rows count up from the bottom of
/// the screen, as the glow's textures do; the last column and row may be cut short by the screen's edge.
/// </summary>
internal sealed class GlowTiles
{
    private bool[] marks = [];
    private ViewVolume view;
    private float focal;
    private float reach;
    private int width;
    private int height;
    private float tileWidth;
    private float tileHeight;

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    /// <summary>Whether nothing was marked since <see cref="Clear"/>.</summary>
    public bool None { get; private set; } = true;

    /// <summary>Whether the tile at column <paramref name="c"/> and row <paramref name="r"/> (from the bottom) may hold glow.</summary>
    public bool this[int c, int r] => marks[(r * Columns) + c];

    /// <summary>Sizes the grid for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels cut into tiles of <paramref name="tileSize"/> pixels from its bottom left corner.</summary>
    public void Resize(int screenWidth, int screenHeight, Vector2 tileSize)
    {
        width = Math.Max(screenWidth, 1);
        height = Math.Max(screenHeight, 1);
        tileWidth = MathF.Max(tileSize.X, 1f);
        tileHeight = MathF.Max(tileSize.Y, 1f);
        Columns = Math.Max((int)MathF.Ceiling((width / tileWidth) - 0.001f), 1);
        Rows = Math.Max((int)MathF.Ceiling((height / tileHeight) - 0.001f), 1);
        if (marks.Length != Columns * Rows)
        {
            marks = new bool[Columns * Rows];
        }

        Array.Clear(marks);
        None = true;
    }

    /// <summary>
    /// Unmarks every tile, for a frame seen through <paramref name="volume"/> with a vertical field of view of
    /// <paramref name="fieldOfView"/> degrees; <paramref name="glowReach"/> is how far, in screen pixels, the glow
    /// spreads past what makes it.
    /// </summary>
    public void Clear(in ViewVolume volume, float fieldOfView, float glowReach)
    {
        view = volume;
        var halfY = Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * (MathF.PI / 180f);
        focal = height * 0.5f / MathF.Tan(halfY);
        reach = glowReach;
        Array.Clear(marks);
        None = true;
    }

    /// <summary>Marks the tiles the glow of a sphere (engine space) can reach; one around or in front of the near plane marks them all.</summary>
    public void Add(Vector3 centre, float radius)
    {
        var d = centre - view.Eye;
        var z = Vector3.Dot(d, view.Forward);
        var x = Vector3.Dot(d, view.Right);
        var y = Vector3.Dot(d, view.Up);
        radius = MathF.Max(radius, 0f);
        if (z + radius < view.Near || float.IsNaN(z + x + y + radius))
        {
            // Wholly behind the near plane: drawn nowhere.
            return;
        }

        float left;
        float right;
        float top;
        float bottom;
        if (z - radius <= view.Near * 0.5f)
        {
            left = 0f;
            right = width;
            top = 0f;
            bottom = height;
        }
        else
        {
            // The bounding cube's extremes, each over the cube's nearest and farthest depth: a box around the
            // sphere's picture however far off the axis it lies.
            var (x0, x1) = Span(x, radius, z);
            var (y0, y1) = Span(y, radius, z);
            left = (width * 0.5f) + (x0 * focal);
            right = (width * 0.5f) + (x1 * focal);
            top = (height * 0.5f) - (y1 * focal);
            bottom = (height * 0.5f) - (y0 * focal);
        }

        left -= reach;
        right += reach;
        top -= reach;
        bottom += reach;
        if (right < 0f || left > width || bottom < 0f || top > height)
        {
            return;
        }

        var c0 = Math.Clamp((int)MathF.Floor(left / tileWidth), 0, Columns - 1);
        var c1 = Math.Clamp((int)MathF.Floor(right / tileWidth), 0, Columns - 1);

        // Screen y runs down, rows up from the bottom.
        var r0 = Math.Clamp((int)MathF.Floor((height - bottom) / tileHeight), 0, Rows - 1);
        var r1 = Math.Clamp((int)MathF.Floor((height - top) / tileHeight), 0, Rows - 1);
        for (var r = r0; r <= r1; r++)
        {
            Array.Fill(marks, true, (r * Columns) + c0, c1 - c0 + 1);
        }

        None = false;
    }

    /// <summary>The least and most of (v ± radius) / depth over depths z ± radius: what the cube spans across the view.</summary>
    private static (float Low, float High) Span(float v, float radius, float z)
    {
        var low = v - radius;
        var high = v + radius;
        return (low / (low < 0f ? z - radius : z + radius), high / (high > 0f ? z - radius : z + radius));
    }
}
