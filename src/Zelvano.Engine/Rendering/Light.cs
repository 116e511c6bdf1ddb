using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the object's forward direction (the sun).</summary>
    Directional,

    /// <summary>From the object's position in every direction, fading out at <see cref="Light.range"/>.</summary>
    Point,

    /// <summary>A cone along the object's forward direction (a flashlight).</summary>
    Spot,
}

/// <summary>A light source placed by its object's transform; dark while disabled (a flickering light toggles it).</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;

    public Color color = Color.White;

    public float intensity = 1f;

    /// <summary>Reach in world units of point and spot lights.</summary>
    public float range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float spotAngle = 30f;
}
