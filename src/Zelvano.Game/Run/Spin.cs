using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>Turns its object about a world axis: pick-ups catch the eye by turning.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Degrees a second.</summary>
    public float speed = 180f;

    protected override void Update()
    {
        var q = Quaternion.CreateFromAxisAngle(axis, speed * Zelvano.Engine.Mathematics.Mathf.Deg2Rad * Time.DeltaTime);
        Transform.Rotation = q * Transform.Rotation;
    }
}
