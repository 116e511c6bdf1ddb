using System.Numerics;
using Raylib_cs;
using EngineMesh = Zelvano.Engine.Rendering.Mesh;

namespace Zelvano.BareRaylib;

/// <summary>
/// The gallery's numbers are written in the game's left-handed space (x right, y up, z forward, as its scene
/// builder has them); raylib's is right-handed with the camera looking down −z. Mirroring z maps one onto the
/// other, and a mirrored triangle winds the other way.
/// </summary>
internal static class Space
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation by degrees about z, then x, then y, as the scene builder gives its angles.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>Scale, then rotation, then position (row vectors, left-handed space).</summary>
    public static Matrix4x4 Placement(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// The model matrix raylib takes for vertices mirrored on upload: S·M·S with S the z mirror (each entry with
    /// exactly one z index changes sign), transposed into raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Uploads one of the engine's generated meshes: z mirrored, and corners 1 and 2 of each triangle swapped.</summary>
    public static unsafe Mesh Upload(EngineMesh source)
    {
        var gpu = new Mesh(source.VertexCount, source.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        for (var i = 0; i < source.VertexCount; i++)
        {
            positions[i] = Mirror(source.Vertices[i]);
            normals[i] = Mirror(source.Normals[i]);
            uvs[i] = source.Uvs[i];
        }

        var indices = gpu.IndicesAs<ushort>();
        var from = source.Indices;
        for (var i = 0; i < from.Length; i += 3)
        {
            indices[i] = (ushort)from[i];
            indices[i + 1] = (ushort)from[i + 2];
            indices[i + 2] = (ushort)from[i + 1];
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
