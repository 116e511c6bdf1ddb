/*
 * Checks what a VKTBlock does when a collider enters it: who gets its messages, when it fires, and
 * what sound and effect it leaves. Build registers and loads a small scene, runs one step and
 * returns a Track, through which a test moves the toucher and looks objects up by name. The
 * block's messages are read back as strings from the Journal components, with the value appended
 * when the message took one. Each call to Build makes a new world, so tests share no state, but
 * repeated flights within one test act on the same block.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Physics;

namespace Zelvano.Game.Tests;

/// <summary>A block at z 10, a journal tagged "GameController" with an audio source, and a toucher that flies through.</summary>
public class BlockTests
{
    private const float Step = 0.02f;

    private sealed class Track
    {
        public required World World { get; init; }

        public SceneObject Block => World.Find("Block")!;

        public VKTBlock Component => World.Find("Block")!.GetComponent<VKTBlock>()!;

        public List<string> Controller => World.Find("Controller")!.GetComponent<Journal>()!.calls;

        public List<string> Toucher => World.Find("Toucher")!.GetComponent<Journal>()!.calls;

        public AudioSource Audio => World.Find("Controller")!.GetComponent<AudioSource>()!;

        /// <summary>Moves the toucher from z 0 through the block to z 20, one physics step a frame.</summary>
        public void FlyThrough(string name = "Toucher")
        {
            // The position is set directly, so the toucher is only tested where a step finds it: z
            // 0, 2, 4 and so on, with the sixth of eleven steps exactly on the block's centre at
            // 10. A larger stride could jump over the box. Each call starts again at z 0, outside
            // the block, so a second flight is a second entry.
            var t = World.Find(name)!.Transform;
            for (var z = 0f; z <= 20f; z += 2f)
            {
                t.Position = new Vector3(0f, 0f, z);
                World.Step(Step);
            }
        }
    }

    private static Track Build(Action<VKTBlock> configure, Action<SceneBuilder>? more = null)
    {
        var world = new World(new WorldOptions { Seed = 1, ThrowOnCallbackError = true });
        world.Scenes.Register("Blocks", scene =>
        {
            var controller = scene.Object("Controller");
            controller.Tag = "GameController";
            controller.AddComponent<Journal>();
            controller.AddComponent<AudioSource>(a => a.playOnAwake = false);

            var toucher = scene.Object("Toucher");
            toucher.Tag = "Player";
            toucher.AddComponent<SphereCollider>();
            toucher.AddComponent<Journal>();

            // Runs before the block is made, so that objects created here can be captured in a
            // local and handed to the block by configure.
            more?.Invoke(scene);
            var block = scene.Object("Block");
            block.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
            block.AddComponent<BoxCollider>(b => b.isTrigger = true);
            block.AddComponent(configure);
        });
        world.Scenes.LoadImmediate("Blocks");
        // The first step is taken here, so a test can read what the block set up for itself, such
        // as its sound source, right after Build.
        world.Step(Step);
        return new Track { World = world };
    }

    private static TouchFunction F(string name, string tag, float value = 0f) =>
        new() { functionName = name, targetTag = tag, functionParameter = value };

    [Fact]
    public void The_touching_collider_gets_TouchTarget_messages_and_tagged_objects_get_the_value()
    {
        // The two entries separate the two kinds of target: TouchTarget goes to whatever entered
        // the block, any other text is a tag to look up. Each journal must hold its own message
        // and not the other's.
        var track = Build(b => b.touchFunctions = [F("Die", TouchFunction.TouchTarget), F("ChangeScore", "GameController", 10f)]);
        track.FlyThrough();

        Assert.Equal(["Die"], track.Toucher);
        Assert.Equal(["ChangeScore 10"], track.Controller);
        Assert.True(track.Component.isTouched);
        // Despite its name, thisTransform holds the block's SceneObject, not its Transform.
        Assert.Same(track.Block, track.Component.thisTransform);
    }

    [Fact]
    public void A_block_fires_once_however_often_it_is_entered()
    {
        var track = Build(b => b.touchFunctions = [F("Mark", "GameController")]);
        track.FlyThrough();
        track.FlyThrough();

        Assert.Equal(["Mark"], track.Controller);
    }

    [Fact]
    public void Any_other_tag_does_nothing_and_leaves_the_block_armed()
    {
        var track = Build(b => b.touchFunctions = [F("Mark", "GameController")]);
        // Changed after Build, which always makes the toucher a "Player". The second flight, with
        // the tag restored, proves that the ignored entry did not use up the block's single
        // firing.
        track.World.Find("Toucher")!.Tag = "Untagged";
        track.FlyThrough();

        Assert.Empty(track.Controller);
        Assert.False(track.Component.isTouched);

        track.World.Find("Toucher")!.Tag = "Player";
        track.FlyThrough();
        Assert.Equal(["Mark"], track.Controller);
    }

    [Fact]
    public void Entries_without_a_name_or_a_target_are_skipped_and_the_rest_fire_in_order()
    {
        // The values 1 to 4 show which entries got through: 2 has no name, 3 has no target and the
        // null has neither, so only 1 and 4 may arrive, in that order.
        var track = Build(b => b.touchFunctions =
        [
            F("Hit", "GameController", 1f),
            F(string.Empty, "GameController", 2f),
            F("Hit", string.Empty, 3f),
            null,
            F("Hit", "GameController", 4f),
        ]);
        track.FlyThrough();

        Assert.Equal(["Hit 1", "Hit 4"], track.Controller);
    }

    [Fact]
    public void A_tag_that_names_nothing_logs_one_line_and_the_other_entries_still_fire()
    {
        // The unmatched tag comes first, so "Hit 2" arriving shows that the loop goes on after it.
        var track = Build(b => b.touchFunctions = [F("Hit", "Nessuno", 1f), F("Hit", "GameController", 2f)]);
        track.FlyThrough();

        Assert.Equal(["Hit 2"], track.Controller);
        var lines = track.World.Log.Entries.Where(e => e.Text.Contains("Nessuno", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Equal(Zelvano.Engine.Diagnostics.LogLevel.Info, lines[0].Level);
    }

    [Fact]
    public void A_float_reaches_the_whole_points_of_ChangeScore_rounded_half_to_even()
    {
        // Both values are needed to pin the rule down: rounding halves away from zero would give 3
        // and 4, and truncation 2 and 3; only half to even gives 2 and 4.
        var track = Build(b => b.touchFunctions = [F("ChangeScore", "GameController", 2.5f), F("ChangeScore", "GameController", 3.5f)]);
        track.FlyThrough();

        Assert.Equal(["ChangeScore 2", "ChangeScore 4"], track.Controller);
    }

    [Fact]
    public void A_block_removed_on_touch_still_plays_its_sound_and_leaves_its_effect()
    {
        var clip = new AudioClip("Coin", 0.5f);
        SceneObject? effect = null;
        var track = Build(
            b =>
            {
                b.touchFunctions = [F("Mark", "GameController")];
                b.destroyOnTouch = true;
                b.soundPickup = clip;
                // Not null by now: Build calls the scene callback, which assigns effect, before
                // this one.
                b.pickupEffect = effect;
            },
            scene =>
            {
                effect = scene.Template("Sparkle");
                // The template is turned on purpose, so the identity rotation checked below shows
                // that the spawned effect does not take the template's rotation.
                effect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
            });
        // Kept before the flight, because track.Block searches by name on every read and the check
        // needs the same object after its removal.
        var block = track.Block;
        track.FlyThrough();

        Assert.True(block.IsDestroyed);
        // The sound is counted on the controller's source, which outlives the block.
        Assert.Equal(1, track.Audio.OneShotCount);
        var sparkle = track.World.Roots.Single(r => r.Name == "Sparkle");
        Assert.Equal(new Vector3(0f, 0f, 10f), sparkle.Transform.Position);
        Assert.Equal(Quaternion.Identity, sparkle.Transform.Rotation);
    }

    [Fact]
    public void A_block_finds_its_sound_source_by_tag_and_keeps_the_scenes_one_when_the_tag_names_nothing()
    {
        SceneObject? speaker = null;
        var track = Build(
            b =>
            {
                b.soundSourceTag = "Nessuno";
                b.soundSource = speaker;
            },
            scene => speaker = scene.Object("Speaker"));
        Assert.Equal("Speaker", track.Component.soundSource!.Name);

        // With nothing configured the block's default tag leads to the controller.
        var found = Build(_ => { });
        Assert.Equal("Controller", found.Component.soundSource!.Name);
    }
}
