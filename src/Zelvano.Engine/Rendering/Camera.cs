using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// A perspective camera. The main camera is the first active object tagged "MainCamera" that has one. Its
/// roll is the transform's z angle; the desktop host draws through it.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public Color backgroundColor = new(10f / 255f, 14f / 255f, 30f / 255f, 1f);

    /// <summary>Drawing order when several cameras are active: lower first.</summary>
    public float depth;

    /// <summary>
    /// How broken the picture looks, 0 (a clean picture) to 1: a camera with a damaged feed. The desktop host
    /// draws a main camera's scene through its glitch effect at this strength.
    /// </summary>
    public float glitch;

    /// <summary>The main camera of <paramref name="world"/>, or null.</summary>
    public static Camera? Main(World world) => world.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    /// <summary>A ray from the camera through a point of the window (pixels, y down).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var nx = ((2f * pixel.X / Math.Max(1, screenWidth)) - 1f) * tan * aspect;
        var ny = (1f - (2f * pixel.Y / Math.Max(1, screenHeight))) * tan;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(nx, ny, 1f)));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Window pixel (y down) and depth in front of the camera of a world point; depth &lt;= 0 is behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z <= 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        var aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var nx = local.X / (local.Z * tan * aspect);
        var ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, local.Z);
    }
}
