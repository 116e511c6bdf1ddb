using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// The root of a UI: its children are laid out on a reference canvas scaled to the window. A canvas's rectangle is
/// the whole window in canvas units (window pixels divided by <see cref="ScaleFactor"/>), lower left corner at the
/// origin, y up. A canvas under another canvas is laid out like any rectangle of its parent and shares its root's
/// scale and drawing order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Size of the canvas the layout is made for; it is scaled to fit the window.</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>
    /// How the reference canvas meets the window. The default, <see cref="ScreenMatchMode.Expand"/>, scales by the
    /// side that is shorter relative to the reference, so the whole reference canvas is always in view and a
    /// window of another shape only adds room beyond its edges: what is anchored to an edge moves out into it,
    /// what is anchored to the centre stays put, and nothing laid out apart at the reference size can meet.
    /// </summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 scales by the width, 1 by the height, in between a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order are drawn over, and take the pointer before, the others.</summary>
    public int sortingOrder;

    /// <summary>
    /// A modal canvas, while it is up, holds the pointer, the focus and the keys: no widget on a canvas at or below
    /// its order can be pressed, hovered or focused, and <see cref="UISystem.AcceptsInput"/> says no to what lies
    /// behind it, so the screen under a modal panel does not act on Submit or Cancel either.
    /// </summary>
    public bool modal;

    /// <summary>
    /// The player's size for this canvas's texts and controls, over the fit to the window: at 1.5 everything is drawn
    /// half as large again and the canvas, counted in its units, is two thirds as wide and high, so what is anchored
    /// to an edge stays at that edge. Values outside 0.25 to 4 are clamped; NaN counts as 1.
    /// </summary>
    public float uiScale = 1f;

    /// <summary>
    /// The smallest canvas, in its units, that the layout under it fits: the UI scale grows the canvas's contents
    /// only as far as the window still holds this much (zero on an axis: no limit there). Never below the fit at
    /// scale 1, so at 100 % the canvas is exactly as the reference resolution makes it.
    /// </summary>
    public Vector2 minimumSize;

    public const float MinUiScale = 0.25f;
    public const float MaxUiScale = 4f;

    // The blend costs a logarithm and a power: keep the last answer until one of its inputs changes.
    [NotCloned] private int scaledWidth = -1;
    [NotCloned] private int scaledHeight = -1;
    [NotCloned] private Vector2 scaledReference;
    [NotCloned] private float scaledMatch = float.NaN;
    [NotCloned] private ScreenMatchMode scaledMode;
    [NotCloned] private float scaledUi = float.NaN;
    [NotCloned] private Vector2 scaledMinimum;
    [NotCloned] private float scale = 1f;

    /// <summary>Window pixels per canvas unit for the world's current window size.</summary>
    public float ScaleFactor => GetScaleFactor(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>Window pixels per canvas unit for a window of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public float GetScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth == scaledWidth && screenHeight == scaledHeight && referenceResolution == scaledReference && matchWidthOrHeight.Equals(scaledMatch) && screenMatchMode == scaledMode && uiScale.Equals(scaledUi) && minimumSize == scaledMinimum)
        {
            return scale;
        }

        scaledWidth = screenWidth;
        scaledHeight = screenHeight;
        scaledReference = referenceResolution;
        scaledMatch = matchWidthOrHeight;
        scaledMode = screenMatchMode;
        scaledUi = uiScale;
        scaledMinimum = minimumSize;
        scale = ComputeScale(screenWidth, screenHeight, referenceResolution, screenMatchMode, matchWidthOrHeight);
        scale = WithPlayerScale(scale, uiScale, minimumSize, screenWidth, screenHeight);
        return scale;
    }

    /// <summary>
    /// Expand takes the smaller of the width and height ratios, Shrink the larger; MatchWidthOrHeight blends them in
    /// log space, so that at 0.5 a window twice as wide and half as high as the reference keeps scale 1 (a linear
    /// blend would give 1.25). A window with no area (minimised) keeps scale 1.
    /// </summary>
    internal static float ComputeScale(int screenWidth, int screenHeight, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        var widthRatio = screenWidth / reference.X;
        var heightRatio = screenHeight / reference.Y;
        switch (mode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(widthRatio, heightRatio);
            case ScreenMatchMode.Shrink:
                return MathF.Max(widthRatio, heightRatio);
        }

        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var t = float.IsNaN(match) ? 0f : Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * t));
    }

    /// <summary>
    /// The fitted scale grown by the player's UI scale, but no further than keeps <paramref name="minimum"/> canvas
    /// units in the window, and never below the fitted scale itself (a window with no area keeps it).
    /// </summary>
    internal static float WithPlayerScale(float fitted, float player, Vector2 minimum, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return fitted;
        }

        var wanted = fitted * (float.IsNaN(player) ? 1f : Math.Clamp(player, MinUiScale, MaxUiScale));
        if (minimum.X > 0f)
        {
            wanted = MathF.Min(wanted, screenWidth / minimum.X);
        }

        if (minimum.Y > 0f)
        {
            wanted = MathF.Min(wanted, screenHeight / minimum.Y);
        }

        return MathF.Max(fitted, wanted);
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window.</summary>
    internal Rect GetFullRect(int screenWidth, int screenHeight)
    {
        var s = GetScaleFactor(screenWidth, screenHeight);
        return new Rect(0f, 0f, screenWidth / s, screenHeight / s);
    }
}

/// <summary>How a canvas's reference size is fitted to the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>Scale by the smaller ratio: the reference canvas fits whole, the window's extra room lies beyond it.</summary>
    Expand,

    /// <summary>Scale by the larger ratio: the reference canvas covers the window and is cut on one axis.</summary>
    Shrink,

    /// <summary>Blend the width and height ratios by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}
