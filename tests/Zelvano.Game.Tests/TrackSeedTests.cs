using System.Globalization;
using System.Text;
using Zelvano.Engine.Timing;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>The track a seed gives, whatever the player, the frame step or the effects do.</summary>
public class TrackSeedTests
{
    // Draws from the effects and cosmetic streams every frame, as many times as the frame count says: effects
    // firing far more than a run's own would.
    private sealed class EffectStorm : Behaviour
    {
        protected override void Update()
        {
            var fx = World.Randoms.Get(RandomStreams.Effects);
            for (var i = 0; i < (Time.FrameCount % 7) + 1; i++)
            {
                fx.Range(0f, 1f);
                Random.Range(0, 10);
            }
        }
    }

    /// <summary>Each section in the order it was placed: its template, roll, which walls it hid and which items it carries.</summary>
    private static List<string> Track(string scene, int seed, float steer, float dt, bool storm, double seconds)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        if (storm)
        {
            world.CreateObject("Storm").AddComponent<EffectStorm>();
        }

        var seen = new HashSet<VKTSection>();
        var pending = new List<VKTSection>();
        var track = new List<string>();
        var sections = new List<VKTSection>();
        for (var i = 0; i < (int)(seconds / dt); i++)
        {
            world.Input.SetAxis("Horizontal", steer);
            world.Step(dt);

            // A section's draws are made by its start-up, which runs in the frame after it is placed.
            foreach (var s in pending)
            {
                track.Add(Signature(s.SceneObject));
            }

            pending.Clear();
            sections.Clear();
            foreach (var root in world.Roots)
            {
                root.GetComponentsInChildren(sections, includeInactive: true);
            }

            foreach (var s in sections)
            {
                if (seen.Add(s))
                {
                    pending.Add(s);
                }
            }
        }

        world.Dispose();
        return track;
    }

    private static string Signature(SceneObject o)
    {
        var b = new StringBuilder();
        b.Append(o.Name).Append(' ').Append(o.Transform.EulerAngles.Z.ToString("G7", CultureInfo.InvariantCulture)).Append(':');
        Describe(o, b);
        return b.ToString();
    }

    private static void Describe(SceneObject o, StringBuilder b)
    {
        for (var i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            b.Append(' ').Append(c.Name).Append(c.ActiveSelf ? '+' : '-');
            Describe(c, b);
        }
    }

    [Theory]
    [InlineData(RunScene.Level1, 6)]
    [InlineData(RunScene.Level1, 2)]
    [InlineData(RunScene.Level2, 11)]
    [InlineData(RunScene.Level3, 4)]
    public void A_seed_gives_one_track_with_no_input_steering_either_way_any_frame_step_and_effects_on(string scene, int seed)
    {
        var baseline = Track(scene, seed, 0f, 1f / 300f, storm: false, seconds: 15);
        var runs = new (string What, List<string> Track)[]
        {
            ("holding left", Track(scene, seed, -1f, 1f / 300f, storm: false, seconds: 15)),
            ("holding right", Track(scene, seed, 1f, 1f / 300f, storm: false, seconds: 15)),
            ("with effects on", Track(scene, seed, 1f, 1f / 300f, storm: true, seconds: 15)),
            ("at 60 frames a second", Track(scene, seed, 1f, 1f / 60f, storm: false, seconds: 15)),
        };

        Assert.True(baseline.Count >= 10, $"only {baseline.Count} sections placed");
        foreach (var (what, track) in runs)
        {
            var common = Math.Min(baseline.Count, track.Count);
            Assert.True(common >= 10, $"{what}: only {common} sections placed");
            Assert.Equal(baseline.Take(common), track.Take(common));
        }

        // Another seed gives another track.
        Assert.NotEqual(baseline, Track(scene, seed + 1, 0f, 1f / 300f, storm: false, seconds: 15).Take(baseline.Count));
    }
}
