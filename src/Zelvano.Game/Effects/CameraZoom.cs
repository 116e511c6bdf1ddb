using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Holds its object on the diagonal through its parent's origin and the parent-space point (−1, 1, 1), at
/// <see cref="position"/> × √3 from the origin: one value moves it in and out.
/// </summary>
public sealed class CameraZoom : Behaviour
{
    public float position = 1f;

    public void AdjustPosition(float newPosition) => position = newPosition;

    protected override void Update() => Transform.LocalPosition = new Vector3(-position, position, position);
}
