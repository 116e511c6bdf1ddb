/*
 * Checks that the world's list of drawable components follows creation, cloning and destruction,
 * keeping the order in which they were added.
 */
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.Rendering;

public class RenderListsTests
{
    [Fact]
    public void DrawablesComeAndGoWithTheirComponents()
    {
        using var world = TestWorld.Create();
        var template = world.CreateTemplate("Coin");
        template.AddComponent<MeshRenderer>();
        template.AddChild("Glow").AddComponent<Light>();
        var wall = world.CreateObject("Wall");
        var wallRenderer = wall.AddComponent<MeshRenderer>();
        wall.AddComponent<Canvas>();
        var hidden = world.CreateObject("Hidden");
        hidden.SetActive(false);
        var hiddenText = hidden.AddComponent<TextMesh>();

        // Templates are never drawn; inactive objects are kept (they may come back); other kinds are not kept.
        Assert.Equal<Component>([wallRenderer, hiddenText], world.Rendering.Drawables);

        var coin = world.Instantiate(template);
        // The first two entries are the wall renderer and the hidden text, so what remains was
        // added by the clone, root before child.
        var cloned = world.Rendering.Drawables.Skip(2).ToList();
        Assert.Equal<Component>([coin.GetComponent<MeshRenderer>()!, coin.FindChild("Glow")!.GetComponent<Light>()!], cloned);

        world.Destroy(coin);
        world.Destroy(wallRenderer);
        // Destruction takes effect at the end of a frame. Destroying the coin also drops the light
        // on its child, while the wall loses just its renderer.
        world.Step(TestWorld.Dt);
        Assert.Equal<Component>([hiddenText], world.Rendering.Drawables);
    }
}
