using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Audio;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>) and any number of one-shots on top
/// (<see cref="PlayOneShot"/>). Playback runs in real (unscaled) time, so a sound plays out while the game is
/// paused or in slow motion; a clip lasts its length ÷ the pitch.
/// </summary>
/// <remarks>
/// <see cref="isPlaying"/> is true while the main clip or a one-shot sounds and the source is not paused; a
/// global pause of <see cref="AudioSystem.Paused"/> holds every source without changing it. Nothing plays on a
/// disabled source or an inactive object; disabling stops it, and with <see cref="playOnAwake"/> every enabling
/// plays <see cref="clip"/> from the start.
/// </remarks>
public sealed class AudioSource : Component
{
    // Frame times are floats: ten frames of 0.1 s are not exactly 1 s. A sound this close to its end has ended.
    private const double EndTolerance = 1e-5;

    public AudioClip? clip;

    /// <summary>Playback rate: 2 plays twice as fast (and an octave higher), so the clip ends in half the time.</summary>
    public float pitch = 1f;

    public bool loop;

    public bool playOnAwake = true;

    /// <summary>Plays on silently: <see cref="isPlaying"/> and the timing are unchanged.</summary>
    public bool mute;

    /// <summary>Left out of <see cref="AudioSystem.ListenerVolume"/>: for a source whose own volume already carries the sound state.</summary>
    public bool ignoreListenerVolume;

    /// <summary>Which of the player's volumes (<see cref="AudioSystem.GroupVolume"/>) scales this source.</summary>
    public AudioGroup group;

    private float level = 1f;

    [NotCloned] private AudioClip? current;
    [NotCloned] private double position;
    [NotCloned] private bool paused;
    [NotCloned] private double[] oneShotsLeft = [];
    [NotCloned] private int oneShotCount;
    [NotCloned] private float sentVolume = float.NaN;
    [NotCloned] private float sentPitch = float.NaN;
    [NotCloned] private bool sentLoop;

    /// <summary>0 to 1; values outside are clamped.</summary>
    [Dump("volume")]
    public float volume
    {
        get => level;
        set => level = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool isPlaying => !paused && (current != null || oneShotCount > 0);

    public bool isPaused => paused;

    /// <summary>Seconds into the main clip. Setting it while the clip plays jumps there.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            if (current == null)
            {
                return;
            }

            position = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, current.length);
            Backend.Play(this, current, (float)position);
        }
    }

    /// <summary>The clip the main voice plays now (the host's view; <see cref="clip"/> may have been changed since).</summary>
    public AudioClip? PlayingClip => current;

    public int OneShotCount => oneShotCount;

    /// <summary>
    /// The volume the host applies to this source's voices: 0 when muted, else the volume times the listener's gain
    /// (unless left out) times its group's volume.
    /// </summary>
    public float EffectiveVolume => mute ? 0f : (ignoreListenerVolume ? level : level * World.Audio.ListenerVolume) * World.Audio.GroupVolume(group);

    private IAudioBackend Backend => World.Audio.Backend;

    /// <summary>Plays <see cref="clip"/> from the start (one-shots already sounding go on).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        ResumeIfPaused();
        current = clip;
        position = 0d;
        RememberSent();
        Backend.Play(this, current, 0f);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever plays, at the volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !IsActiveAndEnabled)
        {
            return;
        }

        // A one-shot on a paused source brings the whole source back, so it is not left waiting unheard.
        ResumeIfPaused();
        if (oneShotCount == oneShotsLeft.Length)
        {
            Array.Resize(ref oneShotsLeft, Math.Max(4, oneShotsLeft.Length * 2));
        }

        oneShotsLeft[oneShotCount++] = oneShotClip.length;
        if (current == null)
        {
            RememberSent();
        }

        Backend.PlayOneShot(this, oneShotClip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (current == null && oneShotCount == 0 && !paused)
        {
            return;
        }

        current = null;
        position = 0d;
        paused = false;
        oneShotCount = 0;
        Backend.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying)
        {
            return;
        }

        paused = true;
        Backend.Pause(this);
    }

    public void UnPause() => ResumeIfPaused();

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Moves playback on by <paramref name="dt"/> real seconds; clips that reach their end stop.</summary>
    internal void Advance(double dt)
    {
        if (paused)
        {
            return;
        }

        var step = dt * MathF.Abs(pitch);
        if (current != null)
        {
            position += step;
            var length = current.length;
            if (position >= length - EndTolerance)
            {
                if (loop && length > 0f)
                {
                    position %= length;
                }
                else
                {
                    current = null;
                    position = 0d;
                }
            }
        }

        var i = 0;
        while (i < oneShotCount)
        {
            oneShotsLeft[i] -= step;
            if (oneShotsLeft[i] <= EndTolerance)
            {
                oneShotsLeft[i] = oneShotsLeft[--oneShotCount];
                continue;
            }

            i++;
        }
    }

    /// <summary>Tells the backend about volume, mute, pitch and loop changes made since the last frame.</summary>
    internal void SyncBackend(IAudioBackend backend)
    {
        if (current == null && oneShotCount == 0)
        {
            return;
        }

        var v = EffectiveVolume;
        if (v != sentVolume)
        {
            sentVolume = v;
            backend.SetVolume(this, v);
        }

        if (pitch != sentPitch)
        {
            sentPitch = pitch;
            backend.SetPitch(this, pitch);
        }

        if (loop != sentLoop)
        {
            sentLoop = loop;
            backend.SetLoop(this, loop);
        }
    }

    private void ResumeIfPaused()
    {
        if (!paused)
        {
            return;
        }

        paused = false;
        Backend.UnPause(this);
    }

    // The backend reads these from the source when a voice starts.
    private void RememberSent()
    {
        sentVolume = EffectiveVolume;
        sentPitch = pitch;
        sentLoop = loop;
    }
}
