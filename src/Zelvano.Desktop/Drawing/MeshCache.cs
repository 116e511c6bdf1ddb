/*
 * Maps engine meshes to the vertex buffers raylib draws from, so that a mesh costs an upload once
 * and afterwards just the arrays that changed. Get is the way in: it uploads or refreshes as
 * needed and stamps the entry with the frame number, which Sweep later compares with its own to
 * find idle meshes. Both must therefore be given the same running frame count. Upload and Refresh
 * share Fill for the conversion, and Entry remembers which versions were last sent. The cache owns
 * the buffers until Sweep or Dispose unloads them.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Zelvano.Engine.Rendering.Mesh;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The GPU copy of each engine mesh: uploaded on first draw (z mirrored into raylib's space), updated in place
/// when the mesh's version goes up, and unloaded once no renderer has drawn it for a while (a scene that made its
/// meshes is gone).
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    // Raylib's indices are 16-bit: a bigger mesh goes up as a plain triangle list.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>
    /// The comparison in Sweep is strict: a mesh last fetched at frame 100 survives a sweep at
    /// frame 1000 and is unloaded by one at 1001.
    /// </summary>
    private const int IdleFrames = 900;

    /// <summary>
    /// Keyed by identity, so two meshes with equal contents get separate buffers. A key also keeps
    /// its engine mesh alive until the entry is removed.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Sweep, kept as a field so that its storage is reused; empty between calls.
    /// </summary>
    private readonly List<EngineMesh> stale = new();

    public int Count => entries.Count;

    /// <summary>
    /// The returned struct holds the cache's own buffer handles and pointers, so callers must not
    /// unload it or keep it past a Sweep that may drop the mesh.
    /// </summary>
    public Raylib_cs.Mesh Get(EngineMesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
            entry.Seen(mesh);
            entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            // Changes compares against the versions recorded by the last Seen, so it has to run
            // before Seen overwrites them below.
            Refresh(mesh, ref entry.Gpu, entry.Changes(mesh));
            entry.Version = mesh.Version;
            entry.Seen(mesh);
        }

        entry.LastFrame = frame;
        return entry.Gpu;
    }

    public void Sweep(int frame)
    {
        foreach (var (mesh, entry) in entries)
        {
            if (frame - entry.LastFrame > IdleFrames)
            {
                stale.Add(mesh);
            }
        }

        // Removal waits until the enumeration is over, so the dictionary is not altered while it
        // is being walked.
        for (var i = 0; i < stale.Count; i++)
        {
            Raylib.UnloadMesh(entries[stale[i]].Gpu);
            entries.Remove(stale[i]);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }

        entries.Clear();
    }

    private static Raylib_cs.Mesh Upload(EngineMesh source)
    {
        // With 65,536 vertices the highest index is 65,535, which still fits a ushort. One vertex
        // more and each index gets a vertex of its own: 70,000 vertices used by 300,000 indices
        // become 300,000 GPU vertices.
        var indexed = source.VertexCount <= MaxIndexedVertices;
        var vertexCount = indexed ? source.VertexCount : source.Indices.Length;
        var gpu = new Raylib_cs.Mesh(vertexCount, source.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        if (indexed)
        {
            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            var from = source.Indices;
            for (var i = 0; i < from.Length; i++)
            {
                // Mirroring z reverses a triangle's winding; swapping its last two corners
                // restores it, so back-face culling keeps the right side.
                indices[i] = (ushort)from[Coordinates.WoundCorner(i)];
            }
        }

        Fill(source, ref gpu, indexed);
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Sends the arrays that changed since the last upload, and only those (a deformed tube moves its positions alone).</summary>
    private static void Refresh(EngineMesh source, ref Raylib_cs.Mesh gpu, Zelvano.Engine.Rendering.MeshChannels changed)
    {
        // The layout chosen at upload shows in whether an index array was allocated, so a refresh
        // fills the vertices in the same order.
        var indexed = gpu.Indices != null;
        Fill(source, ref gpu, indexed, changed);
        // This is the GPU count, which for an unindexed mesh is the number of indices, not of
        // engine vertices.
        var n = gpu.VertexCount;
        if ((changed & Zelvano.Engine.Rendering.MeshChannels.Positions) != 0)
        {
            Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, n * 3 * sizeof(float), 0);
        }

        if ((changed & Zelvano.Engine.Rendering.MeshChannels.Uvs) != 0)
        {
            Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, n * 2 * sizeof(float), 0);
        }

        if ((changed & Zelvano.Engine.Rendering.MeshChannels.Normals) != 0)
        {
            Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, n * 3 * sizeof(float), 0);
        }
    }

    /// <summary>
    /// Positions and normals mirrored in z; UVs as the engine has them (the shader turns v upside down after
    /// placing the texture). Each triangle's last two corners are swapped (see <see cref="Coordinates"/>).
    /// </summary>
    private static void Fill(EngineMesh source, ref Raylib_cs.Mesh gpu, bool indexed, Zelvano.Engine.Rendering.MeshChannels only = Zelvano.Engine.Rendering.MeshChannels.All)
    {
        if (only != Zelvano.Engine.Rendering.MeshChannels.All)
        {
            FillSome(source, ref gpu, indexed, only);
            return;
        }

        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var v = source.Vertices;
        var n = source.Normals;
        var t = source.Uvs;
        if (indexed)
        {
            for (var i = 0; i < v.Length; i++)
            {
                positions[i] = Coordinates.ToRaylib(v[i]);
                normals[i] = Coordinates.ToRaylib(n[i]);
                uvs[i] = t[i];
            }

            return;
        }

        var indices = source.Indices;
        for (var i = 0; i < indices.Length; i++)
        {
            // The same corner swap as for indexed meshes: 0, 2, 1 in each triangle.
            var k = indices[Coordinates.WoundCorner(i)];
            positions[i] = Coordinates.ToRaylib(v[k]);
            normals[i] = Coordinates.ToRaylib(n[k]);
            uvs[i] = t[k];
        }
    }

    private static void FillSome(EngineMesh source, ref Raylib_cs.Mesh gpu, bool indexed, Zelvano.Engine.Rendering.MeshChannels only)
    {
        // A channel left out stays an empty span, which the loop below takes as the sign to skip
        // it.
        var positions = (only & Zelvano.Engine.Rendering.MeshChannels.Positions) != 0 ? gpu.VerticesAs<Vector3>() : default;
        var normals = (only & Zelvano.Engine.Rendering.MeshChannels.Normals) != 0 ? gpu.NormalsAs<Vector3>() : default;
        var uvs = (only & Zelvano.Engine.Rendering.MeshChannels.Uvs) != 0 ? gpu.TexCoordsAs<Vector2>() : default;
        var count = indexed ? source.VertexCount : source.Indices.Length;
        var indices = source.Indices;
        for (var i = 0; i < count; i++)
        {
            var k = indexed ? i : indices[Coordinates.WoundCorner(i)];
            if (!positions.IsEmpty)
            {
                positions[i] = Coordinates.ToRaylib(source.Vertices[k]);
            }

            if (!normals.IsEmpty)
            {
                normals[i] = Coordinates.ToRaylib(source.Normals[k]);
            }

            if (!uvs.IsEmpty)
            {
                uvs[i] = source.Uvs[k];
            }
        }
    }

    /// <summary>
    /// A class rather than a struct, so Get can change the stored entry through the reference it
    /// looked up.
    /// </summary>
    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastFrame;
        private int positions;
        private int normals;
        private int uvs;

        public void Seen(EngineMesh mesh)
        {
            positions = mesh.PositionsVersion;
            normals = mesh.NormalsVersion;
            uvs = mesh.UvsVersion;
        }

        /// <summary>
        /// Yields no channels if the mesh's overall version rose without any of these three moving;
        /// Refresh then sends nothing.
        /// </summary>
        public Zelvano.Engine.Rendering.MeshChannels Changes(EngineMesh mesh) =>
            (mesh.PositionsVersion != positions ? Zelvano.Engine.Rendering.MeshChannels.Positions : 0)
            | (mesh.NormalsVersion != normals ? Zelvano.Engine.Rendering.MeshChannels.Normals : 0)
            | (mesh.UvsVersion != uvs ? Zelvano.Engine.Rendering.MeshChannels.Uvs : 0);
    }
}
