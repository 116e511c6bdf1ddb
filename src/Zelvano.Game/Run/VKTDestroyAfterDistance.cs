using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>Removes a track object once the main camera is far enough past it, checked at a fixed period of scaled time.</summary>
public sealed class VKTDestroyAfterDistance : Behaviour
{
    /// <summary>How far along z the main camera must be past the object.</summary>
    public float destroyAfterDistance = 10f;

    /// <summary>Seconds between checks.</summary>
    public float checkTime = 5f;

    protected override void Start() => ScheduleRepeating(nameof(CheckDistance), checkTime);

    public void CheckDistance()
    {
        var camera = Camera.Main(World);
        if (camera != null && camera.Transform.Position.Z > Transform.Position.Z + destroyAfterDistance)
        {
            Destroy(SceneObject);
        }
    }
}
