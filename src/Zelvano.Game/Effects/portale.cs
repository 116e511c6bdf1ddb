using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

#pragma warning disable CS8981 // The scenes know the portal by this name.

/// <summary>A portal: whatever passes through its trigger gives the tube a material drawn at random (maybe the same again).</summary>
public sealed class portale : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? Tube;

    public List<Material> Materiali = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var renderer = Tube?.GetComponent<MeshRenderer>();
        if (renderer != null && Materiali.Count > 0)
        {
            renderer.sharedMaterial = Materiali[Random.Range(0, Materiali.Count)];
        }
    }
}
