using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Run;

/// <summary>
/// The direction indicator the ship reveals at level 3: an arrow telling which way to roll away from the nearest
/// hazard ahead that lies across the ship's path, or nothing while the way is clear.
/// </summary>
public sealed class DirectionIndicator : Behaviour
{
    public const string HazardTag = "Ostacolo";

    public const string SteerLeft = "<<";
    public const string SteerRight = ">>";

    public VKTGameController? controller;

    /// <summary>How far ahead of the ship a hazard counts.</summary>
    public float lookAhead = 45f;

    /// <summary>Half the angle around the ship's position in which a hazard is in the way.</summary>
    public float dangerAngle = 40f;

    public float period = 0.1f;

    [NotCloned] private readonly List<SceneObject> hazards = new();
    [NotCloned] private Text? label;

    protected override void Start()
    {
        label = GetComponent<Text>();
        Aim();
        ScheduleRepeating(nameof(Aim), period);
    }

    public void Aim()
    {
        var ship = controller?.playerObject;
        if (label == null || ship == null || !ship.ActiveInHierarchy)
        {
            SetText(string.Empty);
            return;
        }

        var at = ship.Transform.Position;
        var shipAngle = MathF.Atan2(at.Y, at.X) * Mathf.Rad2Deg;
        hazards.Clear();
        FindAllWithTag(HazardTag, hazards);
        var nearest = float.MaxValue;
        var delta = 0f;
        for (var i = 0; i < hazards.Count; i++)
        {
            var collider = hazards[i].GetComponent<Collider>();
            if (collider == null)
            {
                continue;
            }

            var p = hazards[i].Transform.TransformPoint(collider.center);
            var ahead = p.Z - at.Z;
            if (ahead < 0f || ahead > lookAhead || ahead >= nearest)
            {
                continue;
            }

            var d = Mathf.DeltaAngle(shipAngle, MathF.Atan2(p.Y, p.X) * Mathf.Rad2Deg);
            if (MathF.Abs(d) < dangerAngle)
            {
                nearest = ahead;
                delta = d;
            }
        }

        hazards.Clear();

        // Rolling right turns the ship anticlockwise round the axis, towards larger angles.
        SetText(nearest == float.MaxValue ? string.Empty : delta > 0f ? SteerLeft : SteerRight);
    }

    private void SetText(string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
