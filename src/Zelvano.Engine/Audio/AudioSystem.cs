using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Audio;

/// <summary>
/// The audio sources of a world and the backend that plays them. Playback advances at the start of every frame
/// by the real (unscaled) frame time, so what was started in a frame begins to count from the next one.
/// </summary>
public sealed class AudioSystem : ISubsystem
{
    private readonly List<AudioSource> sources = new();
    private IAudioBackend backend = NullAudioBackend.Instance;
    private float listenerVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private bool paused;

    internal AudioSystem()
    {
    }

    /// <summary>The host's player; a silent one until the host sets its own.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? NullAudioBackend.Instance;
            backend.SetPaused(paused);
        }
    }

    /// <summary>
    /// A gain over every source's own volume, 0 to 1 (clamped), for the game's sound state: the sources keep the
    /// volumes their scenes gave them, and each voice is sent at volume × this gain (see
    /// <see cref="AudioSource.ignoreListenerVolume"/>). Applied from the next frame.
    /// </summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// The player's volume of a group, 0 to 1 (clamped): a gain on top of the sources' own volumes and of
    /// <see cref="ListenerVolume"/>, applied to every source of that group, those that ignore the listener's gain
    /// included. Applied from the next frame.
    /// </summary>
    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    public void SetGroupVolume(AudioGroup group, float value)
    {
        var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        if (group == AudioGroup.Music)
        {
            musicVolume = v;
        }
        else
        {
            effectsVolume = v;
        }
    }

    /// <summary>Holds every source where it is (sources keep reporting that they play) until released.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused)
            {
                return;
            }

            paused = value;
            backend.SetPaused(value);
        }
    }

    /// <summary>Every audio source of the scene, in the order they were added.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    void ISubsystem.ComponentAdded(Component component) => Register(component);

    void ISubsystem.ComponentRemoved(Component component) => Unregister(component);

    void ISubsystem.BeginFrame(float unscaledDeltaTime) => Update(unscaledDeltaTime);

    internal void Register(Component c)
    {
        if (c is AudioSource source)
        {
            sources.Add(source);
        }
    }

    internal void Unregister(Component c)
    {
        if (c is AudioSource source)
        {
            sources.Remove(source);
        }
    }

    internal void Update(float unscaledDt)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!paused)
            {
                s.Advance(unscaledDt);
            }

            s.SyncBackend(backend);
        }
    }
}
