using System.Numerics;
using Raylib_cs;
using EngineColor = Zelvano.Engine.Rendering.Color;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Emits cached glyph quads into raylib's batch, flat on the screen or on a plane in the 3D scene. No strings
/// cross into native code: the glyphs were looked up when the text was laid out.
/// </summary>
internal static class TextDrawer
{
    /// <summary>
    /// Draws <paramref name="text"/> with its top left at <paramref name="origin"/> (window pixels). With
    /// <paramref name="flat"/> every glyph takes <paramref name="labelColor"/>, whatever colour its run asks for (a shadow).
    /// </summary>
    public static void Draw2D(CachedText text, Vector2 origin, EngineColor labelColor, float alpha, bool flat = false)
    {
        var quads = text.Quads;
        if (quads.Count == 0)
        {
            return;
        }

        // Whole pixels for the pen's start: glyphs drawn near their atlas size stay crisp.
        origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var styles = text.Layout.Styles;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var c = Colors.ToRaylib(flat ? labelColor : styles[q.Style].Color ?? labelColor, alpha);
            if (c.A == 0)
            {
                continue;
            }

            var min = origin + q.Min;
            var max = origin + q.Max;
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMin.Y);
            Rlgl.Vertex2f(min.X + q.TopShift, min.Y);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMax.Y);
            Rlgl.Vertex2f(min.X + q.BottomShift, max.Y);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMax.Y);
            Rlgl.Vertex2f(max.X + q.BottomShift, max.Y);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMin.Y);
            Rlgl.Vertex2f(max.X + q.TopShift, min.Y);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws <paramref name="text"/> on a plane of the 3D scene (raylib space): a text pixel (x right, y down from
    /// the text's top left) lands at <c>origin + x·right + y·down</c>.
    /// </summary>
    public static void Draw3D(CachedText text, Vector3 origin, Vector3 right, Vector3 down, EngineColor labelColor)
    {
        var quads = text.Quads;
        var styles = text.Layout.Styles;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var c = Colors.ToRaylib(styles[q.Style].Color ?? labelColor, 1f);
            if (c.A == 0)
            {
                continue;
            }

            var topLeft = origin + (right * (q.Min.X + q.TopShift)) + (down * q.Min.Y);
            var bottomLeft = origin + (right * (q.Min.X + q.BottomShift)) + (down * q.Max.Y);
            var bottomRight = origin + (right * (q.Max.X + q.BottomShift)) + (down * q.Max.Y);
            var topRight = origin + (right * (q.Max.X + q.TopShift)) + (down * q.Min.Y);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMin.Y);
            Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
            Rlgl.TexCoord2f(q.UvMin.X, q.UvMax.Y);
            Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMax.Y);
            Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
            Rlgl.TexCoord2f(q.UvMax.X, q.UvMin.Y);
            Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }
}
