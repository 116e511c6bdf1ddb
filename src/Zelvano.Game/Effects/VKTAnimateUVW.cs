using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>
/// Scrolls the main texture of its object's renderer at a constant speed, on the renderer's own copy of its
/// material. The offset is never wrapped: a repeating texture does not care, and the tube's grid keeps streaming.
/// </summary>
public sealed class VKTAnimateUVW : Behaviour
{
    /// <summary>Offset change a second; x and y are used.</summary>
    public Vector3 animationSpeed = Vector3.One;

    public Vector3 currentUVW;

    [NotCloned] private MeshRenderer? target;

    protected override void Start() => target = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        currentUVW += animationSpeed * Time.DeltaTime;
        if (target != null)
        {
            target.material.mainTextureOffset = new Vector2(currentUVW.X, currentUVW.Y);
        }
    }
}
