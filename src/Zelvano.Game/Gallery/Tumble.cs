using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Gallery;

/// <summary>Turns its object about its own axes, <see cref="degreesPerSecond"/> per axis.</summary>
public sealed class Tumble : Behaviour
{
    public Vector3 degreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}
