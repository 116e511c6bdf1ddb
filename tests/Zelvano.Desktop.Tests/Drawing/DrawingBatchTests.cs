using System.Numerics;
using Zelvano.Desktop.Drawing;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// What the renderer leaves out and puts together to draw less: the view's planes must never drop a thing that
/// shows, and a batch must put every corner where drawing its mesh on its own would have put it.
/// </summary>
public class DrawingBatchTests
{
    private static readonly ViewVolume Ahead = ViewVolume.Of(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 1000f, 1280, 720);

    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "straight ahead", new Vector3(0f, 0f, 50f), 1f, true },
        { "behind the eye", new Vector3(0f, 0f, -5f), 1f, false },
        { "behind, but big enough to reach past the eye", new Vector3(0f, 0f, -5f), 6f, true },
        { "around the eye (the tube)", new Vector3(0f, 0f, 100f), 200f, true },
        { "past the far plane", new Vector3(0f, 0f, 1010f), 5f, false },
        { "just inside the right edge (wider than tall)", new Vector3(16f, 0f, 20f), 0.5f, true },
        { "beyond the right edge", new Vector3(30f, 0f, 20f), 1f, false },
        { "beyond the top edge at a height the sides would let in", new Vector3(0f, 16f, 20f), 1f, false },
        { "touching the top edge", new Vector3(0f, 12.2f, 20f), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void TheViewDropsOnlyWhatLiesWhollyOutsideIt(string where, Vector3 centre, float radius, bool seen)
    {
        Assert.True(Ahead.Sees(centre, radius) == seen, $"{where}: seen should be {seen}");
    }

    [Fact]
    public void ATurnedCameraSeesWhatIsAheadOfItsOwnForward()
    {
        var left = ViewVolume.Of(new Vector3(3f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * Mathf.Deg2Rad), 60f, 0.3f, 1000f, 1280, 720);
        Assert.True(left.Sees(new Vector3(-20f, 1f, 0f), 1f));
        Assert.False(left.Sees(new Vector3(0f, 1f, 20f), 1f));
    }

    [Fact]
    public void ABatchPlacesEveryCornerAsTheMeshDrawnOnItsOwnWould()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var mesh = MeshFactory.Box(new Vector3(1f, 2f, 3f));
        var plain = world.CreateObject("Plain");
        plain.Transform.LocalPosition = new Vector3(2f, -1f, 7f);
        plain.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        plain.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        var mirrored = world.CreateObject("Mirrored");
        mirrored.Transform.LocalPosition = new Vector3(-3f, 0f, 4f);
        mirrored.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var members = new List<MeshRenderer>();
        foreach (var o in new[] { plain, mirrored })
        {
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            members.Add(r);
        }

        var count = 2 * mesh.Indices.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        Assert.Equal(count, MeshBatches.Fill(members, positions, normals, uvs));

        for (var m = 0; m < members.Count; m++)
        {
            var w = members[m].Transform.WorldMatrix;

            // The transform raylib would have drawn the mesh with, applied to the mesh as the cache uploads it.
            var gpu = Matrix4x4.Transpose(Coordinates.ToRaylibTransform(w));
            var mirror = Coordinates.Mirrors(w);
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var at = (m * mesh.Indices.Length) + t;
                var a = positions[at];
                var b = positions[at + 1];
                var c = positions[at + 2];

                // The same three corners, wherever the triangle starts.
                var expected = new HashSet<Vector3>();
                for (var k = 0; k < 3; k++)
                {
                    var p = Vector3.Transform(Coordinates.ToRaylib(mesh.Vertices[mesh.Indices[t + k]]), gpu);
                    expected.Add(new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
                }

                foreach (var p in new[] { a, b, c })
                {
                    Assert.Contains(new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)), expected);
                }

                // Facing: the cache's corner swap makes the faces a counter-clockwise culler keeps; a mirrored
                // object's triangles turn the other way in the world, so the batch swaps them back.
                var face = Vector3.Cross(b - a, c - a);
                var outward = Vector3.Transform(Coordinates.ToRaylib(mesh.Vertices[mesh.Indices[t]]), gpu) - Coordinates.ToRaylib(Vector3.Transform(Vector3.Zero, w));
                var n = normals[at];
                Assert.True(Vector3.Dot(face, n) > 0f, $"member {m} (mirrored: {mirror}), triangle {t / 3}: its winding faces away from its normal");
                Assert.True(Vector3.Dot(n, outward) > 0f, $"member {m}, triangle {t / 3}: the normal points into the box");
                Assert.Equal(1f, n.Length(), 3);
            }
        }
    }
}
