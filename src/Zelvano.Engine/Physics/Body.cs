using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Physics;

/// <summary>How a force changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force over the step (mass counts).</summary>
    Force,

    /// <summary>An acceleration over the step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant push (mass counts).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A physics body: its object is moved every physics step by its velocity (and gravity). A kinematic body is
/// moved by the game, not by its velocity, but still sweeps its colliders.
/// </summary>
public sealed class Body : Component
{
    public Vector3 velocity;

    /// <summary>Degrees per second about each world axis.</summary>
    public Vector3 angularVelocity;

    public bool useGravity = true;

    public bool isKinematic;

    public float mass = 1f;

    /// <summary>Fraction of velocity lost per second (air drag).</summary>
    public float drag;

    [NotCloned] internal int id = -1;
    [NotCloned] private Vector3 pendingForce;
    [NotCloned] private Vector3 pendingAcceleration;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force / m;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            pendingForce = pendingAcceleration = Vector3.Zero;
            return;
        }

        var accel = pendingForce + pendingAcceleration + (useGravity ? gravity : Vector3.Zero);
        pendingForce = pendingAcceleration = Vector3.Zero;
        velocity += accel * dt;
        if (drag > 0f)
        {
            velocity *= MathF.Max(0f, 1f - (drag * dt));
        }

        if (velocity != Vector3.Zero)
        {
            Transform.Position += velocity * dt;
        }

        if (angularVelocity != Vector3.Zero)
        {
            Transform.Rotation = Euler.FromEuler(angularVelocity * dt) * Transform.Rotation;
        }
    }
}
