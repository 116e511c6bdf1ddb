using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Exploration;

/// <summary>
/// Walks its object to and fro along x between <see cref="da"/> and <see cref="a"/>, facing the way it goes: its x
/// scale is 1 going right and exactly −1 going left, as the side-view shooter reads it.
/// </summary>
public sealed class Pattuglia : Behaviour
{
    public float da;

    public float a = 1f;

    public float velocita = 1.5f;

    [NotCloned] private float direction = 1f;

    protected override void Update()
    {
        var t = Transform;
        var p = t.LocalPosition;
        var x = p.X + (direction * velocita * Time.DeltaTime);
        if (x >= a || x <= da)
        {
            x = Math.Clamp(x, da, a);
            direction = -direction;
        }

        t.LocalPosition = new Vector3(x, p.Y, p.Z);
        var s = t.LocalScale;
        if (s.X != direction)
        {
            t.LocalScale = new Vector3(direction, s.Y, s.Z);
        }
    }
}
