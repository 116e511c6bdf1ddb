using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>
/// The root of a section of track. Before its first frame it hides a random subset of its walls and rolls itself
/// by a random whole-degree angle, so no two placements of one template look alike.
/// </summary>
public sealed class VKTSection : Behaviour
{
    public SceneObject? thisTransform;

    /// <summary>The wall pieces that may be hidden.</summary>
    public SceneObject?[] walls = [];

    /// <summary>How many walls to hide; counts down to 0 while hiding.</summary>
    public int hiddenWalls = 7;

    /// <summary>Range of the roll in degrees: x the lowest, y the highest (both can come).</summary>
    public Vector2 randomRotation = new(0f, 360f);

    /// <summary>Loop counter of <see cref="Shuffle"/>.</summary>
    public int index;

    protected override void Start()
    {
        thisTransform = SceneObject;
        walls ??= [];
        if (hiddenWalls > walls.Length)
        {
            hiddenWalls = walls.Length;
        }

        walls = Shuffle(walls);

        // The first hiddenWalls entries of the shuffled array: a uniformly random subset of that size.
        while (hiddenWalls >= 1)
        {
            hiddenWalls -= 1;
            walls[hiddenWalls]?.SetActive(false);
        }

        var angle = Num.Round(TrackStream.Of(this).Range(randomRotation.X, randomRotation.Y));
        Transform.EulerAngles = new Vector3(0f, 0f, angle);
    }

    /// <summary>Shuffles <paramref name="objects"/> in place (forward Fisher–Yates: every order equally likely) and returns it.</summary>
    public SceneObject?[] Shuffle(SceneObject?[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        for (index = 0; index < objects.Length; index++)
        {
            var j = TrackStream.Of(this).Range(index, objects.Length);
            (objects[index], objects[j]) = (objects[j], objects[index]);
        }

        return objects;
    }
}
