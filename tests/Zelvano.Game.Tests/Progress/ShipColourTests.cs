/*
 * Checks that a colour button repaints the active tagged ship parts on materials of their own and
 * leaves the shared material as it was. Garage builds the parts on one shared material, and Shown
 * reads the material that a renderer really draws with, so comparing it with Template tells a
 * painted part from an untouched one.
 */
using Zelvano.Engine.Rendering;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class ShipColourTests
{
    /// <summary>
    /// Differs from the three button colours, so an unpainted part can't pass for a painted one.
    /// </summary>
    private static readonly Color Template = new(0.3f, 0.3f, 0.8f, 1f);

    /// <summary>Two tagged ship parts and an untagged panel, all sharing one material; a hidden tagged part; and the colour buttons' component.</summary>
    private static MenuFixture Garage(bool tagged = true)
    {
        var menu = MenuFixture.Load(scene =>
        {
            var shared = new Material("Scafo") { color = Template };
            foreach (var name in new[] { "Hull", "Wing", "Panel", "Spare" })
            {
                var part = scene.Object(name);
                part.Tag = tagged && name != "Panel" ? PersonalizzaNavicella.ShipTag : SceneObject.Untagged;
                part.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
                part.SetActive(name != "Spare");
            }

            // Carries the tag but has no renderer, so painting must skip it without an error.
            scene.Object("Tagged without a renderer").Tag = PersonalizzaNavicella.ShipTag;
            scene.Object("Colours").AddComponent<PersonalizzaNavicella>();
        });
        menu.Frames(1);
        return menu;
    }

    private static Color Shown(MenuFixture menu, string part) => menu.Get<MeshRenderer>(part).RenderMaterial!.color;

    /// <summary>
    /// Blu is expected to give (1, 235/255, 4/255), the same value that a later test compares with
    /// Color.Yellow.
    /// </summary>
    [Theory]
    [InlineData(nameof(PersonalizzaNavicella.Rosso), 1f, 0f, 0f)]
    [InlineData(nameof(PersonalizzaNavicella.Verde), 0f, 1f, 0f)]
    [InlineData(nameof(PersonalizzaNavicella.Blu), 1f, 235f / 255f, 4f / 255f)]
    public void A_colour_paints_every_active_tagged_part_on_its_own_material(string operation, float r, float g, float b)
    {
        var menu = Garage();

        menu.Find("Colours").Send(operation);

        var colour = new Color(r, g, b, 1f);
        Assert.Equal(colour, Shown(menu, "Hull"));
        Assert.Equal(colour, Shown(menu, "Wing"));
        Assert.Equal(Template, Shown(menu, "Panel"));
        Assert.Equal(Template, Shown(menu, "Spare"));
        // Painting through the shared material would change this colour, and the untagged panel
        // with it.
        Assert.Equal(Template, menu.Get<MeshRenderer>("Panel").sharedMaterial!.color);
    }

    [Fact]
    public void The_last_colour_pressed_stays_until_the_scene_is_loaded_again()
    {
        var menu = Garage();
        var colours = menu.Get<PersonalizzaNavicella>("Colours");

        colours.Rosso();
        colours.Blu();
        Assert.Equal(Color.Yellow, Shown(menu, "Hull"));

        menu.Reload();
        menu.Frames(1);
        // The colour lives only in the loaded scene's objects, so a reload starts again from the
        // template.
        Assert.Equal(Template, Shown(menu, "Hull"));
    }

    [Fact]
    public void Without_tagged_parts_a_colour_changes_nothing()
    {
        var menu = Garage(tagged: false);

        menu.Get<PersonalizzaNavicella>("Colours").Verde();

        // No part may even receive a copy of the material when nothing is tagged.
        Assert.False(menu.Get<MeshRenderer>("Hull").HasOwnMaterial);
        Assert.Equal(Template, Shown(menu, "Hull"));
    }
}
