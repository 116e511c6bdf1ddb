/*
 * Checks the playback of audio sources with no sound device, by stepping a world and reading the
 * state of its sources. The helpers create the world and the source, and each step lasts a tenth
 * of a second, so ten frames are one second of real time. Where it matters what the audio output
 * is told, a RecordingBackend is set on the world's audio and turns each call into a line of text,
 * which the test compares or searches.
 */
using Zelvano.Engine.Audio;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = 0.1f;

    private static World NewWorld() => new(new WorldOptions { ThrowOnCallbackError = true });

    /// <summary>
    /// Uses the given object or creates one named Speaker. playOnAwake is off unless asked for, so
    /// most tests decide themselves when playback starts.
    /// </summary>
    private static AudioSource AddSource(World world, AudioClip? clip = null, bool playOnAwake = false, SceneObject? obj = null) =>
        (obj ?? world.CreateObject("Speaker")).AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.playOnAwake = playOnAwake;
        });

    private static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// The frame count is the length over the pitch over 0.1 s: one second at pitch 2 takes 5
    /// frames, half a second at pitch 0.5 takes 10. The time scale has no part in it, so a clip
    /// ends on time even at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(1f, 0f, 10)]
    [InlineData(1f, 0.5f, 10)]
    [InlineData(0.3f, 0f, 3)]
    [InlineData(1f, 1f, 5, 2f)]
    [InlineData(0.5f, 1f, 10, 0.5f)]
    public void PlaysForTheClipsLengthInRealTimeWhateverTheTimeScale(float length, float timeScale, int frames, float pitch = 1f)
    {
        using var world = NewWorld();
        var source = AddSource(world, new AudioClip("Beep", length));
        source.pitch = pitch;
        world.Time.TimeScale = timeScale;

        source.Play();
        // Stopping one frame short pins the end to an exact step: the clip must still play here
        // and be over after the next one.
        Run(world, frames - 1);
        Assert.True(source.isPlaying);
        world.Step(Dt);

        Assert.False(source.isPlaying);
        Assert.Null(source.PlayingClip);
    }

    [Fact]
    public void ALoopingClipPlaysOnAndWrapsItsTime()
    {
        using var world = NewWorld();
        var source = AddSource(world, new AudioClip("Music", 1f));
        source.loop = true;
        source.Play();

        // 25 frames are 2.5 s, so the one-second clip has gone round twice and stands at 0.5 s.
        Run(world, 25);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 4);

        // Without loop the current round still plays to its end: the 0.5 s left take five frames.
        source.loop = false;
        Run(world, 5);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void AOneShotPlaysOverTheMainClipAndEndsOnItsOwn()
    {
        using var world = NewWorld();
        var source = AddSource(world, new AudioClip("Music", 2f));
        var pickup = new AudioClip("Pickup", 0.3f);

        source.PlayOneShot(pickup);
        Assert.True(source.isPlaying);
        // A running one-shot makes isPlaying true, but PlayingClip stands for the main clip alone
        // and stays null.
        Assert.Null(source.PlayingClip);
        Run(world, 3);
        Assert.False(source.isPlaying);

        source.Play();
        source.PlayOneShot(pickup);
        source.PlayOneShot(pickup, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        // Both one-shots last 0.3 s and end together, while the main clip has simply moved on by
        // the same 0.3 s.
        Run(world, 3);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 4);

        source.PlayOneShot(pickup);
        // Stop ends the one-shots along with the main clip.
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.OneShotCount);
    }

    /// <summary>
    /// Values are held between 0 and 1. NaN has a row of its own because it fails every comparison
    /// and can slip through a plain clamp; here it has to come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, 1f)]
    public void VolumeIsClamped(float set, float expected)
    {
        using var world = NewWorld();
        var source = AddSource(world);

        source.volume = set;

        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void PauseHoldsTheSourceAndUnPauseGoesOnFromThere()
    {
        using var world = NewWorld();
        var source = AddSource(world, new AudioClip("Song", 1f));
        source.Play();
        Run(world, 4);

        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        // Two seconds of frames would outlast the clip if its time still ran during the pause.
        Run(world, 20);
        Assert.Equal(0.4f, source.time, 4);

        source.UnPause();
        // With 0.4 s played before the pause, five frames reach 0.9 s and the sixth ends the clip.
        Run(world, 5);
        Assert.True(source.isPlaying);
        world.Step(Dt);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void TheGlobalPauseHoldsEverySourceWithoutStoppingIt()
    {
        using var world = NewWorld();
        var source = AddSource(world, new AudioClip("Song", 1f));
        source.Play();
        Run(world, 4);

        world.Audio.Paused = true;
        Run(world, 20);
        // Unlike a source's own Pause, the global one leaves isPlaying true, although the time
        // stands still in the same way.
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 4);

        world.Audio.Paused = false;
        Run(world, 6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenTheSourceBecomesActiveAndDisablingStopsIt()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Music");
        // Switched off before the source is added, so that playOnAwake cannot start anything yet.
        obj.SetActive(false);
        var source = AddSource(world, new AudioClip("Theme", 5f), playOnAwake: true, obj: obj);
        Assert.False(source.isPlaying);

        // Neither Play nor PlayOneShot takes effect while the object is inactive.
        source.Play();
        source.PlayOneShot(new AudioClip("Click", 1f));
        Assert.False(source.isPlaying);

        obj.SetActive(true);
        Assert.True(source.isPlaying);

        source.Enabled = false;
        Assert.False(source.isPlaying);
        // Enabling the component again counts as becoming active, so playOnAwake starts the clip a
        // second time.
        source.Enabled = true;
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void TheWorldTracksItsSourcesUntilTheyAreRemoved()
    {
        using var world = NewWorld();
        var a = AddSource(world);
        var b = AddSource(world);
        Assert.Equal([a, b], world.Audio.Sources);

        world.Destroy(a.SceneObject);
        // The step lets the destruction be carried out before the list is read again.
        world.Step(Dt);

        Assert.Equal([b], world.Audio.Sources);
    }

    [Fact]
    public void TheBackendHearsWhatPlaysAndEveryChange()
    {
        using var world = NewWorld();
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        var clip = new AudioClip("Song", 1f);
        var source = AddSource(world, clip);
        // Drops whatever was reported during the setup, so the list starts with the test's own
        // actions.
        backend.Calls.Clear();

        // Set before anything plays, this volume gets no line in the expected list; the change to
        // 0.8 during playback does.
        source.volume = 0.5f;
        source.Play();
        source.PlayOneShot(new AudioClip("Click", 0.2f), 0.25f);
        world.Step(Dt);
        source.volume = 0.8f;
        source.pitch = 1.5f;
        world.Step(Dt);
        // The backend hears of muting as a volume of 0, not through a call of its own.
        source.mute = true;
        world.Step(Dt);
        // No step follows these last four actions, so each has to reach the backend as it happens.
        source.Pause();
        source.UnPause();
        world.Audio.Paused = true;
        source.Stop();

        Assert.Equal(
        [
            "Play Song 0",
            "OneShot Click 0.25",
            "Volume 0.8",
            "Pitch 1.5",
            "Volume 0",
            "Pause",
            "UnPause",
            "Paused True",
            "Stop",
        ],
        backend.Calls);
    }

    [Fact]
    public void TheListenersGainScalesEverySourcesOwnVolumeButTheOnesThatLeaveItOut()
    {
        using var world = NewWorld();
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        var music = AddSource(world, new AudioClip("Song", 10f));
        music.volume = 0.6f;
        var own = AddSource(world, new AudioClip("Own", 10f));
        own.volume = 0.4f;
        own.ignoreListenerVolume = true;
        music.Play();
        own.Play();
        world.Step(Dt);

        world.Audio.ListenerVolume = 0.5f;
        world.Step(Dt);
        // The music plays at 0.6 × 0.5 = 0.3 while its own volume still reads 0.6. The other
        // source ignores the listener's gain and stays at 0.4.
        Assert.Equal(0.3f, music.EffectiveVolume, 5);
        Assert.Equal(0.6f, music.volume);
        Assert.Equal(0.4f, own.EffectiveVolume, 5);
        Assert.Contains("Volume 0.3", backend.Calls);

        // The gain is held between 0 and 1 like a source's volume, with NaN taken as 0.
        world.Audio.ListenerVolume = 3f;
        Assert.Equal(1f, world.Audio.ListenerVolume);
        world.Audio.ListenerVolume = float.NaN;
        world.Step(Dt);
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(0.4f, own.EffectiveVolume, 5);
    }

    [Fact]
    public void EachGroupsVolumeScalesOnlyItsOwnSourcesOnTopOfTheListenersGain()
    {
        using var world = NewWorld();
        var backend = new RecordingBackend();
        world.Audio.Backend = backend;
        var song = AddSource(world, new AudioClip("Song", 10f));
        song.group = AudioGroup.Music;
        song.volume = 0.8f;
        var kept = AddSource(world, new AudioClip("Kept", 10f));
        kept.group = AudioGroup.Music;
        kept.volume = 0.5f;
        kept.ignoreListenerVolume = true;
        var click = AddSource(world, new AudioClip("Click", 10f));
        click.volume = 0.6f;
        song.Play();
        kept.Play();
        click.Play();

        world.Audio.ListenerVolume = 0.5f;
        world.Audio.SetGroupVolume(AudioGroup.Music, 0.25f);
        world.Audio.SetGroupVolume(AudioGroup.Effects, 0.5f);
        world.Step(Dt);
        // The song gets 0.8 × 0.25 × 0.5 = 0.1. The kept source skips the listener's gain but not
        // its group's, giving 0.5 × 0.25 = 0.125. The click was given no group and falls under
        // Effects: 0.6 × 0.5 × 0.5 = 0.15.
        Assert.Equal(0.1f, song.EffectiveVolume, 5);
        Assert.Equal(0.125f, kept.EffectiveVolume, 5);
        Assert.Equal(0.15f, click.EffectiveVolume, 5);
        Assert.Equal(0.8f, song.volume);
        Assert.Contains("Volume 0.15", backend.Calls);

        // NaN becomes 0 and 7 becomes 1. Music therefore falls silent, the kept source included,
        // and the click is left with the listener's gain alone, 0.6 × 0.5 = 0.3.
        world.Audio.SetGroupVolume(AudioGroup.Music, float.NaN);
        world.Audio.SetGroupVolume(AudioGroup.Effects, 7f);
        world.Step(Dt);
        Assert.Equal(0f, song.EffectiveVolume);
        Assert.Equal(0f, kept.EffectiveVolume);
        Assert.Equal(1f, world.Audio.GroupVolume(AudioGroup.Effects));
        Assert.Equal(0.3f, click.EffectiveVolume, 5);
    }

    [Fact]
    public void AClonedSourceKeepsItsSettingsButNotItsPlayback()
    {
        using var world = NewWorld();
        var clip = new AudioClip("Engine", 3f);
        var source = AddSource(world, clip);
        source.volume = 0.3f;
        source.loop = true;
        source.Play();
        // Half a second is played first, so that a playback position copied to the clone would
        // show up as a time above 0.
        Run(world, 5);

        var clone = world.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;

        Assert.Same(clip, clone.clip);
        Assert.Equal(0.3f, clone.volume);
        Assert.True(clone.loop);
        Assert.False(clone.isPlaying);
        Assert.Equal(0f, clone.time);
    }

    /// <summary>
    /// Writes down each call in the order it arrives. The source is not part of the text, so a test
    /// with several sources has to tell them apart by clip name or by value.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();

        public void Play(AudioSource source, AudioClip clip, float fromSeconds) => Calls.Add($"Play {clip.Name} {Num(fromSeconds)}");

        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Calls.Add($"OneShot {clip.Name} {Num(volumeScale)}");

        public void Stop(AudioSource source) => Calls.Add("Stop");

        public void Pause(AudioSource source) => Calls.Add("Pause");

        public void UnPause(AudioSource source) => Calls.Add("UnPause");

        public void SetVolume(AudioSource source, float volume) => Calls.Add($"Volume {Num(volume)}");

        public void SetPitch(AudioSource source, float pitch) => Calls.Add($"Pitch {Num(pitch)}");

        public void SetLoop(AudioSource source, bool loop) => Calls.Add($"Loop {loop}");


        public void SetPaused(bool paused) => Calls.Add($"Paused {paused}");

        /// <summary>
        /// The engine's own number format gives the short forms that the expected lines use, such
        /// as 0.25 and 1.5.
        /// </summary>
        private static string Num(float v) => Zelvano.Engine.Mathematics.Num.G(v);
    }
}
