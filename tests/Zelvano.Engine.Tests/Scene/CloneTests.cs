/*
 * Checks what Instantiate copies, what it shares and when the copy's Awake runs. Each test builds
 * a template inside a scene callback, clones it, and compares clone and template field by field.
 * References into the template's own hierarchy must point to the matching part of the clone, while
 * those leading outside must stay as they are. Behaviours that record what they see during Awake
 * show that the copying is complete before callbacks begin.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Scene;

public class CloneTests
{
    /// <summary>A record of the kind the game keeps in lists (a weighted entry).</summary>
    private sealed class Entry
    {
        public SceneObject? target;
        public int weight;
    }

    /// <summary>
    /// Holds one field for each kind of value the cloner has to treat: references inside and
    /// outside the hierarchy, a shared asset, collections, a list of plain objects, and simple
    /// values.
    /// </summary>
    private sealed class Wiring : Behaviour
    {
        public SceneObject? inside;
        public Transform? insideTransform;
        public Wiring? sibling;
        public SceneObject? outside;
        public Font? font;
        public int[] numbers = [];
        public List<Entry> entries = new();
        public Vector3 offset;
        public string label = string.Empty;
        /// <summary>
        /// Keeps what inside held during Awake, so a remap that came too late would show up here
        /// even if the field itself is right afterwards.
        /// </summary>
        public SceneObject? seenAtAwake;
        public int awakeOrder = -1;
        /// <summary>
        /// Static, so it keeps counting across worlds and tests. Increment returns 1 or more here,
        /// so -1 in awakeOrder reliably means that Awake has not run; the exact number depends on
        /// what ran before.
        /// </summary>
        public static int Counter;

        protected internal override void Awake()
        {
            seenAtAwake = inside;
            awakeOrder = Interlocked.Increment(ref Counter);
        }
    }

    private sealed class Marker : Behaviour
    {
        public int value;
    }

    [Fact]
    public void ACloneRemapsReferencesInsideItsHierarchyAndKeepsTheOthers()
    {
        var font = new Font("Dejavu");
        // Assigned in the scene callback, which has run by the time WithScene returns, so the null
        // never reaches the asserts.
        SceneObject template = null!;
        using var world = TestWorld.WithScene(s =>
        {
            var outside = s.Object("Outside");
            template = s.Template("Section");
            template.Tag = "Section";
            var wall = template.AddChild("Wall");
            var coin = template.AddChild("Coin");
            coin.SetActive(false);
            var coinWiring = coin.AddComponent<Wiring>(w => w.label = "coin");
            template.AddComponent<Wiring>(w =>
            {
                w.inside = wall;
                w.insideTransform = coin.Transform;
                w.sibling = coinWiring;
                w.outside = outside;
                w.font = font;
                w.numbers = [1, 2, 3];
                // One entry points into the template and one outside it, so both reference rules
                // are also tested inside objects held by a list.
                w.entries = [new Entry { target = wall, weight = 5 }, new Entry { target = outside, weight = 1 }];
                w.offset = new Vector3(1, 2, 3);
                w.label = "root";
            });
        });

        // A template lives outside the running scene: inactive, absent from the roots, and without
        // an Awake call.
        Assert.False(template.ActiveInHierarchy);
        Assert.DoesNotContain(template, world.Roots);
        Assert.Null(template.GetComponent<Wiring>()!.seenAtAwake);

        var clone = world.Instantiate(template, new Vector3(0, 0, 50), Quaternion.Identity);
        var w = clone.GetComponent<Wiring>()!;
        var orig = template.GetComponent<Wiring>()!;
        var cloneWall = clone.FindChild("Wall")!;
        var cloneCoin = clone.FindChild("Coin")!;

        Assert.Same(cloneWall, w.inside);
        Assert.Same(cloneWall, w.seenAtAwake);
        Assert.Same(cloneCoin.Transform, w.insideTransform);
        Assert.Same(cloneCoin.GetComponent<Wiring>(), w.sibling);
        // The outside object and the font are not part of the template, so the clone refers to the
        // same instances.
        Assert.Same(world.Find("Outside"), w.outside);
        Assert.Same(font, w.font);
        Assert.Equal([1, 2, 3], w.numbers);
        // The array, the list and its entries must be new objects; if they were shared, editing a
        // clone would change the template and its later clones.
        Assert.NotSame(orig.numbers, w.numbers);
        Assert.NotSame(orig.entries, w.entries);
        Assert.NotSame(orig.entries[0], w.entries[0]);
        Assert.Same(cloneWall, w.entries[0].target);
        Assert.Same(world.Find("Outside"), w.entries[1].target);
        Assert.Equal(5, w.entries[0].weight);
        Assert.Equal(new Vector3(1, 2, 3), w.offset);
        Assert.Equal("Section", clone.Tag);
        // The wall has no offset of its own, so its world position equals that of the cloned root.
        Assert.Equal(new Vector3(0, 0, 50), cloneWall.Transform.Position);

        // The inactive child is cloned inactive and gets its creation work only when activated.
        Assert.False(cloneCoin.ActiveSelf);
        Assert.Equal(-1, cloneCoin.GetComponent<Wiring>()!.awakeOrder);
        cloneCoin.SetActive(true);
        Assert.NotEqual(-1, cloneCoin.GetComponent<Wiring>()!.awakeOrder);

        // Changing the clone leaves the template alone.
        w.entries[0].weight = 9;
        Assert.Equal(5, orig.entries[0].weight);
    }

    [Fact]
    public void ACloneExistsWholeBeforeItsCreationWorkRunsInHierarchyOrder()
    {
        SceneObject template = null!;
        using var world = TestWorld.WithScene(s =>
        {
            template = s.Template("T");
            var child = template.AddChild("Child");
            child.AddComponent<Marker>(m => m.value = 3);
            // Peek sits on the root and runs its Awake before the child's turn, so what it reads
            // there must have been prepared by the cloning itself.
            template.AddComponent<Peek>(p => p.child = child);
        });

        var clone = world.Instantiate(template);
        var peek = clone.GetComponent<Peek>()!;
        Assert.Equal(3, peek.valueSeen);
        // This tells the two children apart: the template's child also holds 3 but is inactive, so
        // true means that the reference was remapped to the clone.
        Assert.True(peek.childWasActive);
    }

    private sealed class Peek : Behaviour
    {
        public SceneObject? child;
        public int valueSeen = -1;
        public bool childWasActive;

        protected internal override void Awake()
        {
            // Throws if the reference or the Marker is missing, which would make the cloning test
            // fail as well.
            valueSeen = child!.GetComponent<Marker>()!.value;
            childWasActive = child.ActiveInHierarchy;
        }
    }

    [Fact]
    public void CloningUnderAParentKeepsTheLocalPlacement()
    {
        SceneObject template = null!;
        using var world = TestWorld.WithScene(s =>
        {
            template = s.Template("T");
            template.Transform.LocalPosition = new Vector3(0, 1, 0);
            var rig = s.Object("Rig");
            rig.Transform.LocalPosition = new Vector3(10, 0, 0);
        });

        var rig = world.Find("Rig")!;
        var clone = world.Instantiate(template, rig.Transform);
        Assert.Same(rig, clone.Parent);
        // The template's local offset (0, 1, 0) is kept and added to the rig's (10, 0, 0). Keeping
        // the world position instead would have given (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), clone.Transform.Position);
        Assert.True(clone.ActiveInHierarchy);
    }
}
