using System.Numerics;
using Zelvano.Desktop.Drawing;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// The conversion into raylib's space, checked against raylib's own conventions (a right-handed look-at and
/// perspective, as System.Numerics builds them too) and against the engine's own camera maths.
/// </summary>
public class CoordinatesTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Window pixel (y down) and clip w of a world point, through the raylib camera the renderer builds.</summary>
    private static (Vector2 Pixel, float W) Project(Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, Vector3 worldPoint)
    {
        var (position, target, up) = Coordinates.Camera(cameraPosition, cameraRotation);
        var view = Matrix4x4.CreateLookAt(position, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, Width / (float)Height, 0.3f, 1000f);
        var clip = Vector4.Transform(new Vector4(Coordinates.ToRaylib(worldPoint), 1f), view * projection);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X + 1f) * 0.5f * Width, (1f - ndc.Y) * 0.5f * Height), clip.W);
    }

    [Fact]
    public void RightStaysRightUpStaysUpAndForwardGoesIntoTheScreen()
    {
        var at = Vector3.Zero;
        var level = Quaternion.Identity;
        var (right, _) = Project(at, level, 60f, new Vector3(2f, 0f, 10f));
        var (above, _) = Project(at, level, 60f, new Vector3(0f, 2f, 10f));
        var (_, ahead) = Project(at, level, 60f, new Vector3(0f, 0f, 10f));
        var (_, behind) = Project(at, level, 60f, new Vector3(0f, 0f, -10f));

        Assert.True(right.X > Width / 2f, $"a point at +x is drawn at x = {right.X}");
        Assert.Equal(Height / 2f, right.Y, 2);
        Assert.True(above.Y < Height / 2f, $"a point at +y is drawn at y = {above.Y}");
        Assert.True(ahead > 0f, "a point ahead is in front of the raylib camera");
        Assert.True(behind < 0f, "a point behind stays behind");
    }

    [Fact]
    public void ARolledCameraSeesTheWorldsUpOnItsRight()
    {
        // A turn of +90° about forward carries the camera's right onto the world's up.
        var (pixel, _) = Project(Vector3.Zero, Euler.FromEuler(0f, 0f, 90f), 60f, new Vector3(0f, 2f, 10f));
        Assert.True(pixel.X > Width / 2f);
        Assert.Equal(Height / 2f, pixel.Y, 1);
    }

    public static TheoryData<Vector3, Vector3, float> Cameras => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f },
        { new Vector3(0f, 3f, -8f), new Vector3(15f, 0f, 0f), 60f },
        { new Vector3(2f, -1f, 4f), new Vector3(-10f, 35f, 20f), 75f },
        { new Vector3(-5f, 2f, 30f), new Vector3(5f, 170f, -30f), 45f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void PointsLandWhereTheEnginesCameraPutsThem(Vector3 position, Vector3 euler, float fieldOfView)
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var obj = world.CreateObject("Camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Euler.FromEuler(euler);
        var camera = obj.AddComponent<Camera>(c => c.fieldOfView = fieldOfView);

        // Points spread over the view, at several depths, placed in the camera's own frame.
        foreach (var local in new[] { new Vector3(0f, 0f, 5f), new Vector3(3f, -2f, 12f), new Vector3(-6f, 4f, 20f), new Vector3(1.5f, 2.5f, 3f) })
        {
            var point = obj.Transform.TransformPoint(local);
            var expected = camera.WorldToScreenPoint(point, Width, Height);
            var (pixel, w) = Project(position, obj.Transform.Rotation, fieldOfView, point);
            Assert.True(w > 0f);
            Assert.Equal(expected.X, pixel.X, 1);
            Assert.Equal(expected.Y, pixel.Y, 1);
        }
    }

    [Fact]
    public void AModelMatrixMovesMirroredVerticesWhereTheEngineMovesTheOriginals()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalRotation = Euler.FromEuler(30f, -45f, 10f);
        var child = world.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        child.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        child.Transform.LocalRotation = Euler.FromEuler(0f, 90f, 25f);
        var engine = child.Transform.WorldMatrix;

        // Raylib applies its matrix to column vectors: the transpose is the row-vector form.
        var raylib = Matrix4x4.Transpose(Coordinates.ToRaylibTransform(engine));
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -1f, 2f) })
        {
            var expected = Coordinates.ToRaylib(Vector3.Transform(local, engine));
            var actual = Vector3.Transform(Coordinates.ToRaylib(local), raylib);
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
        }
    }

    public static TheoryData<string> Meshes => new() { "box", "sphere", "cylinder", "disc", "tube", "ring" };

    private static Mesh MeshNamed(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(2f, 1f, 1.5f)),
        "sphere" => MeshFactory.Sphere(1f, 12, 8),
        "cylinder" => MeshFactory.Cylinder(0.8f, 2f, 12),
        "disc" => MeshFactory.Disc(1f, 16),
        "tube" => MeshFactory.Tube(6f, 40f, 16, 8),
        _ => MeshFactory.RingSegment(3f, 4f, 30f, 200f, 1f, 8),
    };

    /// <summary>
    /// Raylib keeps triangles that wind counter-clockwise on screen. After the upload's corner swap every triangle
    /// that faces the camera (by the engine's own winding rule) must do so, and every one facing away must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void UploadedTrianglesFaceTheCameraExactlyWhenTheEnginesDo(string name)
    {
        var mesh = MeshNamed(name);

        // The tube is seen from inside, everything else from a few units in front.
        var eye = name == "tube" ? new Vector3(0.5f, 0.3f, -15f) : new Vector3(0.7f, 0.9f, -6f);
        var look = name == "tube" ? Quaternion.Identity : Euler.LookRotation(-eye, Vector3.UnitY);
        var v = mesh.Vertices;
        var index = mesh.Indices;
        var checkedCount = 0;
        for (var t = 0; t < index.Length; t += 3)
        {
            Vector3 a = v[index[t]], b = v[index[t + 1]], c = v[index[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var toEye = eye - ((a + b + c) / 3f);
            var facing = Vector3.Dot(normal, toEye);
            if (normal.LengthSquared() < 1e-10f || MathF.Abs(facing) < 1e-4f)
            {
                continue;
            }

            // The corners in the order they are uploaded.
            var p0 = Project(eye, look, 60f, v[index[t + Coordinates.WoundCorner(0)]]);
            var p1 = Project(eye, look, 60f, v[index[t + Coordinates.WoundCorner(1)]]);
            var p2 = Project(eye, look, 60f, v[index[t + Coordinates.WoundCorner(2)]]);
            if (p0.W <= 0f || p1.W <= 0f || p2.W <= 0f)
            {
                continue;
            }

            // Counter-clockwise with y up is a positive area; pixels have y down, so the sign flips.
            var area = ((p1.Pixel.X - p0.Pixel.X) * (p2.Pixel.Y - p0.Pixel.Y)) - ((p2.Pixel.X - p0.Pixel.X) * (p1.Pixel.Y - p0.Pixel.Y));
            var counterClockwise = area < 0f;
            Assert.True(counterClockwise == facing > 0f, $"{name}: triangle {t / 3} faces the camera: {facing > 0f}, kept by raylib: {counterClockwise}");
            checkedCount++;
        }

        Assert.True(checkedCount > 4);
    }

    [Fact]
    public void WoundCornerSwapsTheLastTwoCornersOfEachTriangle()
    {
        var order = Enumerable.Range(0, 9).Select(Coordinates.WoundCorner).ToArray();
        Assert.Equal([0, 2, 1, 3, 5, 4, 6, 8, 7], order);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(-1f, 1f, 1f, true)]
    [InlineData(-1f, -1f, 1f, false)]
    [InlineData(2f, 3f, -0.5f, true)]
    public void AnOddNumberOfNegativeScalesMirrors(float x, float y, float z, bool mirrors)
    {
        var m = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromQuaternion(Euler.FromEuler(20f, 40f, 60f)) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.Equal(mirrors, Coordinates.Mirrors(m));
    }
}
