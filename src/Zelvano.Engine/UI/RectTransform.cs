using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// A UI rectangle: anchors (fractions of the parent's rectangle), a pivot, an anchored position and a size delta,
/// as the layout of the canvas understands them. All in canvas units, y up. An object under a canvas without a
/// rectangle of its own takes its parent's. Of the object's 3D placement only a turn about z counts: it carries the
/// children round the rectangle's centre (a spinner); position and scale are not used.
/// </summary>
/// <remarks>
/// Rectangles are worked out on demand from the parent chain (a few multiply-adds a level, nothing allocated), so
/// they always follow the current field values and the window size; nothing is cached that could go stale.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchor point (the anchors' corners blended by the pivot).</summary>
    public Vector2 anchoredPosition;

    /// <summary>How much bigger the rectangle is than the distance between its anchors.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>Anchors both at the corners of the parent and no offsets: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>This rectangle in canvas units: lower left corner, relative to the root canvas's lower left corner, y up.</summary>
    public Rect GetCanvasRect()
    {
        var input = World.Input;
        return UILayout.CanvasRectOf(SceneObject, input.ScreenWidth, input.ScreenHeight, out _);
    }

    /// <summary>This rectangle in window pixels: upper left corner, y down, as the host draws it.</summary>
    public Rect GetScreenRect() => UILayout.ScreenRectOf(SceneObject, World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The outermost canvas above (or on) this object, whose scale and order it is drawn with; null off any canvas.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            var input = World.Input;
            UILayout.CanvasRectOf(SceneObject, input.ScreenWidth, input.ScreenHeight, out var root);
            return root;
        }
    }

    /// <summary>This rectangle inside <paramref name="parent"/> (both in canvas units).</summary>
    internal Rect Layout(in Rect parent)
    {
        var origin = parent.Min;
        var size = parent.Size;
        var min = origin + (anchorMin * size) + offsetMin;
        var max = origin + (anchorMax * size) + offsetMax;
        return Rect.FromMinMax(min, max);
    }
}
