namespace Zelvano.Engine.UI.Tweening;

/// <summary>What a tween moves, and on which component.</summary>
public enum TweenProperty
{
    /// <summary>A <see cref="RectTransform"/>'s anchored position (x, y).</summary>
    Position,

    /// <summary>A <see cref="CanvasGroup"/>'s scale (x).</summary>
    Scale,

    /// <summary>A <see cref="CanvasGroup"/>'s alpha or a <see cref="Graphic"/>'s colour alpha (x).</summary>
    Opacity,

    /// <summary>A <see cref="Graphic"/>'s colour (x, y, z, w = r, g, b, a).</summary>
    Color,
}
