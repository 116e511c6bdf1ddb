using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.UI;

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

/// <summary>
/// A piece of a label drawn in one style. A null <see cref="Color"/> or <see cref="Size"/> means the label's own
/// colour or font size, so a label can change those without its runs being rebuilt.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic, int? Size);
