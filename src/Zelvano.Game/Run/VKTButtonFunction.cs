using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>A control that sends one named message with a whole number when it is pressed (bind <see cref="ExecuteMouseDown"/> to the press).</summary>
public sealed class VKTButtonFunction : Behaviour
{
    /// <summary>Used to find the target when <see cref="targetObject"/> is not set.</summary>
    public string targetTag = "GameController";

    public SceneObject? targetObject;

    /// <summary>Nothing of the game answers the default: a scene sets the operation it wants. Empty sends nothing.</summary>
    public string mouseDownFunction = "ChangeLane";

    public int parameter;

    protected override void Start()
    {
        if (targetObject == null)
        {
            targetObject = FindWithTag(targetTag);
        }
    }

    public void ExecuteMouseDown()
    {
        if (!string.IsNullOrEmpty(mouseDownFunction) && targetObject != null)
        {
            targetObject.Send(mouseDownFunction, parameter);
        }
    }
}
