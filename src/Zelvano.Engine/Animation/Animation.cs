using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

/// <summary>
/// An animation player: named clips, one of which plays at a time on this object, advancing in scaled game time.
/// With <see cref="playAutomatically"/>, <see cref="clip"/> (the default clip) plays every time the object becomes
/// active.
/// </summary>
/// <remarks>
/// <see cref="Play(string)"/> shows the clip's first pose at once and counts time from the next frame, so a clip
/// of length L started in one frame ends L seconds of frames later whatever the order of the components. Playing
/// a clip that already plays goes on without rewinding (<see cref="Rewind(string)"/> starts it over); other clips
/// stop. A clip in <see cref="WrapMode.Once"/> stops on its last pose and rewinds.
/// </remarks>
public sealed class Animation : Component
{
    // Frame times are floats: eight frames of 0.1 s are not exactly 0.8 s. A clip this close to its end has ended.
    private const float EndTolerance = 1e-5f;

    /// <summary>The default clip: <see cref="Play()"/> plays it (and adds it under its name if missing).</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    private readonly List<AnimationState> states = new();

    /// <summary>Whether any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            for (var i = 0; i < states.Count; i++)
            {
                if (states[i].enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int ClipCount => states.Count;

    /// <summary>The clip state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    /// <summary>Adds <paramref name="animationClip"/> under <paramref name="name"/> (its own name by default), replacing a clip of that name.</summary>
    public void AddClip(AnimationClip animationClip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        name ??= animationClip.Name;
        var state = new AnimationState(name, animationClip);
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == name)
            {
                states[i] = state;
                return;
            }
        }

        states.Add(state);
    }

    public void RemoveClip(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == name)
            {
                states.RemoveAt(i);
                return;
            }
        }
    }

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null)
        {
            return false;
        }

        if (Find(clip.Name) == null)
        {
            AddClip(clip);
        }

        return Play(clip.Name);
    }

    /// <summary>Plays the clip named <paramref name="name"/> and stops the others; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state == null)
        {
            return false;
        }

        for (var i = 0; i < states.Count; i++)
        {
            if (states[i] != state && states[i].enabled)
            {
                StopState(states[i]);
            }
        }

        if (!state.enabled)
        {
            state.enabled = true;
            state.StartFrame = World.Time.FrameCount;
            ClipSampling.Apply(state.clip, SceneObject, state.clip.WrapTime(state.time, state.wrapMode));
        }

        return true;
    }

    /// <summary>Stops every clip and rewinds it; the object keeps its last pose.</summary>
    public void Stop()
    {
        for (var i = 0; i < states.Count; i++)
        {
            StopState(states[i]);
        }
    }

    public void Stop(string name)
    {
        var state = Find(name);
        if (state != null)
        {
            StopState(state);
        }
    }

    public void Rewind()
    {
        for (var i = 0; i < states.Count; i++)
        {
            states[i].time = 0f;
        }
    }

    public void Rewind(string name)
    {
        var state = Find(name);
        if (state != null)
        {
            state.time = 0f;
        }
    }

    /// <summary>Poses the object from the playing clips at their present time.</summary>
    public void Sample()
    {
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled)
            {
                ClipSampling.Apply(s.clip, SceneObject, s.clip.WrapTime(s.time, s.wrapMode));
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        var frame = Time.FrameCount;
        var dt = Time.DeltaTime;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled || s.StartFrame == frame)
            {
                continue;
            }

            s.time += dt * s.speed;
            var length = s.length;
            var ended = s.wrapMode == WrapMode.Once && (s.speed >= 0f ? s.time >= length - EndTolerance : s.time <= EndTolerance);
            ClipSampling.Apply(s.clip, SceneObject, s.clip.WrapTime(s.time, s.wrapMode));
            if (ended)
            {
                StopState(s);
            }
        }
    }

    private static void StopState(AnimationState state)
    {
        state.enabled = false;
        state.time = 0f;
    }

    private AnimationState? Find(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == name)
            {
                return states[i];
            }
        }

        return null;
    }
}
