using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>An image (a sprite or a plain colour) with a fill amount.</summary>
public sealed class Image : Graphic
{
    public Texture? sprite;

    private float fill = 1f;

    /// <summary>0 to 1: how much of the image is drawn (bars, countdown rings); values outside are clamped.</summary>
    [Dump("fillAmount")]
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
