using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>One entry of the run's weighted section list: a section template and how many copies of it the list holds.</summary>
public sealed class Spawn
{
    public SceneObject? spawnObject;

    /// <summary>Relative weight, 0 or more: an entry with 3 comes three times as often as one with 1.</summary>
    public int spawnChance = 1;
}
