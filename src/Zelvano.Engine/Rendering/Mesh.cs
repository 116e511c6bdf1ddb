using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// Triangle geometry shared by every renderer that draws it. One normal and one UV per vertex; every three
/// indices make a triangle.
/// </summary>
/// <remarks>
/// Winding: a triangle (a, b, c) is seen from the side that <c>Vector3.Cross(b - a, c - a)</c> points to, which is
/// clockwise as the viewer sees it in our left-handed space. Mirroring z into a right-handed space does not change
/// what the viewer sees, so front faces still wind clockwise there: a host whose front faces are counter-clockwise
/// swaps two corners of each triangle when it uploads. UV (0, 0) is the bottom-left of a texture; a host
/// whose images start at the top row flips v.
/// </remarks>
/// <summary>The per-vertex arrays of a mesh, as flags: which of them changed.</summary>
[Flags]
public enum MeshChannels
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Uvs = 4,
    All = Positions | Normals | Uvs,
}

public sealed class Mesh : IAsset
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices need as many normals (got {normals.Length}) and UVs (got {uvs.Length}).");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices do not make whole triangles.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }

        Name = name ?? string.Empty;
        this.vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        bounds = Bounds.Enclosing(vertices);
    }

    private readonly Vector3[] vertices;
    private Bounds bounds;

    // Positions a deformer has moved on to but nobody has read yet: written at the first look (see DeferPositions).
    private Action<Vector3[]>? pendingPositions;

    public string Name { get; }

    public Vector3[] Vertices
    {
        get
        {
            if (pendingPositions != null)
            {
                WritePending();
            }

            return vertices;
        }
    }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    /// <summary>The local box holding every vertex.</summary>
    public Bounds Bounds
    {
        get
        {
            if (pendingPositions != null)
            {
                WritePending();
            }

            return bounds;
        }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Goes up each time the arrays are changed in place and <see cref="MarkChanged()"/> is called: the host re-uploads then.</summary>
    public int Version { get; private set; }

    /// <summary>Goes up when the positions change: a host re-uploads the positions alone when only this moved.</summary>
    public int PositionsVersion { get; private set; }

    public int NormalsVersion { get; private set; }

    public int UvsVersion { get; private set; }

    /// <summary>Call after changing vertices, normals or UVs in place: refreshes the bounds and the version.</summary>
    public void MarkChanged() => MarkChanged(MeshChannels.All);

    /// <summary>Call after changing some of the arrays in place (a deformer moves the positions only).</summary>
    public void MarkChanged(MeshChannels changed)
    {
        if (changed == MeshChannels.None)
        {
            return;
        }

        if ((changed & MeshChannels.Positions) != 0)
        {
            bounds = Bounds.Enclosing(Vertices);
            PositionsVersion++;
        }

        if ((changed & MeshChannels.Normals) != 0)
        {
            NormalsVersion++;
        }

        if ((changed & MeshChannels.Uvs) != 0)
        {
            UvsVersion++;
        }

        Version++;
    }

    /// <summary>
    /// Says the positions have changed (the versions move on at once, as with <see cref="MarkChanged(MeshChannels)"/>)
    /// but leaves writing them to <paramref name="write"/>, called with the positions array the first time anyone
    /// reads <see cref="Vertices"/> or <see cref="Bounds"/>. A later deferral replaces an unwritten one, so what is
    /// read is always the last one's: positions a deformer moves every step are written only when a host draws them,
    /// and never in a run nobody watches. <paramref name="write"/> must give the same positions whenever it runs
    /// (it works from values taken when it was deferred), and overwrite every position.
    /// </summary>
    internal void DeferPositions(Action<Vector3[]> write)
    {
        pendingPositions = write;
        PositionsVersion++;
        Version++;
    }

    /// <summary>A deformer's own copy, whose positions change as the game goes.</summary>
    internal bool Deformed { get; set; }

    /// <summary>Drops an unwritten deferral: the caller is about to overwrite every position itself.</summary>
    internal Vector3[] PositionsToOverwrite()
    {
        pendingPositions = null;
        return vertices;
    }

    private void WritePending()
    {
        var write = pendingPositions!;
        pendingPositions = null;
        write(vertices);
        bounds = Bounds.Enclosing(vertices);
    }

    /// <summary>A copy with arrays of its own (the triangles shared, as nothing changes them): what a deformer bends.</summary>
    public Mesh Copy(string name) =>
        new(name, (Vector3[])Vertices.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone(), Indices, trusted: true);

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, bool trusted)
    {
        _ = trusted;
        Name = name ?? string.Empty;
        this.vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        bounds = Bounds.Enclosing(vertices);
    }

    public override string ToString() => Name;
}
