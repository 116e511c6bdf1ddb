/*
 * Checks the components that remove objects by age or by the camera's distance, and the button
 * component that sends a named call to a controller. Each test builds a small "Track" scene
 * through Scene and moves world time on by hand. Expected moments are then bracketed by a check
 * shortly before and one shortly after, which leaves room for the step size.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Tests;

public class RemovalTests
{
    /// <summary>
    /// A callback that throws fails the test instead of only being logged. "Next" holds one plain
    /// object and exists so that a test has another scene to load.
    /// </summary>
    private static World Scene(SceneBuild build)
    {
        var world = new World(new WorldOptions { Seed = 1, ThrowOnCallbackError = true });
        world.Scenes.Register("Track", build);
        world.Scenes.Register("Next", static s => s.Object("Next"));
        world.Scenes.LoadImmediate("Track");
        return world;
    }

    /// <summary>
    /// The target is a point in world time and not a duration, so calls with rising values follow
    /// on from each other. The small margin keeps rounding in the summed steps from adding one step
    /// too many.
    /// </summary>
    private static void RunUntil(World world, float seconds, float dt = 0.05f)
    {
        while (world.Time.Time < seconds - 1e-4)
        {
            world.Step(dt);
        }
    }

    /// <summary>
    /// The lifetime is left at its default. The clip is placed to end with it: 10 - 2 = 8 s.
    /// </summary>
    [Fact]
    public void A_2_second_clip_starts_8_seconds_in_and_the_object_goes_at_10()
    {
        var clip = new AnimationClip("Fade", 2f);
        var world = Scene(s =>
        {
            var o = s.Object("Effect");
            // Without this the player might start by itself, and the check at 7.9 s would prove
            // nothing.
            o.AddComponent<Animation>(a => a.playAutomatically = false);
            o.AddComponent<VKTRemoveAfterTime>(r => r.removeAnimation = clip);
        });
        var effect = world.Find("Effect")!;
        var player = effect.GetComponent<Animation>()!;

        RunUntil(world, 7.9f);
        Assert.False(player.isPlaying);
        // The component has already handed its clip to the player, well before it is due.
        Assert.NotNull(player.GetClip("Fade"));
        RunUntil(world, 8.1f);
        Assert.True(player.IsPlaying("Fade"));
        RunUntil(world, 9.9f);
        Assert.False(effect.IsDestroyed);
        RunUntil(world, 10.1f);
        Assert.True(effect.IsDestroyed);
    }

    /// <summary>
    /// The start would fall at 1 - 3 = -2 s, so the clip must begin right away, within the first
    /// step.
    /// </summary>
    [Fact]
    public void A_clip_longer_than_the_lifetime_plays_at_once()
    {
        var world = Scene(s =>
        {
            var o = s.Object("Effect");
            o.AddComponent<Animation>(a => a.playAutomatically = false);
            o.AddComponent<VKTRemoveAfterTime>(r =>
            {
                r.removeAfterTime = 1f;
                r.removeAnimation = new AnimationClip("Long", 3f);
            });
        });
        world.Step(0.01f);

        Assert.True(world.Find("Effect")!.GetComponent<Animation>()!.IsPlaying("Long"));
    }

    [Fact]
    public void A_timed_object_kept_between_scenes_survives_a_load_and_still_goes_in_time()
    {
        var world = Scene(s => s.Object("Keeper").AddComponent<VKTRemoveAfterTime>(r =>
        {
            r.removeAfterTime = 1f;
            r.keepBetweenScenes = true;
        }));
        // Lets the timer start in the first scene, before the load.
        world.Step(0.05f);
        var keeper = world.Find("Keeper")!;
        world.Scenes.Load("Next");
        world.Step(0.05f);

        Assert.Equal("Next", world.Scenes.ActiveSceneName);
        Assert.False(keeper.IsDestroyed);
        // Reckoned from the start of the world: the load neither restarted the one-second lifetime
        // nor stopped it.
        RunUntil(world, 1.2f);
        Assert.True(keeper.IsDestroyed);
    }

    [Fact]
    public void A_passed_object_goes_at_the_first_check_with_the_camera_more_than_10_past_it()
    {
        var world = Scene(s =>
        {
            var camera = s.Object("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            camera.AddComponent<Body>(b =>
            {
                // Without gravity the camera keeps a steady 1.5 units per second along Z.
                b.useGravity = false;
                b.velocity = new Vector3(0f, 0f, 1.5f);
            });
            s.Object("Section").AddComponent<VKTDestroyAfterDistance>();
        });
        var section = world.Find("Section")!;

        // The camera is 7.5 past at the check at 5 s, 15 past at the check at 10 s.
        RunUntil(world, 9.9f);
        Assert.False(section.IsDestroyed);
        // By 9.9 s the camera is well over 10 past the section, which is still there: distance
        // alone is not enough until the next check comes round.
        Assert.True(world.Find("Main Camera")!.Transform.Position.Z > 11f);
        RunUntil(world, 10.1f);
        Assert.True(section.IsDestroyed);
    }

    [Fact]
    public void A_button_function_left_at_its_defaults_sends_ChangeLane_which_nothing_answers()
    {
        var world = Scene(s =>
        {
            var c = s.Object("Controller");
            c.Tag = "GameController";
            // The journal on the controller records the calls that reach it, so the test can see
            // which buttons got through.
            c.AddComponent<Journal>();
            s.Object("Button").AddComponent<VKTButtonFunction>();
            s.Object("Hit").AddComponent<VKTButtonFunction>(b =>
            {
                b.mouseDownFunction = "Hit";
                b.parameter = 3;
            });
            s.Object("Silent").AddComponent<VKTButtonFunction>(b => b.mouseDownFunction = string.Empty);
        });
        world.Step(0.02f);

        world.Find("Button")!.GetComponent<VKTButtonFunction>()!.ExecuteMouseDown();
        world.Find("Silent")!.GetComponent<VKTButtonFunction>()!.ExecuteMouseDown();
        world.Find("Hit")!.GetComponent<VKTButtonFunction>()!.ExecuteMouseDown();

        // Three buttons were pressed and one call arrived, with its parameter.
        Assert.Equal(["Hit 3"], world.Find("Controller")!.GetComponent<Journal>()!.calls);
        // The scene set no target on this button; the component found the controller by itself.
        Assert.Equal("Controller", world.Find("Button")!.GetComponent<VKTButtonFunction>()!.targetObject!.Name);
        // A message that nobody answers must not leave a warning behind.
        Assert.Empty(world.Log.Entries);
    }
}
