using Zelvano.Engine;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Run;

/// <summary>Sends one pulse through its object's deformed mesh as the object appears (a pick-up's ring).</summary>
public sealed class PulseOnStart : Behaviour
{
    protected override void Start() => GetComponent<MeshDeformer>()?.Pulse();
}
