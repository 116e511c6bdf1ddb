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

    // The step's turn, made again only when the axis, the speed or the step changes (a fixed step never does).
    // Compared bit for bit, so that the cached turn is always the one the values would make now.
    [NotCloned] private Quaternion turn;
    [NotCloned] private Vector3 turnAxis;
    [NotCloned] private float turnAngle;
    [NotCloned] private bool turnMade;

    protected override void Update()
    {
        var angle = speed * Zelvano.Engine.Mathematics.Mathf.Deg2Rad * Time.DeltaTime;
        if (!turnMade || !Same(angle, turnAngle) || !Same(axis.X, turnAxis.X) || !Same(axis.Y, turnAxis.Y) || !Same(axis.Z, turnAxis.Z))
        {
            turn = Quaternion.CreateFromAxisAngle(axis, angle);
            turnAxis = axis;
            turnAngle = angle;
            turnMade = true;
        }

        Transform.Rotation = turn * Transform.Rotation;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
