using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Makes a physics body jump straight up ("Jump": B unless the player bound another key) or hop forward along
/// world z ("Hop": Left Control) in a physics step. The whole velocity is replaced, so sideways motion stops; the
/// jump wins when both went down together.
/// </summary>
/// <remarks>
/// Physics steps come 50 times a second and frames up to 300: most frames have no step. A key that went down in
/// such a frame is kept until the next step reads it, so no press is lost; a frame with several steps sets the same
/// velocity in each, as the press holds for the whole frame. A press made while the time scale is 0 is dropped: no
/// step reads it during the pause, and the truck must not jump by itself when the game resumes.
/// </remarks>
public sealed class Jump : Behaviour
{
    public static readonly Vector3 JumpVelocity = new(0f, 7f, 0f);
    public static readonly Vector3 HopVelocity = new(0f, 3f, 4f);

    /// <summary>The body that moves: the own object's, taken at set-up.</summary>
    public Body? truck;

    [NotCloned] private bool jumpKept;
    [NotCloned] private bool hopKept;
    [NotCloned] private int lastStepFrame = -1;

    protected override void Start() => truck = GetComponent<Body>();

    protected override void FixedUpdate()
    {
        lastStepFrame = Time.FrameCount;
        var jump = Input.GetButtonDown(InputState.Jump) || jumpKept;
        var hop = Input.GetButtonDown(InputState.Hop) || hopKept;
        jumpKept = false;
        hopKept = false;
        if (jump)
        {
            truck = GetComponent<Body>();
            if (truck != null)
            {
                truck.velocity = JumpVelocity;
            }
        }
        else if (hop && truck != null)
        {
            truck.velocity = HopVelocity;
        }
    }

    protected override void Update()
    {
        // The frame's steps come before its per-frame work: a step of this frame has read this frame's keys.
        if (lastStepFrame == Time.FrameCount || Time.TimeScale == 0f)
        {
            return;
        }

        jumpKept |= Input.GetButtonDown(InputState.Jump);
        hopKept |= Input.GetButtonDown(InputState.Hop);
    }
}
