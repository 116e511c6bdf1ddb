using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// A flashlight that trails the main camera: it keeps the world offset it had from the camera at set-up (the
/// offset does not turn with the camera) and turns after the camera at <see cref="speed"/>, so it lags behind
/// quick turns.
/// </summary>
public sealed class FlashlightFollow : Behaviour
{
    public Vector3 v3Offset;

    /// <summary>Always the main camera's object: set-up overwrites what the scene gave.</summary>
    public SceneObject? goFollow;

    /// <summary>The fraction of the turn left that is caught up in a second.</summary>
    public float speed = 3f;

    protected override void Start()
    {
        goFollow = Camera.Main(World)?.SceneObject ?? FindWithTag(Camera.MainCameraTag);
        if (goFollow != null)
        {
            v3Offset = Transform.Position - goFollow.Transform.Position;
        }
    }

    protected override void Update()
    {
        if (goFollow == null)
        {
            return;
        }

        var followed = goFollow.Transform;
        Transform.Position = followed.Position + v3Offset;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, followed.Rotation, Mathf.Clamp01(speed * Time.DeltaTime));
    }
}
