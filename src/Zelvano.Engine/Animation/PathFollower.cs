using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

/// <summary>
/// Moves its object along a <see cref="CatmullRomPath"/> at <see cref="speed"/> units a second, measured along the
/// curve: round and round a closed path, or once to the end of an open one (then <see cref="Finished"/>). Easing
/// ramps the speed up from rest at the start (and, once, down to rest at the end) over <see cref="easeSeconds"/>;
/// with a look-ahead the object faces the point that far ahead.
/// </summary>
public sealed class PathFollower : Component
{
    public CatmullRomPath? path;

    public float speed = 1f;

    /// <summary>0: constant speed from the first frame.</summary>
    public float easeSeconds;

    /// <summary>Units ahead along the path the object faces; 0 leaves its rotation alone.</summary>
    public float lookAhead;

    public Vector3 up = Vector3.UnitY;

    /// <summary>Real time: the backdrop of a paused game keeps flying.</summary>
    public bool unscaledTime = true;

    /// <summary>Distance travelled along the path (wrapped for a closed path when read through the path).</summary>
    public float distance;

    [NotCloned] private float elapsed;

    public bool Finished { get; private set; }

    protected internal override void Start() => Place();

    protected internal override void Update() => Advance(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (path == null || Finished || !(seconds > 0f))
        {
            return;
        }

        elapsed += seconds;
        var length = path.Length;
        var factor = easeSeconds > 0f ? Easing(elapsed / easeSeconds) : 1f;
        if (!path.Closed && easeSeconds > 0f && speed > 0f)
        {
            // Slowing down over the last stretch: the distance a uniform deceleration over easeSeconds covers.
            var brake = speed * easeSeconds * 0.5f;
            var left = length - distance;
            if (left < brake)
            {
                factor = MathF.Min(factor, MathF.Max(0.05f, MathF.Sqrt(left / brake)));
            }
        }

        distance += speed * factor * seconds;
        if (!path.Closed && distance >= length)
        {
            distance = length;
            Finished = true;
        }
        else if (path.Closed && length > 0f && distance >= length)
        {
            distance %= length;
        }

        Place();
    }

    private void Place()
    {
        if (path == null)
        {
            return;
        }

        var at = path.PointAt(distance);
        Transform.Position = at;
        if (lookAhead > 0f)
        {
            var ahead = path.Closed || distance + lookAhead <= path.Length ? path.PointAt(distance + lookAhead) - at : path.DirectionAt(distance);
            if (ahead.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = Euler.LookRotation(Vector3.Normalize(ahead), up);
            }
        }
    }

    private static float Easing(float t) => t >= 1f ? 1f : UI.Tweening.Easing.Evaluate(UI.Tweening.Ease.InOutSine, t);
}
