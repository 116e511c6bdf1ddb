using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Rendering;

/// <summary>How the lines of a text line up with each other.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text placed in the 3D scene by its object's transform. A glyph of <see cref="fontSize"/> pixels is drawn
/// <see cref="characterSize"/> × <see cref="fontSize"/> / <see cref="PixelsPerUnit"/> world units tall;
/// <see cref="anchor"/> says which point of the text's box sits at the object's position.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>Font pixels that make one world unit at a character size of 1.</summary>
    public const float PixelsPerUnit = 10f;

    public Font? font;

    /// <summary>0 takes the font's own size.</summary>
    public int fontSize;

    public float characterSize = 1f;

    public Color color = Color.White;

    public TextAnchor anchor = TextAnchor.UpperLeft;

    public TextAlignment alignment = TextAlignment.Left;

    public float lineSpacing = 1f;

    private string content = string.Empty;

    /// <summary>The text; the host keeps its drawn copy until this string changes.</summary>
    [Dump("text")]
    public string text
    {
        get => content;
        set => content = value ?? string.Empty;
    }
}
