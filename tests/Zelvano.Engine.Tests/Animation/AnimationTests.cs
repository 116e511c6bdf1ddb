/*
 * Steps a World in quarter seconds and checks what animation clips do to scene objects: the pose,
 * the playback state and the time inside the clip. Slide and AddPlayer build a clip and a player
 * that waits for Play, and Run turns seconds into steps. Play already samples the clip at time 0
 * and each step then adds scaled time, so after n unscaled steps a clip stands at n * 0.25
 * seconds. The last test evaluates curves directly, without a world.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using AnimationPlayer = Zelvano.Engine.Animation.Animation;

namespace Zelvano.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// A quarter is exact in binary, so sums of steps carry no rounding error and a two-second clip
    /// ends on precisely the eighth step.
    /// </summary>
    private const float Dt = 0.25f;

    private static World NewWorld() => new(new WorldOptions { ThrowOnCallbackError = true });

    // x goes from 0 to 10 over 2 seconds.
    private static AnimationClip Slide(WrapMode mode) =>
        new AnimationClip("Slide", wrapMode: mode).SetCurve(AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 2f, 10f));

    /// <summary>
    /// Automatic play is off so that the test picks the moment of the start; automatic play has a
    /// test of its own.
    /// </summary>
    private static AnimationPlayer AddPlayer(SceneObject obj, AnimationClip clip) =>
        obj.AddComponent<AnimationPlayer>(a =>
        {
            a.playAutomatically = false;
            a.AddClip(clip);
        });

    /// <summary>
    /// Whole steps only: 1.75 seconds is 7 steps, and a time that is no multiple of Dt is rounded
    /// to the nearest count.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// Slide moves 5 units a second for 2 seconds. At 2.5 s Loop has wrapped to 0.5 s, so x is 2.5,
    /// while PingPong is on its way back at 1.5 s, so x is 7.5; at 4.5 s PingPong goes forward
    /// again at 0.5 s. Once and ClampForever both hold 10 past the end, but only ClampForever still
    /// counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1f, 5f, true)]
    [InlineData(WrapMode.Once, 2f, 10f, false)]
    [InlineData(WrapMode.Once, 3f, 10f, false)]
    [InlineData(WrapMode.Loop, 1.5f, 7.5f, true)]
    [InlineData(WrapMode.Loop, 2.5f, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 2.5f, 7.5f, true)]
    [InlineData(WrapMode.PingPong, 4.5f, 2.5f, true)]
    [InlineData(WrapMode.ClampForever, 3f, 10f, true)]
    public void ClipsSampleTheirCurvesByWrapMode(WrapMode mode, float seconds, float expectedX, bool stillPlaying)
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Banner");
        var player = AddPlayer(obj, Slide(mode));

        Assert.True(player.Play("Slide"));
        Run(world, seconds);

        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(stillPlaying, player.IsPlaying("Slide"));
        Assert.Equal(stillPlaying, player.isPlaying);
    }

    [Fact]
    public void ClipsAreFoundByNameWithTheirLength()
    {
        using var world = NewWorld();
        var player = AddPlayer(world.CreateObject("Block"), Slide(WrapMode.Once));
        var fade = new AnimationClip("Fade", 0.75f);
        player.AddClip(fade, "Vanish");

        // Slide was given no length of its own; the 2 comes from its curve's last key.
        Assert.Equal(2f, player.GetClip("Slide")!.length);
        Assert.Equal(0.75f, player["Vanish"]!.length);
        Assert.Same(fade, player.GetClip("Vanish"));
        // The name passed to AddClip replaces the clip's own for lookups, so "Fade" finds nothing.
        Assert.Null(player.GetClip("Fade"));
        Assert.Null(player["Nothing"]);
        Assert.False(player.Play("Nothing"));
        Assert.Equal(2, player.ClipCount);
    }

    [Fact]
    public void APlayedClipShowsItsFirstPoseAtOnceAndCountsFromTheNextFrame()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Banner");
        obj.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        var player = AddPlayer(obj, Slide(WrapMode.Once));
        world.Step(Dt);

        player.Play("Slide");
        // No step has run since Play, so Play itself applied time 0. Y and Z keep their values
        // because the clip has a curve for X only.
        Assert.Equal(new Vector3(0f, 4f, 5f), obj.Transform.LocalPosition);

        // Seven steps reach 1.75 s; the eighth lands on 2 s, which ends the clip and leaves its
        // last pose.
        Run(world, 1.75f);
        Assert.True(player.isPlaying);
        world.Step(Dt);
        Assert.False(player.isPlaying);
        Assert.Equal(new Vector3(10f, 4f, 5f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void PlayingAgainDoesNotRewindButPlayingAnotherClipStopsTheFirst()
    {
        using var world = NewWorld();
        var player = AddPlayer(world.CreateObject("Banner"), Slide(WrapMode.Once));
        player.AddClip(new AnimationClip("Pulse", 1f, WrapMode.Loop));
        player.Play("Slide");
        Run(world, 1f);

        player.Play("Slide");
        // A second Play of the running clip neither restarts it nor moves its time from 1 s.
        Assert.Equal(1f, player["Slide"]!.time);

        player.Play("Pulse");
        Assert.False(player.IsPlaying("Slide"));
        // Being stopped by another clip also rewinds: the time goes from 1 s back to 0.
        Assert.Equal(0f, player["Slide"]!.time);
        Assert.True(player.IsPlaying("Pulse"));

        player.Stop();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void TheDefaultClipPlaysAutomaticallyEachTimeTheObjectBecomesActive()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("LevelUp");
        // Made inactive before the player is added, so that adding it cannot start the clip.
        obj.SetActive(false);
        var clip = Slide(WrapMode.Once);
        var player = obj.AddComponent<AnimationPlayer>(a => a.clip = clip);
        Run(world, 1f);
        Assert.False(player.isPlaying);

        obj.SetActive(true);
        // Activation starts the clip at once, without waiting for a step.
        Assert.True(player.IsPlaying("Slide"));
        Run(world, 2f);
        Assert.False(player.isPlaying);

        obj.SetActive(false);
        obj.SetActive(true);
        // The clip had already run to its end, so this start comes from the new activation.
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void TimeIsScaled()
    {
        using var world = NewWorld();
        var obj = world.CreateObject("Banner");
        var player = AddPlayer(obj, Slide(WrapMode.Once));
        player.Play("Slide");

        world.Time.TimeScale = 0f;
        Run(world, 1f);
        Assert.Equal(0f, obj.Transform.LocalPosition.X);

        world.Time.TimeScale = 0.5f;
        Run(world, 1f);
        // One second at half speed is 0.5 s of clip time, and 0.5 * 5 gives 2.5. The second at
        // scale 0 added nothing.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void RotationScaleAndColourCurvesPoseTheObjectAndItsOwnMaterial()
    {
        using var world = NewWorld();
        var shared = new Material("Glass");
        var obj = world.CreateObject("Gem");
        var renderer = obj.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
        var clip = new AnimationClip("Spin")
            .SetCurve(AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var player = AddPlayer(obj, clip);

        player.Play("Spin");
        Run(world, 0.5f);

        // Halfway through the one-second clip: 90 degrees gives 45, the scale from 1 to 3 gives 2,
        // and alpha from 1 to 0 gives 0.5.
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2f, 1f, 1f), obj.Transform.LocalScale);
        Assert.Equal(0.5f, renderer.material.color.A, 4);
        Assert.Equal(1f, renderer.material.color.R);
        // The fade must go to the renderer's own copy of the material; written to the shared one,
        // it would show on every object using it.
        Assert.Equal(1f, shared.color.A);
    }

    [Fact]
    public void ACodeDrivenClipGetsTheTimeInsideTheClip()
    {
        using var world = NewWorld();
        var seen = new List<float>();
        var clip = new AnimationClip("Blink", 1f, WrapMode.Loop) { Sampler = (_, t) => seen.Add(t) };
        var player = AddPlayer(world.CreateObject("Lamp"), clip);

        player.Play("Blink");
        Run(world, 1.5f);

        // The first 0 comes from Play and the other six values from the steps. At exactly 1 s the
        // loop gives 0 again, so the sampler does not see the clip's full length.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f], seen);
    }

    [Fact]
    public void AClonedPlayerHasTheClipsButNotThePlayback()
    {
        using var world = NewWorld();
        var template = world.CreateTemplate("Block");
        var clip = Slide(WrapMode.Once);
        template.AddComponent<AnimationPlayer>(a =>
        {
            a.playAutomatically = false;
            a.AddClip(clip, "Remove");
        });
        var first = world.Instantiate(template).GetComponent<AnimationPlayer>()!;
        first.Play("Remove");
        Run(world, 1f);

        // Cloned from an object in mid-play, not from the template, so there is playback that
        // could wrongly be carried over.
        var second = world.Instantiate(first.SceneObject).GetComponent<AnimationPlayer>()!;

        Assert.Same(clip, second.GetClip("Remove"));
        Assert.False(second.isPlaying);
        Assert.Equal(0f, second["Remove"]!.time);
        // The clip object is shared, but each player has its own state for it, so one can run
        // while the other stands at 0.
        Assert.NotSame(first["Remove"], second["Remove"]);
        Assert.True(first.isPlaying);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 20f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 15f)]
    [InlineData(CurveInterpolation.Constant, 0.9f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    public void CurvesInterpolateBetweenKeysAndHoldOutside(CurveInterpolation mode, float time, float expected)
    {
        // The keys are given out of order, so the curve has to sort them by time. Times before 0
        // hold the first value and times after 2 hold the last. Smooth eases between keys by 3t² -
        // 2t³: at 0.25 that is 0.15625, times 10 gives 1.5625.
        var curve = new AnimationCurve(mode, new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
