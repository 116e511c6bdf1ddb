using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Gallery;

/// <summary>Gives the input focus to <see cref="target"/> when the scene starts, so the keyboard and the gamepad have somewhere to begin.</summary>
public sealed class FocusOnStart : Behaviour
{
    public SceneObject? target;

    protected override void Start()
    {
        if (target != null)
        {
            World.UI.SetSelected(target);
        }
    }
}
