using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

/// <summary>
/// One named clip of an <see cref="Animation"/> player with its playback: time, speed, wrap mode and whether it
/// plays. A clone of the player gets the same clips with fresh playback.
/// </summary>
public sealed class AnimationState : ICloneRemappable
{
    private float playTime;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    public float length => clip.length;

    /// <summary>Seconds since the clip started (not wrapped: a looping clip's time keeps growing).</summary>
    public float time
    {
        get => playTime;
        set => playTime = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The time as a fraction of the length: 1 at the end of one pass.</summary>
    public float normalizedTime
    {
        get => length > 0f ? playTime / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    /// <summary>Starts as the clip's own mode.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Whether it plays now.</summary>
    public bool enabled { get; internal set; }

    /// <summary>The frame in which it was started: playback counts from the next one.</summary>
    internal int StartFrame { get; set; }

    object ICloneRemappable.CloneRemapped(CloneContext context) =>
        new AnimationState(name, clip) { speed = speed, wrapMode = wrapMode };
}
