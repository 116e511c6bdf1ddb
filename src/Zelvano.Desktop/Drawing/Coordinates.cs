using System.Numerics;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// From the engine's left-handed space (x right, y up, z forward) to raylib's right-handed one, where a camera
/// looks down its −z. Mirroring z maps one onto the other: what lies at +x stays on the right of the screen and
/// forward goes into the screen. The picture is the same, so a front face still winds clockwise on screen, as the
/// engine winds it; raylib keeps counter-clockwise faces, so each triangle goes up with two corners swapped.
/// </summary>
internal static class Coordinates
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The model matrix raylib wants for vertices that were mirrored on upload: S·M·S with S the z mirror, in
    /// raylib's layout (column vectors, so the transpose of System.Numerics' row-vector matrix).
    /// </summary>
    public static Matrix4x4 ToRaylibTransform(in Matrix4x4 world)
    {
        // S·M·S flips each entry with exactly one z index: the z row and the z column, but not zz itself.
        var m = world;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Which engine index goes at position <paramref name="i"/> of the uploaded list: 0, 2, 1 in each triangle.</summary>
    public static int WoundCorner(int i) => (i % 3) switch
    {
        1 => i + 1,
        2 => i - 1,
        _ => i,
    };

    /// <summary>Whether a transform mirrors (an odd number of negative scales): its triangles then face the other way.</summary>
    public static bool Mirrors(in Matrix4x4 world) =>
        (world.M11 * ((world.M22 * world.M33) - (world.M23 * world.M32)))
        - (world.M12 * ((world.M21 * world.M33) - (world.M23 * world.M31)))
        + (world.M13 * ((world.M21 * world.M32) - (world.M22 * world.M31))) < 0f;

    /// <summary>
    /// A camera's placement for raylib: its position, a point straight ahead and its up direction. The engine's
    /// rotation carries the roll (its z angle), so the up direction already leans with it.
    /// </summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (ToRaylib(position), ToRaylib(position + forward), ToRaylib(up));
    }
}
