using System.Numerics;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop.Drawing;

/// <summary>A camera's view as planes through its eye (engine space), to drop what it cannot see before drawing it.</summary>
internal readonly record struct ViewVolume(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float Near, float Far, float CosY, float SinY, float CosX, float SinX)
{
    /// <summary>The view of a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>, its vertical field of view in degrees, on a picture of this size.</summary>
    public static ViewVolume Of(Vector3 eye, Quaternion rotation, float fieldOfView, float near, float far, int width, int height)
    {
        var halfY = Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
        var aspect = width > 0 && height > 0 ? width / (float)height : 1f;
        var halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        return new ViewVolume(
            eye,
            Vector3.Transform(Vector3.UnitZ, rotation),
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            near,
            far,
            MathF.Cos(halfY),
            MathF.Sin(halfY),
            MathF.Cos(halfX),
            MathF.Sin(halfX));
    }

    /// <summary>Whether any of the sphere may show: false only when it lies wholly outside one of the view's planes.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        // A little slack, so that rounding never drops what touches an edge.
        radius = (radius * 1.01f) + 0.01f;
        var d = centre - Eye;
        var z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius)
        {
            return false;
        }

        var x = MathF.Abs(Vector3.Dot(d, Right));
        var y = MathF.Abs(Vector3.Dot(d, Up));
        return (x * CosX) - (z * SinX) <= radius && (y * CosY) - (z * SinY) <= radius;
    }
}
