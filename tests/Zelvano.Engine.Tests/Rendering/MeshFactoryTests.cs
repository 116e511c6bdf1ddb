using System.Numerics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.Tests.Rendering;

public class MeshFactoryTests
{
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
    };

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
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var normal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(face.LengthSquared() > 1e-10f, $"{kind}: triangle {t / 3} is empty");
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{kind}: triangle {t / 3} is wound away from its normals");
        }
    }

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

    [Fact]
    public void TheTubeIsSeenFromInsideWithUvsRepeatingAlongItsLength()
    {
        var mesh = MeshFactory.Tube(5f, 40f, radialSegments: 16, lengthSegments: 8, uvRepeatsAlongLength: 6f);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var radial = new Vector3(p.X, p.Y, 0f);
            Assert.Equal(5f, radial.Length(), 4);
            Assert.Equal(-1f, Vector3.Dot(mesh.Normals[i], Vector3.Normalize(radial)), 4);

            // v follows z linearly: 0 at the near end, 6 at the far end.
            Assert.Equal(((p.Z / 40f) + 0.5f) * 6f, mesh.Uvs[i].Y, 4);
            Assert.InRange(mesh.Uvs[i].X, 0f, 1f);
        }

        Assert.Equal(new Vector3(10f, 10f, 40f), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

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
            Assert.True(p.X <= 1e-4f && p.Y >= -1e-4f, $"{p} is outside the second quadrant");
            var r = new Vector2(p.X, p.Y).Length();
            Assert.InRange(r, 4f - 1e-4f, 5f + 1e-4f);
            Assert.InRange(p.Z, -0.5f, 0.5f);
        }
    }

    [Fact]
    public void BadSizesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Tube(0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Sphere(1f, segments: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RingSegment(5f, 4f, 0f, 90f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RingSegment(4f, 5f, 90f, 90f, 1f));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
    }
}
