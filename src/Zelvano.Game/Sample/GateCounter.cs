using Zelvano.Engine;
using Zelvano.Engine.Physics;

namespace Zelvano.Game.Sample;

/// <summary>Counts the colliders that pass through this object's trigger volume.</summary>
public sealed class GateCounter : Behaviour
{
    public int entries;

    /// <summary>Name of the last object that came through; empty before the first.</summary>
    public string lastEntered = string.Empty;

    protected override void OnTriggerEnter(Collider other)
    {
        entries++;
        lastEntered = other.Name;
    }
}
