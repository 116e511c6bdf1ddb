/*
 * Checks how a run lays out its level: which section is drawn, where along Z it lands, which walls
 * it hides, how far it rolls and what its item slots clone. A test builds section templates while
 * RunFixture loads the scene, steps the world so that the controller places clones, then reads
 * those clones back from the world's roots. A section is placed in one frame and sets itself up in
 * the next, so the frame counts matter. Many steps last zero seconds, which keeps the rig still
 * and the number of sections predictable.
 */
using System.Numerics;

namespace Zelvano.Game.Tests;

public class PlacementTests
{
    /// <summary>
    /// The walls are children of the template and are also listed in VKTSection, so a test can
    /// count hidden ones through the children. Without a roll argument the range is 0 to 0, which
    /// leaves the section upright.
    /// </summary>
    private static SceneObject Section(SceneBuilder scene, string name, int walls, int hidden = 0, Vector2? roll = null)
    {
        var t = scene.Template(name);
        var list = new SceneObject?[walls];
        for (var i = 0; i < walls; i++)
        {
            list[i] = scene.Object($"Wall{i}", t);
        }

        t.AddComponent<VKTSection>(s =>
        {
            s.walls = list;
            s.hiddenWalls = hidden;
            s.randomRotation = roll ?? new Vector2(0f, 0f);
        });
        return t;
    }

    /// <summary>
    /// A clone keeps its template's name, so the name is enough to find it. The result follows the
    /// order of the roots, and the tests that compare Z values rely on that being the order of
    /// placement.
    /// </summary>
    private static List<SceneObject> Placed(World world, string name)
    {
        var found = new List<SceneObject>();
        foreach (var r in world.Roots)
        {
            if (r.Name == name)
            {
                found.Add(r);
            }
        }

        return found;
    }

    [Fact]
    public void Sections_are_placed_one_a_frame_at_20_75_130_until_500_ahead_of_the_rig()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0) }]);
        run.World.Step(0f);
        Assert.Single(Placed(run.World, "A"));

        run.Frames(20, 0f);
        var z = Placed(run.World, "A").Select(s => s.Transform.Position.Z).ToArray();

        // 20 + 55 k below 500: k = 0 … 8, nine sections; the rig has not moved.
        Assert.Equal(Enumerable.Range(0, 9).Select(k => 20f + (55f * k)), z);
        // The ninth section lands at 20 + 55 × 8 = 460 and the position moves on to 515. That is
        // past 500, so the remaining frames place nothing.
        Assert.Equal(515f, run.Controller.sectionPosition);
    }

    [Fact]
    public void Chances_expand_in_order_and_draw_in_proportion()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections =
        [
            new Spawn { spawnObject = Section(scene, "A", 0), spawnChance = 3 },
            new Spawn { spawnObject = Section(scene, "Never", 0), spawnChance = 0 },
            new Spawn { spawnObject = Section(scene, "B", 0), spawnChance = 1 },
        ]);
        run.World.Step(0f);

        // A spawn is repeated once per unit of its chance, 3 + 0 + 1 = 4 entries, so an even draw
        // from this list yields A three times as often as B.
        var names = run.Controller.sectionsList.Select(s => s!.spawnObject!.Name);
        Assert.Equal(["A", "A", "A", "B"], names);

        var a = 0;
        var b = 0;
        for (var i = 0; i < 4000; i++)
        {
            var placed = run.Controller.CreateSection(run.Controller.sectionsList)!;
            if (placed.Name == "A")
            {
                a++;
            }
            else
            {
                b++;
            }

            // Destroying each clone keeps 4000 sections from piling up in the world.
            run.World.Destroy(placed);
        }

        run.World.Step(0f);
        // About 3000 A to 1000 B are due, a ratio of 3; the margin of 0.4 allows for the
        // randomness of the draw.
        Assert.InRange(a / (float)b, 2.6f, 3.4f);
    }

    [Fact]
    public void A_list_without_chances_places_nothing()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0), spawnChance = 0 }]);
        run.Frames(5);

        Assert.Empty(run.Controller.sectionsList);
        Assert.Empty(Placed(run.World, "A"));
        // The position advances only with a placed section, so it is still at its start of 20
        // after five frames.
        Assert.Equal(20f, run.Controller.sectionPosition);
    }

    [Fact]
    public void A_new_gap_applies_to_the_sections_placed_after_it()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0) }]);
        run.World.Step(0f);
        run.World.Step(0f);
        // Sections stand at 20 and 75 by now, and the next position, 130, was already worked out
        // with the old gap of 55. The level-up therefore shows one section later, at 130 + 70 =
        // 200.
        run.Controller.LevelUp();
        run.Frames(2, 0f);

        var z = Placed(run.World, "A").Select(s => s.Transform.Position.Z).ToArray();
        Assert.Equal(new[] { 20f, 75f, 130f, 200f }, z);
    }

    [Theory]
    [InlineData(5, 7, 5)]
    [InlineData(8, 7, 7)]
    [InlineData(8, 0, 0)]
    [InlineData(8, -2, 0)]
    [InlineData(0, 7, 0)]
    public void A_section_hides_as_many_walls_as_it_has_up_to_its_count(int walls, int hidden, int expectedHidden)
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", walls, hidden) }]);
        // The first frame places the section and the second lets it hide its walls.
        run.Frames(2, 0f);

        var section = Placed(run.World, "A")[0];
        var hiddenNow = 0;
        for (var i = 0; i < section.ChildCount; i++)
        {
            hiddenNow += section.GetChild(i).ActiveSelf ? 0 : 1;
        }

        Assert.Equal(expectedHidden, hiddenNow);
        // Hiding counts hiddenWalls down to 0, even from 7 when there are only 5 walls to hide. A
        // negative count such as -2 hides nothing and stays as it was.
        Assert.Equal(Math.Min(0, hidden), section.GetComponent<VKTSection>()!.hiddenWalls);
    }

    [Fact]
    public void A_ring_of_8_with_7_hidden_keeps_one_wall_that_changes_from_section_to_section()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 8, 7) }]);
        // Nine frames place the nine sections; the extra ones give the last section time to hide
        // its walls.
        run.Frames(12, 0f);

        var kept = new HashSet<string>();
        foreach (var s in Placed(run.World, "A"))
        {
            var left = Enumerable.Range(0, s.ChildCount).Select(s.GetChild).Where(w => w.ActiveSelf).ToList();
            Assert.Single(left);
            kept.Add(left[0].Name);
        }

        Assert.True(kept.Count >= 3, $"nine sections kept only {string.Join(", ", kept)}");
    }

    [Fact]
    public void Shuffle_gives_every_order_of_three_about_equally()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0) }]);
        run.Frames(1, 0f);
        var section = Placed(run.World, "A")[0].GetComponent<VKTSection>()!;
        var a = run.World.CreateObject("a");
        var b = run.World.CreateObject("b");
        var c = run.World.CreateObject("c");

        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            // A fresh array goes in on each pass, so no shuffle starts from the result of the one
            // before. Three objects have 3 × 2 × 1 = 6 orders, each due about 1000 times in 6000
            // passes.
            var order = string.Concat(section.Shuffle([a, b, c]).Select(o => o!.Name));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void A_fixed_roll_range_rolls_every_section_by_exactly_that_angle()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0, roll: new Vector2(90f, 90f)) }]);
        run.Frames(6, 0f);

        // A non-null thisTransform marks a section that has started. Six frames place six
        // sections, but the last has not started yet, which leaves five.
        var started = Placed(run.World, "A").Where(s => s.GetComponent<VKTSection>()!.thisTransform != null).ToList();
        Assert.Equal(5, started.Count);
        Assert.All(started, s => Assert.Equal(90f, s.Transform.EulerAngles.Z, 3));
    }

    [Fact]
    public void The_full_roll_range_gives_whole_degrees()
    {
        var run = RunFixture.Load(build: (scene, c) => c.sections = [new Spawn { spawnObject = Section(scene, "A", 0, roll: new Vector2(0f, 360f)) }]);
        run.Frames(11, 0f);

        var angles = Placed(run.World, "A").Select(s => s.Transform.EulerAngles.Z).ToList();
        Assert.All(angles, z => Assert.Equal(MathF.Round(z), z, 2));
        // At least five different angles among the nine sections show that the roll is drawn per
        // section.
        Assert.True(angles.Distinct().Count() > 4);
    }

    [Fact]
    public void An_item_slot_clones_one_candidate_unrolled_under_itself_and_an_empty_slot_stays_empty()
    {
        var run = RunFixture.Load(build: (scene, c) =>
        {
            var coin = scene.Template("Coin");
            var section = Section(scene, "A", 0, roll: new Vector2(90f, 90f));
            var slot = scene.Object("Slot", section);
            slot.Transform.LocalPosition = new Vector3(4f, 0f, 3f);
            slot.AddComponent<VKTItemSpawner>(s => s.itemsToSpawn = [coin]);
            scene.Object("Empty", section).AddComponent<VKTItemSpawner>();
            c.sections = [new Spawn { spawnObject = section }];
        });
        run.Frames(2, 0f);

        var placed = Placed(run.World, "A")[0];
        var slot = placed.FindChild("Slot")!;
        var item = slot.GetComponent<VKTItemSpawner>()!.currentItem!;
        Assert.Equal("Coin", item.Name);
        Assert.Same(slot, item.Parent);

        // The slot went round with its section: (4, 0) rolled by 90 degrees is (0, 4).
        Assert.Equal(0f, item.Transform.Position.X, 3);
        Assert.Equal(4f, item.Transform.Position.Y, 3);
        // The section stands at Z 20 and the slot 3 further in; a roll about Z does not alter that
        // sum. The identity rotation checked next is the world one, so the item does not take on
        // its section's 90 degrees.
        Assert.Equal(23f, item.Transform.Position.Z, 3);
        Assert.Equal(Quaternion.Identity, item.Transform.Rotation);

        var empty = placed.FindChild("Empty")!;
        Assert.Null(empty.GetComponent<VKTItemSpawner>()!.currentItem);
        Assert.Equal(0, empty.ChildCount);
    }
}
