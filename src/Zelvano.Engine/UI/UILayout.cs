using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// Canvas units and window pixels. Canvas units have their origin at the lower left corner of the window and y up;
/// window pixels have theirs at the upper left and y down. With s the root canvas's scale factor and H the window
/// height in pixels: pixel x = s · x, pixel y = H − s · y (a rectangle's upper edge, y + height, becomes its
/// upper left pixel corner).
/// </summary>
internal static class UILayout
{
    /// <summary>The rectangle of <paramref name="obj"/> in canvas units, and the root canvas it lies on (none: the window, scale 1).</summary>
    public static Rect CanvasRectOf(SceneObject obj, int screenWidth, int screenHeight, out Canvas? root) =>
        Layout(obj, screenWidth, screenHeight, out root, out _);

    /// <summary>
    /// Lays <paramref name="obj"/> out in its parent's rectangle. A rectangle turned about the axis facing the
    /// viewer carries its children round with it: each child's centre turns about the parent's centre by the
    /// parent's whole turn (<paramref name="turn"/>, radians, counter-clockwise); rectangles stay upright.
    /// </summary>
    private static Rect Layout(SceneObject obj, int screenWidth, int screenHeight, out Canvas? root, out float turn)
    {
        var parent = obj.Parent;
        Rect parentRect;
        var parentTurn = 0f;
        if (parent == null)
        {
            root = null;
            parentRect = new Rect(0f, 0f, screenWidth, screenHeight);
        }
        else
        {
            parentRect = Layout(parent, screenWidth, screenHeight, out root, out parentTurn);
        }

        RectTransform? rect = null;
        Canvas? canvas = null;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform rt when !rt.IsDestroyed:
                    rect ??= rt;
                    break;
                case Canvas c when !c.IsDestroyed:
                    canvas ??= c;
                    break;
            }
        }

        if (root == null && canvas != null)
        {
            root = canvas;
            turn = 0f;
            return canvas.GetFullRect(screenWidth, screenHeight);
        }

        if (rect == null)
        {
            turn = parentTurn;
            return parentRect;
        }

        var laid = rect.Layout(parentRect);
        if (parentTurn != 0f)
        {
            var (sin, cos) = MathF.SinCos(parentTurn);
            var about = parentRect.Center;
            var offset = laid.Center - about;
            var turned = about + new Vector2((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos));
            laid = new Rect(turned.X - (laid.Width * 0.5f), turned.Y - (laid.Height * 0.5f), laid.Width, laid.Height);
        }

        // Only the turn about z counts on a flat canvas.
        var q = obj.Transform.LocalRotation;
        turn = parentTurn + (2f * MathF.Atan2(q.Z, q.W));
        return laid;
    }

    public static Rect ScreenRectOf(SceneObject obj, int screenWidth, int screenHeight)
    {
        var r = CanvasRectOf(obj, screenWidth, screenHeight, out var root);
        return ToScreen(r, root?.GetScaleFactor(screenWidth, screenHeight) ?? 1f, screenHeight);
    }

    public static Rect ToScreen(in Rect canvasRect, float scale, int screenHeight) =>
        new(canvasRect.X * scale, screenHeight - (canvasRect.YMax * scale), canvasRect.Width * scale, canvasRect.Height * scale);

    public static Vector2 ToCanvas(Vector2 screenPoint, float scale, int screenHeight) =>
        new(screenPoint.X / scale, (screenHeight - screenPoint.Y) / scale);
}
