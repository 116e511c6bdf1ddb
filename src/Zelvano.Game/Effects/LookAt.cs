using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Turns an animated character's head towards <see cref="lookAtTargetPosition"/>, a point that other components
/// may write every frame (a path walker writes its next steering point plus the character's forward direction).
/// The point actually looked at turns towards the target at about a turn a second, and the look-at weight rises
/// and falls linearly with <see cref="looking"/>. It works in the animation controller's look-at pass.
/// </summary>
public sealed class LookAt : Behaviour
{
    public const string NoHeadError = "No head transform - LookAt disabled";

    // Radians a second the looked-at point turns at; not quite a full turn.
    private const float TurnRate = 6.28f;

    private const float BodyWeight = 0.2f;
    private const float HeadWeight = 0.5f;
    private const float EyesWeight = 0.7f;
    private const float ClampWeight = 0.5f;

    /// <summary>The character's head. Required.</summary>
    public Transform? head;

    public Vector3 lookAtTargetPosition;

    /// <summary>Seconds for the weight to fall from 1 to 0.</summary>
    public float lookAtCoolTime = 0.2f;

    /// <summary>Seconds for the weight to rise from 0 to 1.</summary>
    public float lookAtHeatTime = 0.2f;

    public bool looking = true;

    /// <summary>The point looked at now, on its way towards the target.</summary>
    public Vector3 lookAtPosition;

    public Animator? anim;

    public float lookAtWeight;

    protected override void Start()
    {
        if (head == null)
        {
            Log.Error(NoHeadError);
            Enabled = false;
            return;
        }

        anim = GetComponent<Animator>();
        lookAtTargetPosition = head.Position + Transform.Forward;
        lookAtPosition = lookAtTargetPosition;
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (head == null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var h = head.Position;

        // The target is levelled to the head's height, and the field keeps the change.
        lookAtTargetPosition.Y = h.Y;
        var current = lookAtPosition - h;
        var wanted = lookAtTargetPosition - h;
        lookAtPosition = h + RotateTowards(current, wanted, TurnRate * dt);

        var goal = looking ? 1f : 0f;
        var span = goal > lookAtWeight ? lookAtHeatTime : lookAtCoolTime;
        lookAtWeight = span > 0f ? Mathf.MoveTowards(lookAtWeight, goal, dt / span) : goal;

        if (anim != null)
        {
            anim.SetLookAtWeight(lookAtWeight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
            anim.SetLookAtPosition(lookAtPosition);
        }
    }

    /// <summary>
    /// <paramref name="current"/> turned towards <paramref name="target"/> by at most <paramref name="maxRadians"/>,
    /// with the target's length.
    /// </summary>
    private static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var targetLength = target.Length();
        var currentLength = current.Length();
        if (targetLength < 1e-6f || currentLength < 1e-6f)
        {
            return target;
        }

        var from = current / currentLength;
        var to = target / targetLength;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians)
        {
            return target;
        }

        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Straight behind: any axis at right angles will do; up keeps a head turning sideways.
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }

        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return turned * targetLength;
    }
}
