using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Gallery;

/// <summary>Slides its object from side to side and banks it into each turn, as the ship does when it steers.</summary>
public sealed class Sway : Behaviour
{
    public float distance = 0.8f;

    public float period = 4f;

    /// <summary>Degrees of bank at the fastest point of the slide.</summary>
    public float bank = 25f;

    [NotCloned] private Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        var phase = (float)(Time.Time * 2.0 * Math.PI / Math.Max(0.01f, period));
        Transform.LocalPosition = home + new Vector3(MathF.Sin(phase) * distance, 0f, 0f);

        // Moving right banks right: a negative z turn in our left-handed space.
        Transform.LocalRotation = Euler.FromEuler(0f, 0f, -MathF.Cos(phase) * bank);
    }
}
