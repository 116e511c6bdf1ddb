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
    public static Rect CanvasRectOf(SceneObject obj, int screenWidth, int screenHeight, out Canvas? root)
    {
        var laid = Layout(obj, screenWidth, screenHeight, out root, out _, out var k, out var offset);
        return k == 1f && offset == Vector2.Zero ? laid : new Rect((laid.X * k) + offset.X, (laid.Y * k) + offset.Y, laid.Width * k, laid.Height * k);
    }

    /// <summary>
    /// Lays <paramref name="obj"/> out in its parent's rectangle. A rectangle turned about the axis facing the
    /// viewer carries its children round with it: each child's centre turns about the parent's centre by the
    /// parent's whole turn (<paramref name="turn"/>, radians, counter-clockwise); rectangles stay upright.
    /// A canvas group's scale maps its subtree about its rectangle's centre: the rectangle returned is as laid out,
    /// and <paramref name="k"/>, <paramref name="offset"/> take it to where the groups above put it (p · k + offset).
    /// </summary>
    private static Rect Layout(SceneObject obj, int screenWidth, int screenHeight, out Canvas? root, out float turn, out float k, out Vector2 offset)
    {
        var parent = obj.Parent;
        Rect parentRect;
        var parentTurn = 0f;
        k = 1f;
        offset = Vector2.Zero;
        if (parent == null)
        {
            root = null;
            parentRect = new Rect(0f, 0f, screenWidth, screenHeight);
        }
        else
        {
            parentRect = Layout(parent, screenWidth, screenHeight, out root, out parentTurn, out k, out offset);
        }

        RectTransform? rect = null;
        Canvas? canvas = null;
        CanvasGroup? group = null;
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
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    group ??= g;
                    break;
            }
        }

        if (root == null && canvas != null)
        {
            root = canvas;
            turn = 0f;
            k = 1f;
            offset = Vector2.Zero;
            var full = canvas.GetFullRect(screenWidth, screenHeight);
            Group(group, full, ref k, ref offset);
            return full;
        }

        if (rect == null)
        {
            turn = parentTurn;
            Group(group, parentRect, ref k, ref offset);
            return parentRect;
        }

        var laid = rect.Layout(parentRect);
        if (parentTurn != 0f)
        {
            var (sin, cos) = MathF.SinCos(parentTurn);
            var about = parentRect.Center;
            var fromCentre = laid.Center - about;
            var turned = about + new Vector2((fromCentre.X * cos) - (fromCentre.Y * sin), (fromCentre.X * sin) + (fromCentre.Y * cos));
            laid = new Rect(turned.X - (laid.Width * 0.5f), turned.Y - (laid.Height * 0.5f), laid.Width, laid.Height);
        }

        // Only the turn about z counts on a flat canvas.
        var q = obj.Transform.LocalRotation;
        turn = parentTurn + (2f * MathF.Atan2(q.Z, q.W));
        Group(group, laid, ref k, ref offset);
        return laid;
    }

    /// <summary>Composes a group's scale about the centre of its rectangle (as laid out) into the map from above.</summary>
    private static void Group(CanvasGroup? group, in Rect laid, ref float k, ref Vector2 offset)
    {
        if (group == null || group.scale == 1f || float.IsNaN(group.scale))
        {
            return;
        }

        var s = Math.Max(0f, group.scale);
        offset += laid.Center * (1f - s) * k;
        k *= s;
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
