using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, shows the last pose and stops.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,

    /// <summary>Plays to the end and holds the last pose, still playing, until stopped.</summary>
    ClampForever,
}

/// <summary>A value of the object that a clip's curve drives.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local Euler angles in degrees (applied z, then x, then y).</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>The colour of the object's renderers: the mesh renderer's own material, the sprite, the 3D text, the UI graphic.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

/// <summary>A code-driven clip's sampling: puts <paramref name="target"/> into its pose at <paramref name="time"/> seconds into the clip.</summary>
public delegate void ClipSampler(SceneObject target, float time);

/// <summary>
/// An animation: curves on the local position, rotation, scale and the renderer colour of the object that plays it,
/// and optionally a <see cref="Sampler"/> for whatever code can pose. Shared by every player that uses it.
/// A property without a curve is left as it is.
/// </summary>
public sealed class AnimationClip : IAsset
{
    private const int PropertyCount = (int)AnimatedProperty.ColorA + 1;

    private readonly AnimationCurve?[] curves = new AnimationCurve?[PropertyCount];

    public AnimationClip(string name, float length = 0f, WrapMode wrapMode = WrapMode.Once)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds >= 0.");
        }

        Name = name ?? string.Empty;
        this.length = length;
        this.wrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Seconds; at least the time of the last key of every curve set on it.</summary>
    public float length { get; private set; }

    public WrapMode wrapMode { get; set; }

    public ClipSampler? Sampler { get; set; }

    internal bool HasPosition { get; private set; }

    internal bool HasRotation { get; private set; }

    internal bool HasScale { get; private set; }

    internal bool HasColor { get; private set; }

    /// <summary>Sets (or, with null, removes) the curve of <paramref name="property"/>; the clip grows to hold it.</summary>
    public AnimationClip SetCurve(AnimatedProperty property, AnimationCurve? curve)
    {
        curves[(int)property] = curve;
        if (curve != null && curve.EndTime > length)
        {
            length = curve.EndTime;
        }

        HasPosition = Any(AnimatedProperty.LocalPositionX);
        HasRotation = Any(AnimatedProperty.LocalEulerX);
        HasScale = Any(AnimatedProperty.LocalScaleX);
        HasColor = Any(AnimatedProperty.ColorR) || curves[(int)AnimatedProperty.ColorA] != null;
        return this;
    }

    public AnimationCurve? GetCurve(AnimatedProperty property) => curves[(int)property];

    /// <summary>The time inside the clip that a player <paramref name="time"/> seconds in shows, by <paramref name="mode"/>.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        var l = length;
        if (!(l > 0f))
        {
            return 0f;
        }

        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, l),
            WrapMode.PingPong => Mathf.PingPong(time, l),
            _ => Mathf.Clamp(time, 0f, l),
        };
    }

    public override string ToString() => Name;

    internal float Evaluate(AnimatedProperty property, float time, float current)
    {
        var c = curves[(int)property];
        return c == null ? current : c.Evaluate(time);
    }

    // Three consecutive properties from first: x, y, z (or r, g, b).
    private bool Any(AnimatedProperty first) =>
        curves[(int)first] != null || curves[(int)first + 1] != null || curves[(int)first + 2] != null;
}
