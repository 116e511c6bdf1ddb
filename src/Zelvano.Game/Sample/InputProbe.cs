using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Game.Sample;

/// <summary>
/// Copies what the input reports into public fields every frame, so a dump shows what a script did, and logs each
/// change of the pointer, Submit and the tilt as it happens, so a driver outside the game can wait for the game to
/// have seen one input before it sends the next.
/// </summary>
public sealed class InputProbe : Behaviour
{
    public float horizontal;

    public float horizontalRaw;

    public bool submitHeld;

    public int submitPresses;

    public float tilt;

    private bool pointerHeld;

    protected override void Update()
    {
        horizontal = Input.GetAxis(InputState.Horizontal);
        horizontalRaw = Input.GetAxisRaw(InputState.Horizontal);
        submitHeld = Input.GetButton(InputState.Submit);
        if (Input.GetButtonDown(InputState.Submit))
        {
            submitPresses++;
            Log.Info("Input Probe: submit " + Num.G(submitPresses));
        }

        var pointer = Input.GetMouseButton(0);
        if (pointer != pointerHeld)
        {
            pointerHeld = pointer;
            Log.Info(pointer ? "Input Probe: pointer down" : "Input Probe: pointer up");
        }

        var x = Input.Acceleration.X;
        if (x != tilt)
        {
            tilt = x;
            Log.Info("Input Probe: tilt " + Num.G(tilt));
        }
    }
}
