using System.Numerics;

namespace Zelvano.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, as the host draws it.</summary>
public struct Particle
{
    /// <summary>In the system's simulation space: its object's local space, or the world.</summary>
    public Vector3 Position;

    /// <summary>Units per second, in the same space as <see cref="Position"/>.</summary>
    public Vector3 Velocity;

    public Color Color;

    public float Size;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;

    public float StartLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? 1f - (RemainingLifetime / StartLifetime) : 1f;
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.radius"/> in the xy plane, within <see cref="ParticleSystem.coneAngle"/> of +z.</summary>
    Cone,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.radius"/>, flying outwards.</summary>
    Sphere,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object (a shield around the ship).</summary>
    Local,

    /// <summary>Particles stay where they were born while the object moves on (a trail).</summary>
    World,
}
