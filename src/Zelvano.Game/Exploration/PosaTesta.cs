using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Exploration;

/// <summary>
/// Turns a character's head as its animation controller's look-at asks: towards the look-at point, by the overall
/// weight, never more than <see cref="maxTurn"/> from where the head rests. It stands in for a skeleton's pose solver.
/// </summary>
public sealed class PosaTesta : Behaviour
{
    public Transform? head;

    /// <summary>Degrees.</summary>
    public float maxTurn = 75f;

    [NotCloned] private Animator? anim;
    [NotCloned] private Quaternion rest = Quaternion.Identity;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (head != null)
        {
            rest = head.LocalRotation;
        }
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (head == null || anim == null || head.Parent == null)
        {
            return;
        }

        var toPoint = anim.LookAtPosition - head.Position;
        if (toPoint.LengthSquared() < 1e-8f)
        {
            return;
        }

        var look = Quaternion.Inverse(head.Parent.Rotation) * Euler.LookRotation(toPoint, Vector3.UnitY);
        var angle = Euler.Angle(rest, look);
        if (angle > maxTurn)
        {
            look = Quaternion.Slerp(rest, look, maxTurn / angle);
        }

        head.LocalRotation = Quaternion.Slerp(rest, look, Mathf.Clamp01(anim.LookAtWeights.Weight));
    }
}
