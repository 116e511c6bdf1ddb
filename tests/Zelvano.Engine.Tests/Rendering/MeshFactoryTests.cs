/*
 * Builds each kind of mesh the MeshFactory makes and checks its geometry by calculation instead of
 * by stored results. Make turns a name into a mesh, so the tables of counts, facing and volume can
 * share the same shapes. Counts and normals are checked first, then whether triangles wind the way
 * their normals point, and for solids whether the surface is closed and encloses a positive
 * volume. Further tests cover bounds, the tube's inside and texture coordinates, ring angles and
 * refused sizes.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Equality within a distance. Such equality is not transitive, so no finer hash could be sure
    /// to give equal values equal codes; the constant 0 keeps that rule.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }

    /// <summary>
    /// Name, vertices, indices, with three indices to a triangle. The sphere's two pole rows give 2
    /// × 8 × 3 = 48 and its two middle rows 2 × 8 × 6 = 96, together 144. A ring has four sides of
    /// two vertices at each of its 5 cross-sections; an open one adds two end caps of 4 vertices
    /// and 6 indices, which the full circle leaves out.
    /// </summary>
    public static TheoryData<string, int, int> Counts => new()
    {
        // Box: 6 faces of 4 vertices and 2 triangles.
        { "box", 24, 36 },

        // Sphere 8 × 4: (4 + 1) × (8 + 1) vertices; the pole rows have one triangle per step.
        { "sphere", 45, 3 * 8 * 6 },

        // Cylinder 8: side (8 + 1) × 2, two caps of 1 + 8; side quads and cap fans.
        { "cylinder", 18 + 18, (8 * 6) + (2 * 8 * 3) },
        { "tube", 5 * 9, 8 * 4 * 6 },
        { "ring part", (5 * 8) + 8, (4 * 24) + 12 },
        { "ring full", 5 * 8, 4 * 24 },
        { "disc", 9, 8 * 3 },
        { "disc both sides", 18, 8 * 3 * 2 },

        // Extrusion of 6 points: two fans of 1 + 6, and 6 sides of 4 vertices and 2 triangles.
        { "hexagon", 14 + 24, (2 * 6 * 3) + (6 * 6) },

        // Lathe of 4 profile points, 8 around: 3 bands of 2 × 9; the bands that touch the axis lose a triangle a step.
        { "lathe", 3 * 18, (8 * 3) + (8 * 6) + (8 * 3) },
        { "combined", 38 + 38, 2 * ((2 * 6 * 3) + (6 * 6)) },
    };

    /// <summary>
    /// Counter-clockwise from (1, 0) with radius 1: 2 wide, √3 high, with an area of 1.5 × √3. The
    /// volume and bounds checks rely on these numbers.
    /// </summary>
    private static readonly Vector2[] Hexagon = [.. Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f)))];

    // A spinning top: a point at the bottom, a waist, a flat top.
    private static readonly Vector2[] Top = [new(0f, -1f), new(0.8f, 0.2f), new(0.5f, 0.6f), new(0f, 0.6f)];

    /// <summary>
    /// The second part of "combined" is mirrored by the scale of -1, which turns its triangles
    /// inside out unless Combine reverses their winding. The parts span x from 1 to 3 and from -3
    /// to -1, so they share no edge that could confuse the closedness check. An unknown name
    /// throws, so a misspelt row fails.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshFactory.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshFactory.Sphere(1f, segments: 8, rings: 4),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, segments: 8),
        "tube" => MeshFactory.Tube(5f, 40f, radialSegments: 8, lengthSegments: 4, uvRepeatsAlongLength: 6f),
        "ring part" => MeshFactory.RingSegment(4f, 5f, 0f, 90f, 0.5f, segments: 4),
        "ring full" => MeshFactory.RingSegment(4f, 5f, 0f, 360f, 0.5f, segments: 4),
        "disc" => MeshFactory.Disc(0.5f, segments: 8),
        "disc both sides" => MeshFactory.Disc(0.5f, segments: 8, doubleSided: true),
        "hexagon" => MeshFactory.Extrude(Hexagon, 0.4f),
        "lathe" => MeshFactory.Lathe(Top, segments: 8),
        "combined" => MeshFactory.Combine(
            "two",
            (MeshFactory.Extrude(Hexagon, 0.4f), Matrix4x4.CreateTranslation(2f, 0f, 0f)),
            (MeshFactory.Extrude(Hexagon, 0.4f), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationX(1f) * Matrix4x4.CreateTranslation(-2f, 0f, 0f))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void PrimitivesHaveTheExpectedCountsAndFaceTheWayTheirNormalsPoint(string kind, int vertices, int indices)
    {
        var mesh = Make(kind);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Indices.Length);
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 4);
        }

        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area; a length near zero therefore means a
            // collapsed triangle, as a careless pole row would give.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // The sum stands for the triangle's average direction, as on curved surfaces the three
            // corner normals differ.
            var normal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(face.LengthSquared() > 1e-10f, $"{kind}: triangle {t / 3} is empty");
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{kind}: triangle {t / 3} is wound away from its normals");
        }
    }

    /// <summary>
    /// Agreement of winding and normals is not enough, since a solid turned wholly inside out would
    /// pass that test. These three are convex around the origin, so each outward normal makes an
    /// acute angle with its vertex's position; the test does not suit shapes placed elsewhere.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void ClosedSolidsFaceOutwards(string kind)
    {
        var mesh = Make(kind);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{kind}: vertex {i} faces inwards");
        }
    }

    /// <summary>
    /// Closed: every edge (by position, as seams and hard edges repeat vertices) is crossed by exactly two
    /// triangles, once each way. Facing out: the signed volume the triangles enclose is the solid's own.
    /// </summary>
    [Theory]
    [InlineData("box", 6f)]
    [InlineData("hexagon", 0.4f * 1.5f * 1.7320508f)]
    [InlineData("combined", 2f * 0.4f * 1.5f * 1.7320508f)]
    [InlineData("ship hull", 0f)]
    [InlineData("lathe", 0f)]
    public void SolidsAreClosedAndEncloseTheirVolumeFacingOut(string kind, float volume)
    {
        // A volume of 0 in the table means that no exact figure is checked, only that the sign is
        // positive. The hull's profile begins and ends at radius 0, which closes it at both tips.
        var mesh = kind == "ship hull" ? MeshFactory.Lathe([new(0f, -0.9f), new(0.2f, -0.85f), new(0.3f, 0f), new(0.05f, 0.9f), new(0f, 1f)], 12) : Make(kind);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var enclosed = 0f;
        for (var t = 0; t < idx.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // The key keeps the direction, so (a, b) and (b, a) are different edges. The
                // modulo closes the triangle: for k = 2 the edge runs from the third corner back
                // to the first.
                var key = (Round(v[idx[t + k]]), Round(v[idx[t + ((k + 1) % 3)]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }

            // Signed volume of the tetrahedron between the origin and this triangle. Over a closed
            // surface the parts outside the solid cancel, so the origin may lie anywhere; inward
            // winding makes the sum negative.
            enclosed += Vector3.Dot(v[idx[t]], Vector3.Cross(v[idx[t + 1]], v[idx[t + 2]])) / 6f;
        }

        foreach (var ((a, b), count) in edges)
        {
            // A missing reverse edge means a hole, a count above 1 a doubled face or a neighbour
            // wound the wrong way.
            Assert.True(count == 1 && edges.GetValueOrDefault((b, a)) == 1, $"{kind}: edge {a}–{b} is used {count} times one way and {edges.GetValueOrDefault((b, a))} the other");
        }

        Assert.True(enclosed > 0f, $"{kind}: encloses {enclosed}");
        if (volume > 0f)
        {
            Assert.Equal(volume, enclosed, 3);
        }

        // Vertices repeated at seams come from separate sine and cosine results and can differ in
        // the last digits; four decimals make them the same key.
        static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
    }

    [Fact]
    public void ExtrusionsAndLathesFillTheBoundsTheirShapesGive()
    {
        var hexagon = MeshFactory.Extrude(Hexagon, 0.4f);
        Assert.Equal(new Vector3(2f, MathF.Sqrt(3f), 0.4f), hexagon.Bounds.Size, new Vector3Comparer(1e-4f));

        // Clockwise outlines are taken too; the caps' v is 0 on the outline, 0.5 in the middle (the edges' glow).
        var clockwise = MeshFactory.Extrude([new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], 1f);
        // The outline spans 0 to 1 in x and y, while z is centred, so a depth of 1 runs from -0.5
        // to 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), clockwise.Bounds.Center, new Vector3Comparer(1e-4f));
        Assert.Contains(clockwise.Uvs, uv => uv == new Vector2(0.5f, 0.5f));

        var lathe = MeshFactory.Lathe(Top, segments: 16);
        // The profile's x is the radius and its y the height: from -1 to 0.6 makes 1.6 with the
        // centre at -0.2, and the widest radius of 0.8 gives a width of 1.6.
        Assert.Equal(1.6f, lathe.Bounds.Size.Y, 4);
        Assert.Equal(1.6f, lathe.Bounds.Size.X, 2);
        Assert.Equal(-0.2f, lathe.Bounds.Center.Y, 4);
    }

    [Fact]
    public void TheTubeIsSeenFromInsideWithUvsRepeatingAlongItsLength()
    {
        var mesh = MeshFactory.Tube(5f, 40f, radialSegments: 16, lengthSegments: 8, uvRepeatsAlongLength: 6f);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            // Leaves out z to get the direction away from the tube's axis; a dot product of -1
            // with it means the normal points straight inwards.
            var radial = new Vector3(p.X, p.Y, 0f);
            Assert.Equal(5f, radial.Length(), 4);
            Assert.Equal(-1f, Vector3.Dot(mesh.Normals[i], Vector3.Normalize(radial)), 4);

            // v follows z linearly: 0 at the near end, 6 at the far end.
            Assert.Equal(((p.Z / 40f) + 0.5f) * 6f, mesh.Uvs[i].Y, 4);
            Assert.InRange(mesh.Uvs[i].X, 0f, 1f);
        }

        // Sixteen steps put vertices on both the x and y axes, so the facets do not make the
        // bounds narrower than the circle.
        Assert.Equal(new Vector3(10f, 10f, 40f), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    /// <summary>
    /// With 4 steps around, each triangle may span a quarter of u. Were the last column joined to
    /// the first column's vertices, its triangles would run from 0.75 back to 0 and squeeze most of
    /// the texture into one step.
    /// </summary>
    [Fact]
    public void TheTubeSeamRepeatsItsVerticesSoUvsDoNotWrapInsideATriangle()
    {
        var mesh = MeshFactory.Tube(1f, 1f, radialSegments: 4, lengthSegments: 1);
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var us = new[] { mesh.Uvs[idx[t]].X, mesh.Uvs[idx[t + 1]].X, mesh.Uvs[idx[t + 2]].X };
            Assert.True(us.Max() - us.Min() <= 0.25f + 1e-6f);
        }
    }

    [Fact]
    public void ARingSegmentStaysInsideItsAngles()
    {
        var mesh = MeshFactory.RingSegment(4f, 5f, 90f, 180f, 1f, segments: 6);
        foreach (var p in mesh.Vertices)
        {
            // From 90° to 180° x is at most 0 and y at least 0; the small margin is for cosines
            // and sines that do not come out as exactly 0.
            Assert.True(p.X <= 1e-4f && p.Y >= -1e-4f, $"{p} is outside the second quadrant");
            var r = new Vector2(p.X, p.Y).Length();
            Assert.InRange(r, 4f - 1e-4f, 5f + 1e-4f);
            // The depth of 1 is centred on z = 0.
            Assert.InRange(p.Z, -0.5f, 0.5f);
        }
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so the split between ArgumentException and the
    /// derived ArgumentOutOfRangeException is fixed here as well.
    /// </summary>
    [Fact]
    public void BadSizesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Tube(0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Sphere(1f, segments: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RingSegment(5f, 4f, 0f, 90f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RingSegment(4f, 5f, 90f, 90f, 1f));
        // Index 1 points past the single vertex.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));

        // Extrusions take convex outlines with an area; lathes radii of 0 or more.
        Assert.Throws<ArgumentException>(() => MeshFactory.Extrude([new(0f, 0f), new(1f, 0f)], 1f));
        // Three points on one line enclose no area.
        Assert.Throws<ArgumentException>(() => MeshFactory.Extrude([new(0f, 0f), new(1f, 0f), new(2f, 0f)], 1f));
        // At (1, 0.2) the outline turns the other way, which makes it concave; a fan from the
        // middle is only sure to fit a convex one.
        Assert.Throws<ArgumentException>(() => MeshFactory.Extrude([new(0f, 0f), new(2f, 0f), new(1f, 0.2f), new(2f, 2f), new(0f, 2f)], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Extrude(Hexagon, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Lathe([new(-1f, 0f), new(1f, 1f)]));
        Assert.Throws<ArgumentException>(() => MeshFactory.Lathe([new(1f, 0f)]));
        // A scale of 0 on y has determinant 0: the part is flattened, and the matrix has no
        // inverse.
        Assert.Throws<ArgumentException>(() => MeshFactory.Combine("flat", (MeshFactory.Extrude(Hexagon, 1f), Matrix4x4.CreateScale(1f, 0f, 1f))));
    }
}
