using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>A loading indicator that turns about the axis facing the viewer, in game time (still while paused).</summary>
public sealed class LoadingCircle : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float rotateSpeed = 200f;

    [NotCloned] private RectTransform? rectComponent;

    protected override void Start() => rectComponent = GetComponent<RectTransform>();

    protected override void Update() => rectComponent?.Transform.Rotate(new Vector3(0f, 0f, rotateSpeed * Time.DeltaTime));
}
