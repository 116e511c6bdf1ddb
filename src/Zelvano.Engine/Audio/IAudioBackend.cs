namespace Zelvano.Engine.Audio;

/// <summary>
/// What the host implements to make the engine's sources heard. The engine keeps the truth about what plays
/// (and when it ends, in real time); the backend follows it. A source has one main voice (its clip) and any
/// number of one-shots.
/// </summary>
/// <remarks>
/// Volumes given here are the source's own (its volume, 0 when muted); the listener's volume comes separately,
/// as a master volume. A one-shot plays at the source's volume times its own scale. A clip that ends by itself
/// is not stopped again.
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's main voice with <paramref name="clip"/> at <paramref name="fromSeconds"/>;
    /// <see cref="AudioSource.loop"/>, the pitch and the volume are the source's present values.</summary>
    void Play(AudioSource source, AudioClip clip, float fromSeconds);

    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Silences every voice of the source, its one-shots included.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void UnPause(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    void SetLoop(AudioSource source, bool loop);

    /// <summary>Holds (or releases) every sound at once.</summary>
    void SetPaused(bool paused);
}

/// <summary>Hears nothing: the headless host and the tests.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    private NullAudioBackend()
    {
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void UnPause(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetPitch(AudioSource source, float pitch)
    {
    }

    public void SetLoop(AudioSource source, bool loop)
    {
    }

    public void SetPaused(bool paused)
    {
    }
}
