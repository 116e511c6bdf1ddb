/*
 * Plays stages headless with the score-seeking autopilot and turns what happens into pacing
 * figures or an input script. Run gives each seed a world of its own and plays them in parallel
 * through Play, which steps the world and books time and events in a RunPace under the level label
 * of that moment. Within Play, Read turns a new section into hazards, pick-ups and points of
 * decision, and the frame loop uses those lists up as the ship passes them. Table then pools a
 * stage's runs into one markdown table. Script instead follows a single run and writes the
 * autopilot's inputs by frame number.
 */
using System.Globalization;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Soak;

/// <summary>
/// The pace of the stages as the score-seeking <see cref="Autopilot"/> meets it: each stage played headless from
/// many seeds (continuing after every death, so a run goes on through the levels), and per level label the time
/// the level lasted, how often something to decide arrives, deaths and pick-ups a minute, and the shortest time an
/// obstacle was on screen before it reached the ship.
/// </summary>
/// <remarks>
/// A thing to decide is a row of hazards (a ring's pieces, a mine) or a line of pick-ups, counted when the ship
/// reaches its start; things closer than <see cref="SameDecision"/> along the tube are one. An obstacle is on
/// screen from the first frame it lies inside the 1280×720 view at least <see cref="VisiblePixels"/> pixels
/// across. Times are seconds of the player's clock (slow motion counts double, a game over counts too).
/// </remarks>
public static class Pace
{
    /// <summary>
    /// Play converts its time limit into frames of this length: 10 minutes are 600 s, about 180,000
    /// frames.
    /// </summary>
    private const float Dt = 1f / 300f;
    /// <summary>
    /// The worlds are created with this screen size and Visible projects with it, so the two must
    /// stay the same for the pixel test to mean anything.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const float VisiblePixels = 4f;
    private const float SameDecision = 3f;

    // Pick-ups further apart than this along the tube start a new line.
    private const float LineBreak = 10f;

    /// <summary>
    /// The highest level label measured. Labels are currentLevel + 1, so a run stops once
    /// currentLevel reaches 10, and Table prints rows up to this label.
    /// </summary>
    private const int Levels = 10;

    /// <summary>
    /// Played when --stages is not given; each stage gets a table of its own, in this order.
    /// </summary>
    private static readonly string[] AllStages = [RunScene.Level1, RunScene.Level2, RunScene.Level3, RunScene.LevelMulti];

    /// <summary>
    /// Plays every stage from seeds firstSeed to firstSeed + seeds - 1 and builds the whole report
    /// before printing it, so the console and the --out file get the same text.
    /// </summary>
    public static int Run(string[] args)
    {
        var seeds = Option(args, "--seeds", 30);
        var firstSeed = Option(args, "--first-seed", 1);
        var minutes = Option(args, "--minutes", 10);
        var stages = Text(args, "--stages")?.Split(',') ?? AllStages;
        var output = Text(args, "--out");

        var report = new StringBuilder();
        foreach (var stage in stages)
        {
            var runs = new RunPace[seeds];
            // Each iteration has its own world and writes its own slot of the array, so no lock is
            // needed and the runs stay in seed order whichever finishes first. Parallel.For
            // returns when all are done, which Table relies on.
            Parallel.For(0, seeds, i => runs[i] = Play(stage, firstSeed + i, minutes * 60f));
            Table(report, stage, runs, minutes);
        }

        Console.Write(report.ToString());
        if (output != null)
        {
            File.WriteAllText(output, report.ToString());
        }

        return 0;
    }

    /// <summary>
    /// Writes what the score-seeking autopilot does in one run as an input script for the game's window
    /// (<c>--scene STAGE --seed N --dt D --input FILE</c>), and prints the frame at which each level came, so a
    /// tuned run can be watched and photographed at any level.
    /// </summary>
    public static int Script(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        var stage = Text(args, "--stage") ?? RunScene.Level1;
        var seed = Option(args, "--seed", 1);
        // The default is one sixtieth of a second as a float. The header line repeats dt with nine
        // digits, enough to read back exactly the same float; another step length would shift the
        // frame numbers of the script.
        var dt = float.Parse(Text(args, "--dt") ?? "0.016666668", c);
        var untilLevel = Option(args, "--until-level", 10);
        // The file name is the argument straight after --script, the same word that selects this
        // mode; the default serves when --script comes last.
        var path = Text(args, "--script") ?? "pace-input.txt";

        using var world = new World(new WorldOptions { Seed = seed, ScreenWidth = Width, ScreenHeight = Height });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(stage);
        var pilot = new Autopilot(world, int.MaxValue, seekScore: true);
        var script = new StringBuilder();
        script.Append(c, $"# {stage}, seed {seed}, --dt {dt.ToString("G9", c)}: the score-seeking autopilot\n");
        // NaN differs from every number, so the first frame writes the axis even when it is 0.
        // After that a line is written when the value changes, and the last one written holds in
        // between.
        var axis = float.NaN;
        var level = -1;
        // An upper bound in case the wanted level never comes: 600,000 frames are about 10,000 s
        // of play at the default step.
        for (var frame = 0; frame < 600_000; frame++)
        {
            // The autopilot decides before the step, and its axis and click are written under the
            // number of the frame about to run, counted from 0. Reading them after the step would
            // no longer match input to frame.
            pilot.BeforeFrame(dt);
            var now = pilot.Axis;
            if (now != axis)
            {
                axis = now;
                script.Append(c, $"{frame} axis Horizontal {now.ToString("G9", c)}\n");
            }

            if (pilot.Clicked is { } button)
            {
                script.Append(c, $"{frame} click {Zelvano.Engine.Hosting.HierarchyPath.Of(button)}\n");
            }

            world.Step(dt);
            var controller = pilot.Controller;
            // The level starts at -1, so the opening level is printed too. The loop ends on the
            // first level above --until-level, which leaves that level's whole play in the script.
            if (controller != null && controller.currentLevel + 1 != level)
            {
                level = controller.currentLevel + 1;
                Console.WriteLine(string.Create(c, $"level {level} at frame {frame}"));
                if (level > untilLevel)
                {
                    break;
                }
            }
        }

        File.WriteAllText(path, script.ToString());
        if (args.Contains("--replay"))
        {
            using var again = new World(new WorldOptions { Seed = seed, ScreenWidth = Width, ScreenHeight = Height });
            GameScenes.Register(again.Scenes);
            again.Scenes.LoadImmediate(stage);
            var driver = new Zelvano.Engine.Hosting.FrameDriver(again, Zelvano.Engine.Hosting.InputScript.Load(path));
            var shown = -1;
            for (var frame = 0; frame < 20_000; frame++)
            {
                driver.Step(dt);
                var lc = again.FindWithTag(VKTPlayer.GameControllerTag)?.GetComponent<VKTGameController>();
                if (lc != null && lc.currentLevel + 1 != shown)
                {
                    shown = lc.currentLevel + 1;
                    Console.WriteLine(string.Create(c, $"replayed: level {shown} at frame {frame}"));
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// Plays one seed for at most the given seconds and returns its measurements. It ends early
    /// when the label passes Levels or the controller is destroyed.
    /// </summary>
    private static RunPace Play(string stage, int seed, float seconds)
    {
        using var world = new World(new WorldOptions { Seed = seed, ScreenWidth = Width, ScreenHeight = Height });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(stage);
        // The stage is loaded before this, because the controller is fetched from the autopilot
        // right after. The second argument is the number of continues per run: with int.MaxValue
        // the run goes on after each death instead of restarting, so one controller can be held
        // throughout.
        var pilot = new Autopilot(world, int.MaxValue, seekScore: true);
        var pace = new RunPace();
        var c = pilot.Controller!;

        var known = new HashSet<SceneObject>();
        var pending = new List<SceneObject>();
        var decisions = new List<float>();
        var hazards = new List<Hazard>();
        var pickups = new List<VKTBlock>();
        // Index of the first decision the ship has not reached. It moves forward through a list
        // sorted by Z, so a decision is counted once.
        var next = 0;
        var last = float.NaN;
        var over = false;
        var frames = (int)(seconds / Dt);

        for (var frame = 1; frame <= frames; frame++)
        {
            pilot.BeforeFrame(Dt);
            world.Step(Dt);
            // Multiplied out from the frame number rather than summed, so rounding errors do not
            // pile up over many thousand frames.
            var t = frame * Dt;
            var label = c.currentLevel + 1;

            // The controller sets its first level before the first frame: that is where the run starts, no level-up.
            if (frame == 1)
            {
                pace.StartLabel = label;
                pace.Reached[label] = 0f;
            }

            // The first arrival at a label is kept. Clearing the last decision time keeps the gap
            // across a level-up out of the new level's intervals.
            if (!pace.Reached.ContainsKey(label))
            {
                pace.Reached[label] = t;
                last = float.NaN;
            }

            // This comes after the arrival is noted: label 11 gets a time in Reached, which Table
            // needs to tell how long level 10 lasted, but no LevelPace.
            if (label > Levels || c.IsDestroyed)
            {
                break;
            }

            var at = pace.At(label);
            at.Seconds += Dt;
            at.TargetSpeed = c.targetSpeed;
            // Reacts to the change and not to the state, so a game over lasting many frames is one
            // death. The interval is broken here as well, or the wait on the game-over screen
            // would pass for a quiet stretch of the level.
            if (c.isGameOver != over)
            {
                over = c.isGameOver;
                if (over)
                {
                    at.Deaths++;
                    last = float.NaN;
                }
            }

            // Sections start the frame after they are placed: read them once their walls and items are settled.
            for (var i = 0; i < pending.Count; i++)
            {
                Read(pending[i], decisions, hazards, pickups);
            }

            // The order matters: sections found in the last frame were read above, and those found
            // now wait for the next frame. The known set keeps a section that remains among the
            // roots from being read again.
            pending.Clear();
            var roots = world.Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                if (roots[r].GetComponent<VKTSection>() != null && known.Add(roots[r]))
                {
                    pending.Add(roots[r]);
                }
            }

            var shipZ = c.playerController!.Transform.Position.Z;
            // A loop, since one step may carry the ship past more than one start. The first
            // decision after a start, death or level-up has no predecessor, so it adds to the
            // count but gives no interval.
            while (next < decisions.Count && decisions[next] <= shipZ)
            {
                if (float.IsNaN(pace.FirstDecision))
                {
                    pace.FirstDecision = t;
                }

                at.Decisions++;
                if (!float.IsNaN(last))
                {
                    at.Intervals.Add(t - last);
                }

                last = t;
                next++;
            }

            var camera = Camera.Main(world);
            // Runs backwards because entries are removed on the way; removing one then shifts none
            // of those still to be visited.
            for (var i = hazards.Count - 1; i >= 0; i--)
            {
                var h = hazards[i];
                if (h.Z <= shipZ)
                {
                    // The time from first sight to arrival; the level keeps its smallest. Seen at
                    // 12.0 s and reached at 13.5 s gives 1.5 s, and a hazard that was never seen
                    // counts as 0.
                    at.OnScreen = MathF.Min(at.OnScreen, float.IsNaN(h.Seen) ? 0f : t - h.Seen);
                    hazards.RemoveAt(i);
                    continue;
                }

                if (float.IsNaN(h.Seen) && camera != null && Visible(camera, h))
                {
                    h.Seen = t;
                    // Hazard is a struct and h is a copy, so the time must be written back. It is
                    // set once: leaving the view later does not restart the clock.
                    hazards[i] = h;
                }
            }

            for (var i = pickups.Count - 1; i >= 0; i--)
            {
                var b = pickups[i];
                // Tested before destruction, so a pick-up that is both touched and destroyed in
                // this frame still counts. Untouched ones are dropped 20 units behind the ship,
                // which keeps the list short.
                if (b.isTouched)
                {
                    at.Pickups++;
                    pickups.RemoveAt(i);
                }
                else if (b.IsDestroyed || b.Transform.Position.Z < shipZ - 20f)
                {
                    pickups.RemoveAt(i);
                }
            }
        }

        return pace;
    }

    /// <summary>
    /// True when the hazard's centre is in front of the camera, inside the picture, and its image
    /// is large enough.
    /// </summary>
    private static bool Visible(Camera camera, Hazard h)
    {
        var p = camera.WorldToScreenPoint(h.Centre, Width, Height);
        // Written as a negated comparison so that a NaN depth is rejected along with zero and
        // negative ones.
        if (!(p.Z > 0f) || p.X < 0f || p.X > Width || p.Y < 0f || p.Y > Height)
        {
            return false;
        }

        // The view is 2 × depth × tan(fov / 2) high at the hazard's depth, and the hazard's share
        // of that times 720 is its height in pixels. Size 0.5 at depth 100 with a 60° view gives 1
        // / 115.5 × 720 = 6.2, visible; at depth 200 it is 3.1, not yet.
        var across = 2f * h.Size / (p.Z * 2f * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f)) * Height;
        return across >= VisiblePixels;
    }

    /// <summary>The hazards, pick-ups and things to decide of a section that has just started.</summary>
    private static void Read(SceneObject section, List<float> decisions, List<Hazard> hazards, List<VKTBlock> pickups)
    {
        var hazardZ = new List<float>();
        var pickupZ = new List<float>();
        for (var i = 0; i < section.ChildCount; i++)
        {
            var child = section.GetChild(i);
            var item = child.GetComponent<VKTItemSpawner>()?.currentItem;
            // A spawner stands for the item it holds; any other child stands for itself. Inactive
            // objects and those without a VKTBlock are passed over.
            var o = item ?? child;
            if (!o.ActiveInHierarchy || o.GetComponent<VKTBlock>() is not { } block)
            {
                continue;
            }

            var collider = o.GetComponent<Collider>();
            if (o.Tag == DirectionIndicator.HazardTag && collider != null)
            {
                var centre = o.Transform.TransformPoint(collider.center);
                // Half the extent, as Visible doubles it: half the height of a box, the radius of
                // a sphere, and 1 for other shapes.
                var size = collider switch
                {
                    BoxCollider box => box.size.Y * 0.5f,
                    SphereCollider sphere => sphere.radius,
                    _ => 1f,
                };
                // The position is taken once, here, and is not followed if the object moves
                // afterwards.
                hazards.Add(new Hazard { Centre = centre, Z = centre.Z, Size = size, Seen = float.NaN });
                hazardZ.Add(centre.Z);
            }
            else if (item != null)
            {
                pickups.Add(block);
                pickupZ.Add(o.Transform.Position.Z);
            }
        }

        var starts = new List<float>();
        // Hazards and pick-ups are grouped apart, each with its own gap, and then merged by
        // position, so a line of pick-ups beginning beside a ring does not make a second decision.
        Cluster(hazardZ, SameDecision, starts);
        Cluster(pickupZ, LineBreak, starts);
        starts.Sort();
        var first = decisions.Count;
        for (var i = 0; i < starts.Count; i++)
        {
            // Measured from the last start kept, not the last one seen: 10, 12 and 14 keep 10 and
            // 14. The count test lets the section's first start in and guards the index on an
            // empty list.
            if (decisions.Count == first || starts[i] - decisions[^1] >= SameDecision)
            {
                decisions.Add(starts[i]);
            }
        }

        // Sections are placed in order along the tube, but keep the list sorted whatever comes.
        if (first > 0 && decisions.Count > first && decisions[first] < decisions[first - 1])
        {
            decisions.Sort();
        }
    }

    /// <summary>
    /// Sorts the positions in place and adds the first of each group. Gaps are taken between
    /// neighbours, so a group may be longer than the limit: with 3, the positions 10, 12, 14, 20
    /// give 10 and 20. A gap of exactly the limit does not split.
    /// </summary>
    private static void Cluster(List<float> zs, float apart, List<float> starts)
    {
        zs.Sort();
        for (var i = 0; i < zs.Count; i++)
        {
            if (i == 0 || zs[i] - zs[i - 1] > apart)
            {
                starts.Add(zs[i]);
            }
        }
    }

    /// <summary>
    /// Appends one stage's section. It needs at least one run, because the quickest and slowest
    /// level-ups are read straight from the ends of the sorted list.
    /// </summary>
    private static void Table(StringBuilder o, string stage, RunPace[] runs, int minutes)
    {
        var c = CultureInfo.InvariantCulture;
        // A run without a level-up counts as infinity and sorts last, so the median turns to "not
        // reached" when enough runs fail to get there, instead of describing the lucky ones.
        var firstUp = Median(runs.Select(r => r.Reached.TryGetValue(r.StartLabel + 1, out var t) ? t : float.PositiveInfinity));
        var firstSection = Median(runs.Select(r => r.FirstDecision));
        o.Append(c, $"### {stage}\n\n");
        var ups = runs.Select(r => r.Reached.TryGetValue(r.StartLabel + 1, out var t) ? t : float.PositiveInfinity).OrderBy(x => x).ToList();
        o.Append(c, $"{runs.Length} seeds, up to {minutes} min each. Median time to the first level-up: {Secs(firstUp)}; the first thing to decide arrives at {Secs(firstSection)} (median).\n\n");
        o.Append(c, $"The first level-up over the seeds: quickest {Secs(ups[0])}, quartiles {Secs(Quantile(ups, 0.25))} / {Secs(Quantile(ups, 0.5))} / {Secs(Quantile(ups, 0.75))}, slowest {Secs(ups[^1])}.\n\n");
        o.Append("| level | target speed | lasted (median) | reached by | decisions/s | interval median | interval p90 | deaths/min | pick-ups/min | shortest on screen |\n");
        o.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        for (var label = 1; label <= Levels; label++)
        {
            var at = runs.Where(r => r.Levels.ContainsKey(label)).Select(r => r.Levels[label]).ToList();
            if (at.Count == 0)
            {
                continue;
            }

            // Reached at 60 s and left at 95 s gives 35 s. A run that ended within the level gives
            // infinity, and one that never came to it gives NaN and is left out.
            var lasted = Median(runs.Select(r => r.Reached.TryGetValue(label, out var a)
                ? (r.Reached.TryGetValue(label + 1, out var b) ? b - a : float.PositiveInfinity)
                : float.NaN).Where(x => !float.IsNaN(x)));
            // Rates are totals over total time, so long stays weigh more: 15 decisions in 30 s and
            // 90 in 90 s give 0.875 a second, not the mean of 0.5 and 1.
            var seconds = at.Sum(a => a.Seconds);
            var intervals = at.SelectMany(a => a.Intervals).OrderBy(x => x).ToList();
            var deaths = at.Sum(a => a.Deaths);
            var pickups = at.Sum(a => a.Pickups);
            var decisions = at.Sum(a => a.Decisions);
            var shortest = at.Min(a => a.OnScreen);
            // Infinity here means that no hazard was reached on this level; as NaN it prints as a
            // dash and not as "not reached".
            shortest = float.IsPositiveInfinity(shortest) ? float.NaN : shortest;
            o.Append(c, $"| {label} | {at.Max(a => a.TargetSpeed):F1} | {Secs(lasted)} | {at.Count} | {decisions / seconds:F2} | {Secs(Quantile(intervals, 0.5))} | {Secs(Quantile(intervals, 0.9))} | {deaths / (seconds / 60f):F2} | {pickups / (seconds / 60f):F1} | {Secs(shortest)} |\n");
        }

        o.Append('\n');
    }

    private static string Secs(float s) =>
        float.IsPositiveInfinity(s) ? "not reached" : float.IsNaN(s) ? "–" : s.ToString("F2", CultureInfo.InvariantCulture) + " s";

    private static float Median(IEnumerable<float> values) => Quantile(values.OrderBy(x => x).ToList(), 0.5);

    /// <summary>
    /// Takes the nearest element without interpolating, so infinities never enter a sum. For 30
    /// values the median is at 0.5 × 29 = 14.5, rounded to index 15. The list must be sorted
    /// already; an empty one gives NaN.
    /// </summary>
    private static float Quantile(List<float> sorted, double q)
    {
        if (sorted.Count == 0)
        {
            return float.NaN;
        }

        var i = (int)Math.Round(q * (sorted.Count - 1), MidpointRounding.AwayFromZero);
        return sorted[i];
    }

    /// <summary>
    /// A missing or unreadable number gives the fallback without a message.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var text = Text(args, name);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Returns whatever follows the first exact match of the name, even another option, and null
    /// when the name is absent or last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private struct Hazard
    {
        public System.Numerics.Vector3 Centre;
        public float Z;
        public float Size;
        /// <summary>
        /// Play's clock when it was first visible, NaN until then.
        /// </summary>
        public float Seen;
    }

    private sealed class LevelPace
    {
        public float Seconds;
        /// <summary>
        /// Overwritten each frame, so it ends as the target speed of the run's last frame on this
        /// level.
        /// </summary>
        public float TargetSpeed;
        public int Deaths;
        public int Pickups;
        public int Decisions;
        /// <summary>
        /// Starts at infinity so that the first hazard reached sets the minimum.
        /// </summary>
        public float OnScreen = float.PositiveInfinity;
        public List<float> Intervals { get; } = [];
    }

    private sealed class RunPace
    {
        public int StartLabel;
        public float FirstDecision = float.NaN;

        /// <summary>
        /// Time of first arrival by label; the starting label has 0. It can hold a label beyond
        /// Levels, which the dictionary of LevelPace does not.
        /// </summary>
        public Dictionary<int, float> Reached { get; } = [];

        public Dictionary<int, LevelPace> Levels { get; } = [];

        public LevelPace At(int label)
        {
            if (!Levels.TryGetValue(label, out var at))
            {
                at = new LevelPace();
                Levels[label] = at;
            }

            return at;
        }
    }
}
