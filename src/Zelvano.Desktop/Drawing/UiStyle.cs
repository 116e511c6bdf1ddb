using RlColor = Raylib_cs.Color;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// How the widgets look: the night-time neon of the game. Lengths are reference-canvas pixels (1920 × 1080),
/// multiplied by the canvas's scale when drawn; colours are the game's palette.
/// </summary>
internal static class UiStyle
{
    public const float CornerRadius = 14f;
    public const float OutlineWidth = 2f;
    public const float FocusRingWidth = 3f;
    public const float FocusRingGap = 5f;

    // The thinnest line that still reads at 1280 × 720.
    public const float MinLine = 1.5f;

    public const int CornerSegments = 6;

    /// <summary>How strongly a pressed button's fill is washed with cyan.</summary>
    public const float PressWash = 0.28f;

    public const float SliderTrackHeight = 10f;
    public const float SliderHandleRadius = 15f;

    public const float SwitchHeight = 40f;
    public const float SwitchAspect = 1.8f;

    public const float FieldPadding = 18f;

    /// <summary>The caret shows for this long, then hides for as long.</summary>
    public const double CaretBlink = 0.53;

    /// <summary>An input field without a placeholder to copy takes this share of its height as its font size.</summary>
    public const float FieldTextShare = 0.42f;

    /// <summary>A placeholder child of an input field with this name shows only while the field is empty.</summary>
    public const string PlaceholderName = "Placeholder";

    public static readonly RlColor Cyan = new(0, 229, 255, 255);
    public static readonly RlColor CyanLight = new(150, 244, 255, 255);
    public static readonly RlColor Yellow = new(255, 235, 4, 255);
    public static readonly RlColor White = new(255, 255, 255, 255);

    /// <summary>A button without an image of its own.</summary>
    public static readonly RlColor ButtonFill = new(18, 38, 70, 255);

    public static readonly RlColor Track = new(34, 46, 78, 255);
    public static readonly RlColor KnobOff = new(150, 164, 196, 255);
    public static readonly RlColor FieldFill = new(6, 10, 24, 235);
    public static readonly RlColor Caret = new(0, 229, 255, 255);
}
