using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// A flat picture in the scene, facing −z of its object, tinted by <see cref="color"/>; a texture of w × h pixels
/// is w / <see cref="pixelsPerUnit"/> world units wide. Hidden while disabled.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? sprite;

    public Color color = Color.White;

    public bool flipX;

    public bool flipY;

    public float pixelsPerUnit = 100f;
}
