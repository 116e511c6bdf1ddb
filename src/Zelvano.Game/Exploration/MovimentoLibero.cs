using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Exploration;

/// <summary>
/// Walks the explorer through the hall: WASD, the arrows or the left stick move it, dragging the pointer, the right
/// stick or Q and E turn it and tilt its head. It stays on the floor, inside the hall, and enters the tube only
/// through its mouth. While the game is paused it neither moves nor looks.
/// </summary>
public sealed class MovimentoLibero : Behaviour
{
    /// <summary>The head: it tilts up and down; the body turns.</summary>
    public Transform? testa;

    /// <summary>World units a second.</summary>
    public float speed = 5f;

    /// <summary>Degrees of turn for each pixel the pointer is dragged.</summary>
    public float dragDegreesPerPixel = 0.22f;

    /// <summary>Degrees a second at full stick, and for Q and E.</summary>
    public float turnDegreesPerSecond = 140f;

    public float minPitch = -35f;

    public float maxPitch = 50f;

    /// <summary>The hall's floor, x and z from −this to +this.</summary>
    public float hallHalfSize = 20.5f;

    /// <summary>The back wall's face, where the tube's mouth is.</summary>
    public float wallZ = 21.3f;

    public float tubeHalfWidth = 2.2f;

    public float tubeEndZ = 50f;

    [NotCloned] private float yaw;
    [NotCloned] private float pitch;

    protected override void Start()
    {
        yaw = Transform.EulerAngles.Y;
        if (testa != null)
        {
            pitch = Mathf.DeltaAngle(0f, testa.LocalEulerAngles.X);
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f)
        {
            return;
        }

        var dt = Time.DeltaTime;
        Look(dt);
        Walk(dt);
    }

    private void Look(float dt)
    {
        var turn = 0f;
        var tilt = 0f;

        // A drag on the scene looks around; a press on a widget is the widget's.
        if (Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) && World.UI.PressedWidget == null)
        {
            var d = Input.PointerDelta;
            turn += d.X * dragDegreesPerPixel;
            tilt += d.Y * dragDegreesPerPixel;
        }

        turn += Input.GetPadAxis(PadAxis.RightX) * turnDegreesPerSecond * dt;
        tilt -= Input.GetPadAxis(PadAxis.RightY) * turnDegreesPerSecond * dt;
        if (Input.GetKey(Key.Q))
        {
            turn -= turnDegreesPerSecond * dt;
        }

        if (Input.GetKey(Key.E))
        {
            turn += turnDegreesPerSecond * dt;
        }

        if (turn == 0f && tilt == 0f)
        {
            return;
        }

        yaw = Mathf.WrapAngle(yaw + turn);
        pitch = Mathf.Clamp(pitch + tilt, minPitch, maxPitch);
        Transform.LocalRotation = Euler.FromEuler(0f, yaw, 0f);
        if (testa != null)
        {
            testa.LocalRotation = Euler.FromEuler(pitch, 0f, 0f);
        }
    }

    private void Walk(float dt)
    {
        var sideways = Input.GetAxisRaw(InputState.Horizontal);
        var ahead = Input.GetAxisRaw(InputState.Vertical);
        if (sideways == 0f && ahead == 0f)
        {
            return;
        }

        var forward = Transform.Forward;
        forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var move = (right * sideways) + (forward * ahead);
        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }

        var from = Transform.Position;
        Transform.Position = Keep(from, from + (move * speed * dt));
    }

    /// <summary>Where the explorer may be: on the hall's floor, or inside the tube once through its mouth.</summary>
    private Vector3 Keep(Vector3 from, Vector3 to)
    {
        var x = to.X;
        var z = to.Z;
        if (z > wallZ)
        {
            if (from.Z <= wallZ && MathF.Abs(x) > tubeHalfWidth)
            {
                // Against the wall beside the mouth.
                z = wallZ;
                x = Mathf.Clamp(x, -hallHalfSize, hallHalfSize);
            }
            else
            {
                x = Mathf.Clamp(x, -tubeHalfWidth, tubeHalfWidth);
                z = MathF.Min(z, tubeEndZ);
            }
        }
        else
        {
            x = Mathf.Clamp(x, -hallHalfSize, hallHalfSize);
            z = MathF.Max(z, -hallHalfSize);
        }

        return new Vector3(x, from.Y, z);
    }
}
