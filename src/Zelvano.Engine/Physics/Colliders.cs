using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Physics;

/// <summary>
/// A collision volume. A trigger reports the colliders that enter it; two plain colliders pass through each other
/// (the game needs no collision response). Entries are found by sweeping, so no speed skips a trigger.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    [NotCloned] internal int id = -1;
    [NotCloned] internal bool tracked;
    [NotCloned] internal bool fresh;
    [NotCloned] internal Vector3 lastCenter;

    /// <summary>The body on this object or a parent, if any.</summary>
    public Body? AttachedBody => GetComponentInParent<Body>();

    internal abstract WorldShape ComputeShape();
}

/// <summary>An oriented box: <see cref="size"/> in local units, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var rot = t.Rotation;
        return new WorldShape(
            t.TransformPoint(center),
            0f,
            size * 0.5f * scale,
            Vector3.Transform(Vector3.UnitX, rot),
            Vector3.Transform(Vector3.UnitY, rot),
            Vector3.Transform(Vector3.UnitZ, rot),
            IsBox: true);
    }
}

/// <summary>A sphere: <see cref="radius"/> in local units, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new WorldShape(t.TransformPoint(center), r, new Vector3(r), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, IsBox: false);
    }
}

/// <summary>A collider's volume in world space at one moment.</summary>
internal readonly record struct WorldShape(Vector3 Center, float Radius, Vector3 Half, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, bool IsBox)
{
    /// <summary>Half extents of this shape along another box's axes (a box's projection, or the radius).</summary>
    public Vector3 ExtentsAlong(in WorldShape box)
    {
        if (!IsBox)
        {
            return new Vector3(Radius);
        }

        return new Vector3(Project(box.AxisX), Project(box.AxisY), Project(box.AxisZ));
    }

    private float Project(Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(axis, AxisX)) * Half.X) + (MathF.Abs(Vector3.Dot(axis, AxisY)) * Half.Y) + (MathF.Abs(Vector3.Dot(axis, AxisZ)) * Half.Z);

    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);
