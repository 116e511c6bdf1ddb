using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>An item slot of a section: before its first frame it clones one of its candidate items, drawn at random, onto itself.</summary>
public sealed class VKTItemSpawner : Behaviour
{
    /// <summary>Candidate items; a candidate listed twice comes twice as often.</summary>
    public SceneObject?[] itemsToSpawn = [];

    public SceneObject? currentItem;

    protected override void Start()
    {
        if (itemsToSpawn == null || itemsToSpawn.Length == 0)
        {
            return;
        }

        var item = itemsToSpawn[TrackStream.Of(this).Range(0, itemsToSpawn.Length)];
        if (item == null)
        {
            return;
        }

        // Unrolled on purpose: the item keeps the world's orientation whatever roll its section took.
        var clone = Instantiate(item, Transform.Position, Quaternion.Identity);
        clone.Transform.SetParent(Transform, worldPositionStays: true);
        currentItem = clone;
    }
}
