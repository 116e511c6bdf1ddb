using Zelvano.Engine;
using Zelvano.Engine.Input;

namespace Zelvano.Game.Content.Sample;

/// <summary>Copies what the input reports into public fields every frame, so a dump shows what a script did.</summary>
public sealed class InputProbe : Behaviour
{
    public float horizontal;

    public float horizontalRaw;

    public bool submitHeld;

    public int submitPresses;

    public float tilt;

    protected override void Update()
    {
        horizontal = Input.GetAxis(InputState.Horizontal);
        horizontalRaw = Input.GetAxisRaw(InputState.Horizontal);
        submitHeld = Input.GetButton(InputState.Submit);
        if (Input.GetButtonDown(InputState.Submit))
        {
            submitPresses++;
        }

        tilt = Input.Acceleration.X;
    }
}
