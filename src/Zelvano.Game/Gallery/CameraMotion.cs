using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Gallery;

/// <summary>
/// Moves the gallery's camera as the run does: a slow roll about the view axis (switched by a toggle) and a pulse
/// of the field of view (a button, as at a level-up).
/// </summary>
public sealed class CameraMotion : Behaviour
{
    public Camera? view;

    public bool rolling;

    /// <summary>Degrees either way.</summary>
    public float rollAmplitude = 12f;

    public float rollPeriod = 6f;

    public float pulseDegrees = 18f;

    public float pulseSeconds = 0.6f;

    [NotCloned] private Vector3 baseAngles;
    [NotCloned] private float baseFieldOfView;
    [NotCloned] private float pulseLeft;
    [NotCloned] private float rollTime;

    public void SetRolling(bool on) => rolling = on;

    public void Pulse() => pulseLeft = pulseSeconds;

    protected override void Start()
    {
        baseAngles = Transform.LocalEulerAngles;
        baseFieldOfView = view != null ? view.fieldOfView : 60f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (rolling)
        {
            rollTime += dt;
        }
        else
        {
            // Back to level by the shortest way, rather than a jump.
            rollTime = Mathf.MoveTowards(rollTime, NearestLevel(rollTime), dt);
        }

        var roll = MathF.Sin(rollTime * 2f * MathF.PI / Math.Max(0.01f, rollPeriod)) * rollAmplitude;
        Transform.LocalEulerAngles = baseAngles with { Z = baseAngles.Z + roll };

        if (view == null)
        {
            return;
        }

        pulseLeft = Math.Max(0f, pulseLeft - dt);
        var t = pulseSeconds > 0f ? pulseLeft / pulseSeconds : 0f;

        // Up fast, down slowly: sin over the pulse, weighted to its start.
        view.fieldOfView = baseFieldOfView + (pulseDegrees * MathF.Sin(MathF.PI * t * t));
    }

    private float NearestLevel(float time)
    {
        var half = Math.Max(0.01f, rollPeriod) * 0.5f;
        return MathF.Round(time / half) * half;
    }
}
