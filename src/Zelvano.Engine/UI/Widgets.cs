using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>The root of a UI: its children are laid out on a reference canvas scaled to the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>Size of the canvas the layout is made for; it is scaled to fit the window.</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>0 scales by the width, 1 by the height, in between a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order are drawn over, and take the pointer before, the others.</summary>
    public int sortingOrder;
}

/// <summary>
/// A UI rectangle: anchors (fractions of the parent's rectangle), a pivot, an anchored position and a size delta,
/// as the layout of the canvas understands them.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
}

/// <summary>Something drawn on a canvas, with a colour; a raycast target takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    public bool raycastTarget = true;
}

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label; with rich text on, colour tags become coloured runs.</summary>
public sealed class Text : Graphic
{
    public Font? font;
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    private string content = string.Empty;

    [Dump("text")]
    public string text
    {
        get => content;
        set => content = value ?? string.Empty;
    }
}

/// <summary>An image (a sprite or a plain colour) with a fill amount.</summary>
public sealed class Image : Graphic
{
    public Texture? sprite;

    /// <summary>0 to 1: how much of the image is drawn (bars, countdown rings).</summary>
    public float fillAmount = 1f;
}

/// <summary>A widget the pointer and the focus can reach.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
}

public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();
}

public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public float value;
    public readonly UIEvent<float> onValueChanged = new();
}

public sealed class Toggle : Selectable
{
    public bool isOn = true;
    public readonly UIEvent<bool> onValueChanged = new();
}

public sealed class InputField : Selectable
{
    public string text = string.Empty;

    /// <summary>0: no limit.</summary>
    public int characterLimit;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
}
