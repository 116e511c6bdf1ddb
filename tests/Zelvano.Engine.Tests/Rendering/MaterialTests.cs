/*
 * Checks when a MeshRenderer goes on using the material it shares with others and when it gets a
 * copy of its own. Reading or assigning material creates the copy, sharedMaterial stays the common
 * one, and RenderMaterial gives the copy if there is one and the shared material otherwise.
 * Because a mere read of material changes the renderer, the tests ask HasOwnMaterial or
 * RenderMaterial first wherever they need the state before the copy.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.Tests.Rendering;

public class MaterialTests
{
    private static World NewWorld() => new(new WorldOptions { ThrowOnCallbackError = true });

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material shared) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = shared;
        });

    [Fact]
    public void WritingOneRenderersMaterialLeavesTheOthersSharingTheOriginal()
    {
        using var world = NewWorld();
        var mesh = MeshFactory.Box(Vector3.One);
        var hull = new Material("Hull") { color = Color.White, mainTextureScale = new Vector2(2f, 8f) };
        var a = AddRenderer(world.CreateObject("A"), mesh, hull);
        var b = AddRenderer(world.CreateObject("B"), mesh, hull);
        world.Step(0.02f);

        // Checked before the first touch of material, since the next line already makes the copy,
        // even though it seems only to set a colour.
        Assert.False(a.HasOwnMaterial);
        a.material.color = Color.Red;
        a.material.mainTextureOffset = new Vector2(0f, 0.5f);

        Assert.True(a.HasOwnMaterial);
        Assert.Equal("Hull (Instance)", a.material.Name);
        Assert.Same(a.material, a.RenderMaterial);
        Assert.Equal(Color.Red, a.RenderMaterial!.color);
        // The scale was never set on the copy, so it shows that the copy began with the hull's
        // values.
        Assert.Equal(new Vector2(2f, 8f), a.material.mainTextureScale);
        // The renderer keeps its link to the hull beside its own copy; only what is drawn has
        // changed.
        Assert.Same(hull, a.sharedMaterial);

        Assert.Equal(Color.White, hull.color);
        Assert.Equal(Vector2.Zero, hull.mainTextureOffset);
        Assert.False(b.HasOwnMaterial);
        Assert.Same(hull, b.RenderMaterial);
    }

    [Fact]
    public void ReadingTheMaterialAlreadyMakesTheCopyAndLaterReadsReturnIt()
    {
        using var world = NewWorld();
        var shared = new Material("Wall");
        var r = AddRenderer(world.CreateObject("Wall"), MeshFactory.Box(Vector3.One), shared);

        // Nothing is written here: the getter alone makes the copy. It must keep it too, or a
        // colour set through one read would be lost on the next.
        var first = r.material;
        Assert.NotSame(shared, first);
        Assert.Same(first, r.material);
        Assert.Same(first, r.RenderMaterial);
    }

    [Fact]
    public void AssigningAMaterialGivesTheRendererItsOwnCopyOfIt()
    {
        using var world = NewWorld();
        var r = AddRenderer(world.CreateObject("Prop"), MeshFactory.Box(Vector3.One), new Material("Plain"));
        var glow = new Material("Glow") { additive = true, emissionColor = Color.Cyan };

        // The setter copies what it is given, so the green set next lands on the renderer's copy
        // and glow keeps its default white.
        r.material = glow;
        r.material.color = Color.Green;

        Assert.Equal("Glow (Instance)", r.RenderMaterial!.Name);
        Assert.True(r.RenderMaterial.additive);
        Assert.Equal(Color.Cyan, r.RenderMaterial.emissionColor);
        Assert.Equal(Color.White, glow.color);
    }

    [Fact]
    public void SettingTheSharedMaterialDropsTheOwnCopy()
    {
        using var world = NewWorld();
        var r = AddRenderer(world.CreateObject("Prop"), MeshFactory.Box(Vector3.One), new Material("Old"));
        r.material.color = Color.Red;
        var fresh = new Material("New");

        // Replacing the shared material discards the red copy; otherwise the renderer would go on
        // drawing the old look and the new material would have no effect.
        r.sharedMaterial = fresh;

        Assert.False(r.HasOwnMaterial);
        Assert.Same(fresh, r.RenderMaterial);
        // This read makes a new copy, taken from the new material, so it has to follow the
        // HasOwnMaterial check.
        Assert.Equal("New (Instance)", r.material.Name);
    }

    [Fact]
    public void WithoutAnyMaterialTheOwnCopyIsAWhiteDefault()
    {
        using var world = NewWorld();
        var r = world.CreateObject("Bare").AddComponent<MeshRenderer>();

        // Must come before material is read, because that read creates the white default and would
        // end the state tested here.
        Assert.Null(r.RenderMaterial);
        Assert.Equal(Color.White, r.material.color);
        Assert.EndsWith(MeshRenderer.InstanceSuffix, r.material.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void ClonesShareTheMeshAndSharedMaterialButEachMakesItsOwnCopy()
    {
        using var world = NewWorld();
        var mesh = MeshFactory.Disc(0.5f);
        var gold = new Material("Gold") { color = Color.Yellow };
        var template = world.CreateTemplate("Coin");
        AddRenderer(template, mesh, gold);

        var one = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = world.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.Same(mesh, one.mesh);
        Assert.Same(gold, one.sharedMaterial);
        Assert.Same(gold, two.sharedMaterial);
        // Cloning alone makes no copy while the template has none, so clones can go on sharing one
        // material until they are recoloured.
        Assert.False(one.HasOwnMaterial);

        one.material.color = Color.Red;
        two.material.color = Color.Blue;
        Assert.NotSame(one.material, two.material);
        Assert.Equal(Color.Yellow, gold.color);
    }

    [Fact]
    public void ACloneOfARecolouredObjectLooksTheSameButDoesNotShareItsCopy()
    {
        using var world = NewWorld();
        var original = world.CreateObject("Ship part");
        var renderer = AddRenderer(original, MeshFactory.Box(Vector3.One), new Material("Hull"));
        renderer.material.color = Color.Red;

        var clone = world.Instantiate(original).GetComponent<MeshRenderer>()!;

        // The source already had its own copy, so the clone gets one at once. That is asked before
        // clone.material is read, which would create one anyway.
        Assert.True(clone.HasOwnMaterial);
        Assert.Equal(Color.Red, clone.RenderMaterial!.color);
        Assert.NotSame(renderer.material, clone.material);

        // Both sides are recoloured in turn, so a shared copy would show blue on the clone.
        clone.material.color = Color.Green;
        renderer.material.color = Color.Blue;
        Assert.Equal(Color.Green, clone.material.color);
        Assert.Equal(Color.Blue, renderer.material.color);
    }
}
