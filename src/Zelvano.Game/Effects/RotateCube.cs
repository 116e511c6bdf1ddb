using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>Spins its object about its own y axis at <see cref="speed"/> degrees a second; a slider may change it.</summary>
public sealed class RotateCube : Behaviour
{
    public float speed = 10f;

    /// <summary>0 stops the spin; a negative speed turns the other way.</summary>
    public void AdjustSpeed(float newSpeed) => speed = newSpeed;

    protected override void Update() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f));
}
