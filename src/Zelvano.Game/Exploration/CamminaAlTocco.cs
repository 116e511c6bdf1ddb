using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Exploration;

/// <summary>
/// A character that walks where the player taps the floor: it turns towards the spot, walks there (slowing while it
/// still faces away) and stops, with a marker on the floor meanwhile. Each frame it gives its look-at the point a
/// little way ahead on its path plus its forward direction, so its head leads the way round a turn.
/// </summary>
public sealed class CamminaAlTocco : Behaviour
{
    /// <summary>Only taps on this collider send the character walking.</summary>
    public Collider? pavimento;

    public LookAt? lookAt;

    /// <summary>Shown on the floor where the character is going.</summary>
    public SceneObject? meta;

    public float speed = 2.2f;

    /// <summary>Degrees a second.</summary>
    public float turnSpeed = 240f;

    /// <summary>How far along the path the steering point lies.</summary>
    public float steerAhead = 1.5f;

    public float arriveDistance = 0.12f;

    public bool walking;

    public Vector3 destination;

    /// <summary>The next point the character steers for.</summary>
    public Vector3 steeringPoint;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && World.UI.PressedWidget == null)
        {
            TakeTap();
        }

        if (!walking)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var at = Transform.Position;
        var to = new Vector3(destination.X - at.X, 0f, destination.Z - at.Z);
        var distance = to.Length();
        if (distance <= arriveDistance)
        {
            walking = false;
            meta?.SetActive(false);
            return;
        }

        var direction = to / distance;
        var wanted = Euler.LookRotation(direction, Vector3.UnitY);
        var angle = Euler.Angle(Transform.Rotation, wanted);
        var turn = turnSpeed * dt;
        Transform.Rotation = angle <= turn ? wanted : Quaternion.Slerp(Transform.Rotation, wanted, turn / angle);

        var forward = Transform.Forward;
        var facing = Mathf.Clamp01(Vector3.Dot(forward, direction));
        var step = MathF.Min(distance, speed * facing * dt);
        Transform.Position = at + (new Vector3(forward.X, 0f, forward.Z) * step);

        steeringPoint = at + (direction * MathF.Min(distance, steerAhead));
        if (lookAt != null)
        {
            lookAt.lookAtTargetPosition = steeringPoint + forward;
        }
    }

    private void TakeTap()
    {
        var camera = Camera.Main(World);
        if (camera == null || pavimento == null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenWidth, Input.ScreenHeight);
        if (!World.Physics.Raycast(ray, out var hit, camera.farClipPlane) || hit.Collider != pavimento)
        {
            return;
        }

        destination = new Vector3(hit.Point.X, Transform.Position.Y, hit.Point.Z);
        walking = true;
        if (meta != null)
        {
            meta.Transform.Position = new Vector3(destination.X, meta.Transform.Position.Y, destination.Z);
            meta.SetActive(true);
        }
    }
}
