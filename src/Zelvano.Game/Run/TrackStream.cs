using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>
/// The track's own random stream: the choice of sections, their shuffles, hidden walls and rolls, and the items
/// they carry draw from it and from nothing else, so a run's seed alone decides the track.
/// </summary>
public static class TrackStream
{
    public const string Name = "track";

    public static GameRandom Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.World.Randoms.Get(Name);
    }
}
