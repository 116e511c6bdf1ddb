/*
 * Checks how raw presses, pointer moves and axis values become the state that a behaviour reads
 * during a frame. Each test feeds the world's input between steps, then steps the world so that
 * the changes take effect. Button edges are read through a Reader, which lists what its Update
 * saw, while axis, touch and pointer values are read straight from the input after a step.
 */
using Zelvano.Engine.Input;

namespace Zelvano.Engine.Tests.Input;

public class InputStateTests
{
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Edges add an entry only in the frame where they occur, but a held Cancel adds one in
        /// every frame, so the entries also count held frames.
        /// </summary>
        public List<string> seen = new();

        protected internal override void Update()
        {
            if (Input.GetButtonDown(InputState.Submit))
            {
                seen.Add("submit down");
            }

            if (Input.GetButtonUp(InputState.Submit))
            {
                seen.Add("submit up");
            }

            if (Input.GetButton(InputState.Cancel))
            {
                seen.Add("cancel held");
            }
        }
    }

    /// <summary>
    /// The caller disposes the world. The lookup relies on "R" being the first root.
    /// </summary>
    private static (World, Reader) Make()
    {
        var world = TestWorld.WithScene(s => s.Object("R").AddComponent<Reader>());
        return (world, world.Roots[0].GetComponent<Reader>()!);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsSeenAsBoth()
    {
        var (world, r) = Make();
        using var _ = world;
        // Both calls come before any step. Looking only at the key's final state would miss the
        // press altogether.
        world.Input.PressKey(Key.Enter);
        world.Input.ReleaseKey(Key.Enter);
        world.Step(TestWorld.Dt);
        // A further step shows that neither edge is reported again.
        world.Step(TestWorld.Dt);
        Assert.Equal(["submit down", "submit up"], r.seen);
    }

    [Fact]
    public void NamedButtonsFollowTheirKeysGamepadButtonsAndDirectPresses()
    {
        var (world, r) = Make();
        using var _ = world;
        world.Input.PressPad(PadButton.East);
        // Two frames with the button held give the two "cancel held" entries.
        world.Frames(2);
        world.Input.ReleasePad(PadButton.East);
        world.Input.PressButton(InputState.Submit);
        world.Step(TestWorld.Dt);
        // Submit is still held here but adds nothing, since its down edge lasted one frame only.
        world.Step(TestWorld.Dt);
        world.Input.ReleaseButton(InputState.Submit);
        world.Step(TestWorld.Dt);
        Assert.Equal(["cancel held", "cancel held", "submit down", "submit up"], r.seen);
    }

    [Fact]
    public void TheSmoothedAxisFollowsAtThreeUnitsASecondAndSnapsToZeroWhenTheSignReverses()
    {
        var (world, _) = Make();
        using var __ = world;
        var input = world.Input;
        input.SetAxis(InputState.Horizontal, 1f);
        world.Frames(10, 0.02f);
        Assert.Equal(1f, input.GetAxisRaw(InputState.Horizontal));
        // Ten steps of 0.02 s at 3 units a second: 0.2 × 3 = 0.6, while the raw value is at 1 at
        // once.
        Assert.Equal(0.6f, input.GetAxis(InputState.Horizontal), 4);

        input.SetAxis(InputState.Horizontal, -1f);
        world.Step(0.02f);
        // The value first drops from 0.6 to 0 and then moves 3 × 0.02 = 0.06 towards the new side.
        // Without the snap it would still be at 0.54.
        Assert.Equal(-0.06f, input.GetAxis(InputState.Horizontal), 4);

        // With the direct value back at 0, the key alone drives the axis. The sign turns again, so
        // the value restarts at 0 and gains 3 × 0.1 = 0.3.
        input.SetAxis(InputState.Horizontal, 0f);
        input.PressKey(Key.Right);
        world.Step(0.1f);
        Assert.Equal(1f, input.GetAxisRaw(InputState.Horizontal));
        Assert.Equal(0.3f, input.GetAxis(InputState.Horizontal), 4);
    }

    [Fact]
    public void ThePointerIsTouchZero()
    {
        var (world, _) = Make();
        using var __ = world;
        var input = world.Input;
        input.PointerDown(100, 200);
        world.Step(TestWorld.Dt);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.PointerMove(120, 200);
        world.Step(TestWorld.Dt);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        input.PointerUp();
        world.Step(TestWorld.Dt);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // The ended touch is reported for a single frame; one step later there is no touch left.
        world.Step(TestWorld.Dt);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void ThePointerDeltaIsTheMoveSinceTheLastFrameAndNothingWhenThePointerFirstAppears()
    {
        var (world, _) = Make();
        using var __ = world;
        var input = world.Input;

        // The first position ever seen is where the pointer is, not a move from the window's corner.
        input.PointerMove(400, 300);
        world.Step(TestWorld.Dt);
        Assert.Equal(System.Numerics.Vector2.Zero, input.PointerDelta);

        input.PointerMove(410, 290);
        // Two moves in one frame count as one, measured from the last frame's position: 430 - 400
        // = 30 and 280 - 300 = -20. The stop at 410, 290 leaves no trace.
        input.PointerMove(430, 280);
        world.Step(TestWorld.Dt);
        Assert.Equal(new System.Numerics.Vector2(30, -20), input.PointerDelta);

        // A still frame is no move, and a press where the pointer already is moves nothing either.
        world.Step(TestWorld.Dt);
        Assert.Equal(System.Numerics.Vector2.Zero, input.PointerDelta);
        input.PointerDown(430, 280);
        world.Step(TestWorld.Dt);
        Assert.Equal(System.Numerics.Vector2.Zero, input.PointerDelta);
        input.PointerMove(425, 280);
        world.Step(TestWorld.Dt);
        // Measured from 430, where the press left the pointer, so holding the button does not
        // alter how moves are counted.
        Assert.Equal(new System.Numerics.Vector2(-5, 0), input.PointerDelta);
    }
}
