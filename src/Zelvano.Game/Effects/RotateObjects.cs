using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>Spins its object about its own axes at these degrees a second, composed z, then x, then y.</summary>
public sealed class RotateObjects : Behaviour
{
    public float speedX;

    public float speedY;

    public float speedZ;

    protected override void Update() => Transform.Rotate(new Vector3(speedX, speedY, speedZ) * Time.DeltaTime);
}
