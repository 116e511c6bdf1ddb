using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Online;

/// <summary>Calls an operation of another component before the first frame and then every <see cref="period"/> seconds.</summary>
public sealed class LeaderboardRepeat : Behaviour
{
    public Component? target;

    public string operation = string.Empty;

    public float period = 1f;

    protected override void Start()
    {
        Fire();
        ScheduleRepeating(nameof(Fire), period);
    }

    public void Fire()
    {
        if (target != null && operation.Length > 0)
        {
            target.SceneObject.Send(operation);
        }
    }
}
