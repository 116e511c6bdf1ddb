using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Window;

/// <summary>
/// Plays the engine's audio sources through Raylib's audio device. A source's main voice is a Raylib music stream
/// (it loops without a gap and starts at any second); each one-shot is an alias of a sound decoded once per clip.
/// The engine keeps the truth about what plays and for how long: this only follows it. Clips are read from their
/// generated samples, their encoded bytes (a downloaded MP3) or their file.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Log log;
    private readonly Dictionary<AudioSource, Voices> sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> unplayable = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> idle = new();
    private bool paused;
    private bool disposed;

    private RaylibAudioBackend(Log log) => this.log = log;

    /// <summary>What the player reads, once, when the machine has no sound device.</summary>
    public const string NoDeviceLine = "zelvano: no audio device; the game runs without sound";

    /// <summary>
    /// Opens the audio device; without one, says so in one line on <paramref name="notice"/> (and the log) and
    /// returns null: the engine stays on its silent backend.
    /// </summary>
    /// <remarks>
    /// Looking for a device, the sound library asks ALSA for every way it knows, and ALSA writes a dozen lines to
    /// stderr for each one that a machine without a sound card lacks; raylib adds a warning of its own. None of that
    /// tells the player more than the one line, so both stay quiet while the device is opened.
    /// </remarks>
    public static RaylibAudioBackend? TryOpen(Log log, TextWriter notice)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(notice);
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(WindowHost.TraceLevel);
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            notice.WriteLine(NoDeviceLine);
            log.Info("Audio: no sound device could be opened; the game runs silent");
            return null;
        }

        return new RaylibAudioBackend(log);
    }

    /// <summary>Voices sounding now (main streams and one-shots, paused ones included), for the log and for checks.</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            foreach (var voices in sources.Values)
            {
                n += voices.OneShots.Count + (voices.Main is { } music && Raylib.IsMusicStreamPlaying(music) ? 1 : 0);
            }

            return n;
        }
    }

    /// <summary>Keeps the music streams fed and lets go of finished one-shots and of sources that are gone; once a frame.</summary>
    public void Update()
    {
        foreach (var (source, voices) in sources)
        {
            if (voices.Main is { } music)
            {
                Raylib.UpdateMusicStream(music);
            }

            if (!paused && !voices.Paused)
            {
                voices.ReapOneShots();
            }

            if (source.IsDestroyed || (!voices.Paused && !paused && !voices.Sounding))
            {
                idle.Add(source);
            }
        }

        for (var i = 0; i < idle.Count; i++)
        {
            sources[idle[i]].Unload();
            sources.Remove(idle[i]);
        }

        idle.Clear();
    }

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        var voices = VoicesOf(source);
        if (!ReferenceEquals(voices.MainClip, clip))
        {
            voices.UnloadMain();
            voices.MainClip = clip;
            voices.Main = LoadMusic(clip, out voices.MainData);
        }

        if (voices.Main is not { } music)
        {
            return;
        }

        music.Looping = source.loop;
        voices.Main = music;
        Raylib.SetMusicVolume(music, source.EffectiveVolume);
        Raylib.SetMusicPitch(music, MathF.Abs(source.pitch));
        Raylib.StopMusicStream(music);
        Raylib.PlayMusicStream(music);
        if (fromSeconds > 0f)
        {
            Raylib.SeekMusicStream(music, fromSeconds);
        }

        if (paused || voices.Paused)
        {
            Raylib.PauseMusicStream(music);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (SoundOf(clip) is not { } sound)
        {
            return;
        }

        var voices = VoicesOf(source);
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, source.EffectiveVolume * volumeScale);
        Raylib.SetSoundPitch(alias, MathF.Abs(source.pitch));
        Raylib.PlaySound(alias);
        if (paused || voices.Paused)
        {
            Raylib.PauseSound(alias);
        }

        voices.OneShots.Add((alias, volumeScale));
    }

    public void Stop(AudioSource source)
    {
        if (sources.Remove(source, out var voices))
        {
            voices.Unload();
        }
    }

    public void Pause(AudioSource source)
    {
        if (sources.TryGetValue(source, out var voices) && !voices.Paused)
        {
            voices.Paused = true;
            voices.Hold(true);
        }
    }

    public void UnPause(AudioSource source)
    {
        if (sources.TryGetValue(source, out var voices) && voices.Paused)
        {
            voices.Paused = false;
            if (!paused)
            {
                voices.Hold(false);
            }
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!sources.TryGetValue(source, out var voices))
        {
            return;
        }

        if (voices.Main is { } music)
        {
            Raylib.SetMusicVolume(music, volume);
        }

        foreach (var (sound, scale) in voices.OneShots)
        {
            Raylib.SetSoundVolume(sound, volume * scale);
        }
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (!sources.TryGetValue(source, out var voices))
        {
            return;
        }

        // Raylib plays no sound backwards; the engine counts time at the pitch's size, so the size is what is heard.
        var rate = MathF.Abs(pitch);
        if (voices.Main is { } music)
        {
            Raylib.SetMusicPitch(music, rate);
        }

        foreach (var (sound, _) in voices.OneShots)
        {
            Raylib.SetSoundPitch(sound, rate);
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (sources.TryGetValue(source, out var voices) && voices.Main is { } music)
        {
            // The stream reads the flag from the struct handed to UpdateMusicStream: the stored copy is the one that counts.
            music.Looping = loop;
            voices.Main = music;
        }
    }

    public void SetPaused(bool value)
    {
        if (value == paused)
        {
            return;
        }

        paused = value;
        foreach (var voices in sources.Values)
        {
            if (!voices.Paused)
            {
                voices.Hold(value);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var voices in sources.Values)
        {
            voices.Unload();
        }

        sources.Clear();
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip's samples as a 16-bit PCM WAV file, the form Raylib streams from memory.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples ?? throw new ArgumentException("The clip has no samples.", nameof(clip));
        const int HeaderSize = 44;
        var dataSize = samples.Length * 2;
        var wav = new byte[HeaderSize + dataSize];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (i * 2))..], s);
        }

        return wav;
    }

    private Voices VoicesOf(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var voices))
        {
            voices = new Voices();
            sources[source] = voices;
        }

        return voices;
    }

    /// <summary>A music stream of the clip; <paramref name="data"/> is the native copy it streams from (freed with it).</summary>
    private Music? LoadMusic(AudioClip clip, out NativeBuffer data)
    {
        data = default;
        if (unplayable.Contains(clip))
        {
            return null;
        }

        Music music;
        if (clip.Path != null && clip.Samples == null && clip.EncodedData == null)
        {
            music = Raylib.LoadMusicStream(clip.Path);
        }
        else
        {
            var (bytes, format) = clip.Samples != null ? (EncodeWav(clip), ".wav") : (clip.EncodedData, clip.EncodedFormat ?? ".mp3");
            if (bytes == null)
            {
                return UnplayableMusic(clip, "it has neither samples, nor encoded data, nor a file");
            }

            // Raylib reads the stream's bytes as it plays, long after this call: they live in native memory until unloaded.
            data = NativeBuffer.Copy(bytes);
            var type = NativeBuffer.Copy(Encoding.ASCII.GetBytes(format + "\0"));
            try
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type.Pointer, data.Pointer, data.Length);
            }
            finally
            {
                type.Free();
            }
        }

        if (!Raylib.IsMusicValid(music))
        {
            data.Free();
            data = default;
            return UnplayableMusic(clip, "Raylib could not decode it");
        }

        return music;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        if (unplayable.Contains(clip))
        {
            return null;
        }

        Sound sound;
        if (clip.Samples is { } samples)
        {
            fixed (float* pcm = samples)
            {
                // Raylib copies the samples into its own buffer; a 32-bit wave is taken as floats.
                var wave = new Wave { SampleCount = (uint)clip.SampleFrames, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = pcm };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.EncodedData is { } bytes)
        {
            var wave = Raylib.LoadWaveFromMemory(clip.EncodedFormat ?? ".mp3", bytes);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else if (clip.Path != null)
        {
            sound = Raylib.LoadSound(clip.Path);
        }
        else
        {
            return UnplayableSound(clip, "it has neither samples, nor encoded data, nor a file");
        }

        if (!Raylib.IsSoundValid(sound))
        {
            return UnplayableSound(clip, "Raylib could not decode it");
        }

        sounds[clip] = sound;
        return sound;
    }

    private Music? UnplayableMusic(AudioClip clip, string why)
    {
        MarkUnplayable(clip, why);
        return null;
    }

    private Sound? UnplayableSound(AudioClip clip, string why)
    {
        MarkUnplayable(clip, why);
        return null;
    }

    private void MarkUnplayable(AudioClip clip, string why)
    {
        // Once per clip: a sound asked for every frame must not flood the log.
        if (unplayable.Add(clip))
        {
            log.Error($"Audio: the clip '{clip.Name}' cannot be played: {why}");
        }
    }

    /// <summary>Bytes in native memory, for Raylib to read after the call that received them.</summary>
    private struct NativeBuffer
    {
        public byte* Pointer;
        public int Length;

        public static NativeBuffer Copy(byte[] bytes)
        {
            var buffer = new NativeBuffer { Pointer = (byte*)NativeMemory.Alloc((nuint)bytes.Length), Length = bytes.Length };
            bytes.CopyTo(new Span<byte>(buffer.Pointer, bytes.Length));
            return buffer;
        }

        public void Free()
        {
            if (Pointer != null)
            {
                NativeMemory.Free(Pointer);
                Pointer = null;
                Length = 0;
            }
        }
    }

    /// <summary>The voices of one source: its main stream and its one-shots.</summary>
    private sealed class Voices
    {
        public readonly List<(Sound Sound, float Scale)> OneShots = new();
        public AudioClip? MainClip;
        public Music? Main;
        public NativeBuffer MainData;
        public bool Paused;

        public bool Sounding => (Main is { } music && Raylib.IsMusicStreamPlaying(music)) || OneShots.Count > 0;

        public void Hold(bool hold)
        {
            if (Main is { } music)
            {
                if (hold)
                {
                    Raylib.PauseMusicStream(music);
                }
                else
                {
                    Raylib.ResumeMusicStream(music);
                }
            }

            foreach (var (sound, _) in OneShots)
            {
                if (hold)
                {
                    Raylib.PauseSound(sound);
                }
                else
                {
                    Raylib.ResumeSound(sound);
                }
            }
        }

        public void ReapOneShots()
        {
            for (var i = OneShots.Count - 1; i >= 0; i--)
            {
                if (!Raylib.IsSoundPlaying(OneShots[i].Sound))
                {
                    Raylib.UnloadSoundAlias(OneShots[i].Sound);
                    OneShots.RemoveAt(i);
                }
            }
        }

        public void UnloadMain()
        {
            if (Main is { } music)
            {
                Raylib.UnloadMusicStream(music);
            }

            Main = null;
            MainClip = null;
            MainData.Free();
        }

        public void Unload()
        {
            UnloadMain();
            foreach (var (sound, _) in OneShots)
            {
                Raylib.UnloadSoundAlias(sound);
            }

            OneShots.Clear();
        }
    }
}
