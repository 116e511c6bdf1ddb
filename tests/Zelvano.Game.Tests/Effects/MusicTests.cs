/*
 * Covers a random song player, a timer that switches a music object on and a component that places
 * its object on a diagonal. Songs builds a radio and the song component, which finds the radio by
 * itself and then keeps it playing; the other tests build their scenes in place. Time moves only
 * through stepped frames, so clip lengths and delays turn directly into frame counts.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>Random songs, music that starts after a while, and the camera held on a diagonal.</summary>
public class MusicTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The lengths differ so that song counts can be bounded: at 0.05 s a frame, one lasts 20
    /// frames and the other 40.
    /// </summary>
    private static readonly AudioClip Short = new("Breve", 1f);
    private static readonly AudioClip Long = new("Lunga", 2f);
    private static readonly AudioClip Menu = new("Menu", 3f);

    /// <summary>
    /// Looping is switched on so that a test can see the song component switch it off. The before
    /// callback runs first, which places its objects ahead of the radio in the scene.
    /// </summary>
    private static EffectsWorld Songs(Action<SceneBuilder>? before = null, AudioClip? playing = null) =>
        EffectsWorld.Load(scene =>
        {
            before?.Invoke(scene);
            scene.Object("Radio").AddComponent<AudioSource>(a =>
            {
                a.clip = playing;
                a.loop = true;
                a.playOnAwake = playing != null;
            });
            scene.Object("Canzoni").AddComponent<CanzoneCasuale>(c => c.clips = [Short, Long]);
        });

    [Fact]
    public void SongsFollowOneAnotherAtRandomWithoutEndAndAStoppedPlayerStartsAgainWithANewOne()
    {
        using var w = Songs();
        w.Frames(1, Dt);
        var radio = w.Get<AudioSource>("Radio");
        Assert.Same(radio, w.Get<CanzoneCasuale>("Canzoni").player);
        Assert.False(radio.loop);

        var played = new List<string>();
        AudioClip? last = null;
        for (var i = 0; i < 400; i++)
        {
            // Never silent at the end of a frame: the next song starts in the frame the last one ended.
            Assert.True(radio.isPlaying, $"silent in frame {i}");
            // The clip alone cannot show a new song when the same one is drawn twice in a row, so
            // a playing time below one frame counts as a start too.
            if (radio.PlayingClip != last || radio.time < Dt)
            {
                last = radio.PlayingClip;
                played.Add(last!.Name);
            }

            w.Frames(1, Dt);
        }

        // The 400 frames last 20 seconds: about ten songs if all were long, twenty if all were
        // short, with a little room at both ends.
        Assert.InRange(played.Count, 8, 21);
        Assert.Contains("Breve", played);
        Assert.Contains("Lunga", played);

        radio.Stop();
        w.Frames(1, Dt);
        Assert.True(radio.isPlaying);
    }

    [Fact]
    public void APlayerThatAlreadyPlaysKeepsItsSongAndARandomOneFollowsIt()
    {
        using var w = Songs(playing: Menu);
        w.Frames(1, Dt);
        var radio = w.Get<AudioSource>("Radio");
        Assert.Same(Menu, radio.PlayingClip);
        Assert.False(radio.loop);
        // The three-second song ends within this time. Had looping stayed on, the same clip would
        // still be playing.
        w.Seconds(3.1f, Dt);
        Assert.True(radio.isPlaying);
        Assert.Contains(radio.PlayingClip, new[] { Short, Long });
    }

    [Fact]
    public void ThePlayerIsTheFirstActiveOneTheSceneHas()
    {
        // The switched-off radio is created first, so a search that counted inactive objects would
        // choose it.
        using var w = Songs(scene =>
        {
            var off = scene.Object("Spenta");
            off.AddComponent<AudioSource>(a => a.playOnAwake = false);
            off.SetActive(false);
        });
        w.Frames(1, Dt);
        Assert.Same(w.Get<AudioSource>("Radio"), w.Get<CanzoneCasuale>("Canzoni").player);
        Assert.Null(w.Get<AudioSource>("Spenta").PlayingClip);
    }

    [Fact]
    public void TheMusicObjectComesOnAfterItsSecondsOfGameTime()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var music = scene.Object("Musica");
            music.SetActive(false);
            scene.Object("Timer").AddComponent<AttivaMusicaTempo>(a =>
            {
                a.MusicaOggetto = music;
                a.DisattivaTempo = 2f;
            });
        });
        w.Seconds(1f, Dt);
        // At scale 0 the five seconds add no game time, so the delay stands at 1 second. The next
        // steps bring it to 1.9 and then 2.1, either side of the 2 second limit.
        w.World.Time.TimeScale = 0f;
        w.Seconds(5f, Dt);
        Assert.False(w.Find("Musica").ActiveSelf);
        w.World.Time.TimeScale = 1f;
        w.Seconds(0.9f, Dt);
        Assert.False(w.Find("Musica").ActiveSelf);
        w.Seconds(0.2f, Dt);
        Assert.True(w.Find("Musica").ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void TheZoomHoldsItsObjectOnTheDiagonalAtPositionTimesRootThree(float position)
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var pivot = scene.Object("Perno");
            pivot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            scene.Object("Camera", pivot).AddComponent<CameraZoom>();
        });
        w.Get<CameraZoom>("Perno/Camera").AdjustPosition(position);
        w.Frames(1);
        var local = w.Find("Perno/Camera").Transform.LocalPosition;
        // The position is local, so the pivot's 10 units along x play no part. For 2.5 the object
        // sits at (-2.5, 2.5, 2.5), about 4.33 from the pivot.
        Assert.Equal(new Vector3(-position, position, position), local);
        Assert.Equal(position * MathF.Sqrt(3f), local.Length(), 4);
    }
}
