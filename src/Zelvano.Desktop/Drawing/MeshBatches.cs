using System.Numerics;
using Raylib_cs;
using Zelvano.Engine.Rendering;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Many small meshes with the same look drawn as one: their triangles, placed in the world on the CPU, go into
/// one vertex buffer and one draw. Under the software rasteriser a draw's fixed cost (switching programs,
/// uniforms, state checks) is far more than transforming a few hundred vertices, and a run shows dozens of coins,
/// mine spikes and wall pieces at once.
/// </summary>
/// <remarks>
/// Each batch drawn in a frame gets a vertex buffer of its own: refilling one the rasteriser has not finished with
/// would make it wait for the drawing so far. The buffers are kept from frame to frame and grow as needed.
/// Triangles are wound as <see cref="MeshCache"/> winds them, and those of a mirrored object the other way, so
/// that back faces are culled on all of them with one setting.
/// </remarks>
internal sealed unsafe class MeshBatches : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own (the tube).</summary>
    public const int MaxVertices = 1024;

    private readonly List<Slot> slots = new();
    private int used;

    /// <summary>Whether a mesh may go into a batch.</summary>
    public static bool Fits(Zelvano.Engine.Rendering.Mesh mesh) => mesh.VertexCount <= MaxVertices;

    /// <summary>Starts a frame: every buffer is free again.</summary>
    public void BeginFrame() => used = 0;

    /// <summary>The triangles of <paramref name="members"/> in world space (raylib's), ready to draw with an identity transform.</summary>
    public Raylib_cs.Mesh Build(List<MeshRenderer> members)
    {
        var count = 0;
        for (var i = 0; i < members.Count; i++)
        {
            count += members[i].mesh!.Indices.Length;
        }

        if (used == slots.Count)
        {
            slots.Add(new Slot());
        }

        var slot = slots[used++];
        slot.Reserve(count);
        var gpu = slot.Gpu;
        Fill(members, gpu.VerticesAs<Vector3>(), gpu.NormalsAs<Vector3>(), gpu.TexCoordsAs<Vector2>());
        Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, count * 3 * sizeof(float), 0);

        // Only the vertices filled this frame are drawn.
        gpu.VertexCount = count;
        gpu.TriangleCount = count / 3;
        return gpu;
    }

    /// <summary>
    /// Writes the members' triangles, one vertex per corner, in raylib's space: what drawing each member with its
    /// own transform would put on the screen. Returns how many vertices it wrote.
    /// </summary>
    public static int Fill(List<MeshRenderer> members, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs)
    {
        var at = 0;
        for (var m = 0; m < members.Count; m++)
        {
            var r = members[m];
            var mesh = r.mesh!;
            var world = r.Transform.WorldMatrix;
            if (!Matrix4x4.Invert(world, out var inverse))
            {
                inverse = Matrix4x4.Identity;
            }

            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = Coordinates.Mirrors(world);
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Uvs;
            var indices = mesh.Indices;
            for (var i = 0; i < indices.Length; i++)
            {
                var k = indices[mirrored ? i : Coordinates.WoundCorner(i)];
                positions[at] = Coordinates.ToRaylib(Vector3.Transform(v[k], world));
                var normal = Vector3.TransformNormal(n[k], normalMatrix);
                var length = normal.Length();
                normals[at] = Coordinates.ToRaylib(length > 0f ? normal / length : normal);
                uvs[at] = t[k];
                at++;
            }
        }

        return at;
    }

    public void Dispose()
    {
        foreach (var s in slots)
        {
            s.Release();
        }

        slots.Clear();
    }

    private sealed class Slot
    {
        private int capacity;

        public Raylib_cs.Mesh Gpu;

        public void Reserve(int vertices)
        {
            if (vertices <= capacity)
            {
                return;
            }

            Release();
            capacity = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)vertices));
            Gpu = new Raylib_cs.Mesh(capacity, capacity / 3);
            Gpu.AllocVertices();
            Gpu.AllocTexCoords();
            Gpu.AllocNormals();
            Raylib.UploadMesh(ref Gpu, true);
        }

        public void Release()
        {
            if (capacity > 0)
            {
                // The whole capacity, as it was allocated.
                Gpu.VertexCount = capacity;
                Raylib.UnloadMesh(Gpu);
                Gpu = default;
                capacity = 0;
            }
        }
    }
}
