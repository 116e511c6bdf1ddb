using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Gallery;

/// <summary>Streams the tube's texture towards the camera: its main-texture offset moves by <see cref="speed"/> a second along v.</summary>
public sealed class TubeScroll : Behaviour
{
    public MeshRenderer? target;

    /// <summary>Texture lengths a second; the speed slider sets it.</summary>
    public float speed = 1.5f;

    public void SetSpeed(float value) => speed = value;

    protected override void Update()
    {
        if (target == null)
        {
            return;
        }

        // The renderer's own material: the offset moves on this tube only. Kept in [0, 1) so it never loses precision.
        var material = target.material;
        var offset = material.mainTextureOffset;
        offset.Y = Mathf.Repeat(offset.Y - (speed * Time.DeltaTime), 1f);
        material.mainTextureOffset = offset;
    }
}
