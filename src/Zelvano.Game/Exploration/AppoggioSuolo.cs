using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Exploration;

/// <summary>
/// The floor under a physics body, which the engine's bodies do not collide with: the body lands at
/// <see cref="suolo"/>, bounces back by <see cref="rimbalzo"/> of its fall, slides to a stop, and goes back to where
/// it started once it has gone past <see cref="limiteZ"/>. It works after the frame's physics steps, so the body is
/// never drawn below the floor.
/// </summary>
public sealed class AppoggioSuolo : Behaviour
{
    // A bounce slower than this settles.
    private const float RestSpeed = 0.6f;

    /// <summary>The height of the body's origin when it stands on the floor.</summary>
    public float suolo;

    /// <summary>The share of its falling speed a body keeps going up again.</summary>
    public float rimbalzo;

    /// <summary>The share of its sliding speed lost in a second on the floor.</summary>
    public float attrito = 3f;

    public float limiteZ = float.PositiveInfinity;

    [NotCloned] private Body? body;
    [NotCloned] private Vector3 start;

    protected override void Start()
    {
        body = GetComponent<Body>();
        start = Transform.Position;
    }

    protected override void Update()
    {
        if (body == null)
        {
            return;
        }

        var at = Transform.Position;
        if (at.Z > limiteZ)
        {
            Transform.Position = start;
            body.velocity = Vector3.Zero;
            return;
        }

        if (at.Y > suolo)
        {
            return;
        }

        Transform.Position = new Vector3(at.X, suolo, at.Z);
        var v = body.velocity;
        var up = v.Y < 0f ? -v.Y * rimbalzo : v.Y;
        if (up < RestSpeed)
        {
            up = 0f;
        }

        var slide = up == 0f ? MathF.Max(0f, 1f - (attrito * Time.DeltaTime)) : 1f;
        body.velocity = new Vector3(v.X * slide, up, v.Z * slide);
    }
}
