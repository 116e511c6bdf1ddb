/*
 * Loads the gallery scene into a headless World and checks what its widgets do to the lights,
 * ship, tube, camera and particles behind them. xUnit builds a new instance for each test, so
 * tests share no state: the constructor registers the scenes, loads the gallery and runs two
 * frames, and Dispose ends that world. A typical test finds objects by hierarchy path, acts
 * through world.UI or world.Input, steps the world with Frames and then reads component state.
 * Pointer and typed input is followed by a frame before its effect is read.
 */
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game;
using Zelvano.Game.Gallery;
using Zelvano.Game.Scenes.Gallery;

namespace Zelvano.Desktop.Tests.Gallery;

/// <summary>The gallery scene run headless, frame by frame, its widgets driven as a player would drive them.</summary>
public sealed class GallerySceneTests : IDisposable
{
    /// <summary>
    /// A fixed step keeps the results independent of real time: 60 frames are one simulated second.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly World world;

    public GallerySceneTests()
    {
        world = new World(new WorldOptions { ThrowOnCallbackError = true, Seed = 7 });
        // The load below finds the gallery by name, so the scenes have to be registered first.
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(GalleryScene.Name);
        // Tests of the starting state (focus, greeting, labels) therefore see the scene after two
        // steps, not as freshly loaded.
        Frames(2);
    }

    public void Dispose() => world.Dispose();

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or moved object fails by name and not as a
    /// null reference further on.
    /// </summary>
    private SceneObject Object(string path) => world.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the gallery");

    /// <summary>
    /// The name is relative to Canvas/Panel, and the component must sit on that very object. A
    /// missing object throws in Object; a missing component comes back as null despite the "!",
    /// which only quiets the compiler.
    /// </summary>
    private T Widget<T>(string name)
        where T : class => Object("Canvas/Panel/" + name).GetComponent<T>()!;

    private string Label(string name) => Widget<Text>(name).text;

    /// <summary>
    /// Taken from the switch's own array, so the tests look at exactly the lights it controls.
    /// </summary>
    private Light[] Lights() => Object("Gallery").GetComponent<LightSwitch>()!.lights;

    /// <summary>
    /// A true result from UI.Click does not mean the button acted: the disabled button's test
    /// passes through here too. Callers must check the effect itself. The extra frame counts when a
    /// test measures time after a click.
    /// </summary>
    private void Click(string name)
    {
        Assert.True(world.UI.Click(Object("Canvas/Panel/" + name)));
        Frames(1);
    }

    [Fact]
    public void TheDevelopersScenesComeAfterTheGamesWithTheGalleryBeforeTheSample()
    {
        var gallery = world.Scenes.IndexOf("Gallery");
        // Index 0 would mean that no scene comes before the gallery.
        Assert.True(gallery > 0);
        Assert.Equal(gallery + 1, world.Scenes.IndexOf("Sample"));
    }

    [Fact]
    public void ItShowsEveryKindOfDrawable()
    {
        var all = new List<SceneObject>();
        world.CollectHierarchy(all);
        // Looks at active objects alone, so a drawable that exists but is hidden does not count as
        // shown.
        bool Has<T>()
            where T : class => all.Exists(o => o.ActiveInHierarchy && o.GetComponent<T>() != null);

        Assert.True(Has<Camera>() && Has<MeshRenderer>() && Has<Light>() && Has<TextMesh>() && Has<SpriteRenderer>() && Has<ParticleSystem>());
        Assert.True(Has<Button>() && Has<Slider>() && Has<Toggle>() && Has<InputField>() && Has<Image>() && Has<Text>());
        Assert.Equal(Camera.MainCameraTag, Camera.Main(world)!.Tag);

        // Each primitive the run is made of, and the ship built from them.
        var meshes = all.Select(o => o.GetComponent<MeshRenderer>()?.mesh?.Name).Where(n => n != null).ToHashSet();
        // The second set must contain the six names and may hold more, so a new mesh in the scene
        // does not break this.
        Assert.Superset(new HashSet<string?> { "Tube", "Box", "Sphere", "Cylinder", "Disc", "RingSegment" }, meshes);
        Assert.True(Object("Ship").GetComponentsInChildrenCount<MeshRenderer>() >= 6);
    }

    /// <summary>
    /// Listeners keep their operation as a string, so renaming a target's method still compiles and
    /// leaves the widget dead. This looks each name up by reflection to catch that. GetMethod finds
    /// public methods and throws when the name is overloaded, so an operation needs to be public
    /// with a single overload.
    /// </summary>
    [Fact]
    public void EveryWidgetListenerNamesAnOperationOfItsTarget()
    {
        var all = new List<SceneObject>();
        world.CollectHierarchy(all);
        var listeners = new List<(Component Target, string Operation)>();
        foreach (var o in all)
        {
            switch (o.GetComponent<Selectable>())
            {
                case Button b:
                    listeners.AddRange(b.onClick.PersistentListeners);
                    // A button or toggle without a listener would do nothing, so at least one is
                    // required; sliders and input fields may have none.
                    Assert.True(b.onClick.PersistentCount > 0, o.Name);
                    break;
                case Slider s:
                    // Reduced to target and operation so that listeners of differently typed
                    // events fit in one list.
                    listeners.AddRange(s.onValueChanged.PersistentListeners.Select(l => (l.Target, l.Operation)));
                    break;
                case Toggle t:
                    listeners.AddRange(t.onValueChanged.PersistentListeners.Select(l => (l.Target, l.Operation)));
                    Assert.True(t.onValueChanged.PersistentCount > 0, o.Name);
                    break;
                case InputField f:
                    listeners.AddRange(f.onValueChanged.PersistentListeners.Select(l => (l.Target, l.Operation)));
                    break;
            }
        }

        // Assert.All passes on an empty list, so this floor keeps the check below from succeeding
        // on nothing.
        Assert.True(listeners.Count >= 10);
        Assert.All(listeners, l => Assert.NotNull(l.Target.GetType().GetMethod(l.Operation)));
    }

    [Fact]
    public void ItRunsForTenSecondsWithoutAFault()
    {
        var tube = Object("Tube").GetComponent<MeshRenderer>()!;
        var ship = Object("Ship").Transform.LocalPosition;
        // 600 steps of 1/60 s make the ten seconds.
        Frames(600);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.NotEqual(0f, tube.material.mainTextureOffset.Y);
        Assert.NotEqual(ship, Object("Ship").Transform.LocalPosition);
        Assert.True(Object("Ship/Exhaust").GetComponent<ParticleSystem>()!.particleCount > 0);
    }

    [Fact]
    public void TheSliderSetsTheTubeSpeedItsReadoutAndTheGauge()
    {
        var scroll = Object("Tube").GetComponent<TubeScroll>()!;
        // No frame is run before the next three checks: the listeners are expected to have acted
        // by the time Slide returns.
        Assert.True(world.UI.Slide(Object("Canvas/Panel/Speed Slider"), 3f));
        Assert.Equal(3f, scroll.speed);
        Assert.Equal("3.0", Label("Speed Value"));
        // The gauge shows a share of the slider's range, not the speed itself: speed 3 gives 0.5.
        Assert.Equal(0.5f, Widget<Image>("Gauge").fillAmount, 4);

        // The texture then streams towards the camera by the speed times the frame time.
        var material = Object("Tube").GetComponent<MeshRenderer>()!.material;
        var before = material.mainTextureOffset.Y;
        Frames(1);
        // The offset falls and wraps within 0 to 1, and C#'s % keeps the sign, so 1 is added
        // first. At speed 3 a frame moves 3/60 = 0.05: from 0.50 to 0.45 gives 1.05 % 1 = 0.05,
        // and across the wrap from 0.02 to 0.97 gives 0.05 % 1 = 0.05, where the bare difference
        // would be -0.95.
        var moved = (before - material.mainTextureOffset.Y + 1f) % 1f;
        Assert.Equal(3f * Dt, moved, 4);
    }

    [Fact]
    public void DraggingTheSliderWithThePointerChangesTheSpeed()
    {
        var rect = Object("Canvas/Panel/Speed Slider").GetComponent<RectTransform>()!.GetScreenRect();
        // Pressed at a quarter of the width and dragged to three quarters, with a frame after each
        // step so that press, move and release arrive separately. The result depends on the last
        // position, so a slider that took the press but ignored the move would stay at 0.25 and
        // fail.
        world.Input.PointerDown(rect.X + (rect.Width * 0.25f), rect.Center.Y);
        Frames(1);
        world.Input.PointerMove(rect.X + (rect.Width * 0.75f), rect.Center.Y);
        Frames(1);
        world.Input.PointerUp();
        Frames(1);
        Assert.Equal(0.75f * GalleryScene.MaxSpeed, Object("Tube").GetComponent<TubeScroll>()!.speed, 3);
        Assert.Equal(0.75f, Widget<Image>("Gauge").fillAmount, 3);
    }

    [Fact]
    public void TheLightsToggleAndTheLightsButtonSwitchTheSameLights()
    {
        Assert.All(Lights(), l => Assert.True(l.Enabled));

        Assert.True(world.UI.Toggle(Object("Canvas/Panel/Lights Toggle")));
        Frames(1);
        Assert.All(Lights(), l => Assert.False(l.Enabled));
        Assert.Equal("Luci: spente", Label("Lights Label"));

        // The button has to move the toggle along with the lights, or the toggle would show the
        // opposite of what is lit.
        Click("Lights Button");
        Assert.All(Lights(), l => Assert.True(l.Enabled));
        Assert.True(Widget<Toggle>("Lights Toggle").isOn);
        Assert.Equal("Luci: accese", Label("Lights Label"));
    }

    [Fact]
    public void TheColourButtonRecoloursTheShipOnItsOwnMaterialCopies()
    {
        var body = Object("Ship/Body").GetComponent<MeshRenderer>()!;
        // Read before the click, to show afterwards that the shared material kept its colour;
        // tinting it would reach whatever else uses that material.
        var shared = body.sharedMaterial!.color;
        Click("Color Button");
        Assert.Equal(Color.FromBytes(255, 46, 136), body.material.color);
        Assert.Equal(Color.FromBytes(255, 46, 136), Object("Ship/Left Wing").GetComponent<MeshRenderer>()!.material.color);
        Assert.Equal(shared, body.sharedMaterial!.color);
        Assert.Equal("Colore: magenta", Label("Color Label"));
    }

    [Fact]
    public void TheDisabledButtonTakesNoClick()
    {
        Assert.False(Widget<Button>("Disabled Button").interactable);
        Click("Disabled Button");
        // "ciano" is the starting colour, and one working colour click would have made it
        // "magenta".
        Assert.Equal("Colore: ciano", Label("Color Label"));
    }

    [Fact]
    public void TypingIntoTheNameFieldGreetsUpToItsLimit()
    {
        Assert.Equal(world.Find("Gallery")!.GetComponent<Greeter>()!.nobody, Label("Greeting"));
        Assert.True(world.UI.Focus(Object("Canvas/Panel/Name Field")));
        world.Input.TypeCharacters("João");
        Frames(1);
        Assert.Equal("Ciao, João!", Label("Greeting"));

        // These 34 characters after the 4 of "João" would make 38; the field keeps 24.
        world.Input.TypeCharacters(" e Maria, Francesca, Piero e Lúcia");
        Frames(1);
        Assert.Equal(24, Widget<InputField>("Name Field").text.Length);
    }

    [Fact]
    public void TheParticlesToggleStopsAndRestartsBothEffects()
    {
        var exhaust = Object("Ship/Exhaust").GetComponent<ParticleSystem>()!;
        var sparkles = Object("Title").GetComponent<ParticleSystem>()!;
        Assert.True(world.UI.Toggle(Object("Canvas/Panel/Particles Toggle")));
        Frames(1);
        Assert.False(exhaust.isEmitting);
        Assert.False(sparkles.isEmitting);

        // A second toggle must start both effects again, so stopping them may not be final.
        Assert.True(world.UI.Toggle(Object("Canvas/Panel/Particles Toggle")));
        Frames(1);
        Assert.True(exhaust.isEmitting && sparkles.isEmitting);
    }

    [Fact]
    public void TheRollToggleRollsTheCameraAndThePulseWidensTheView()
    {
        var camera = Camera.Main(world)!;
        Assert.Equal(0f, camera.Transform.LocalEulerAngles.Z, 3);

        Assert.True(world.UI.Toggle(Object("Canvas/Panel/Roll Toggle")));
        Frames(60);
        var roll = camera.Transform.LocalEulerAngles.Z;
        // The angle is read as 0 to 360, where a small negative roll appears near 360. The range
        // asks for more than one degree either way: -5 reads as 355 and passes, -0.5 reads as
        // 359.5 and fails.
        Assert.True(roll is > 1f and < 359f, $"roll {roll}");

        Click("Pulse Button");
        // With the frame inside Click this is 11 frames, about 0.18 s into the pulse, when the
        // view must be clearly wider than its resting 60. After 60 more it must be back.
        Frames(10);
        Assert.True(camera.fieldOfView > 62f, $"field of view {camera.fieldOfView}");
        Frames(60);
        Assert.Equal(60f, camera.fieldOfView, 3);
    }

    [Fact]
    public void TheFirstButtonHasTheFocusAtTheStart()
    {
        Assert.Equal("Color Button", world.UI.Selected?.Name);
        Assert.True(Widget<Button>("Color Button").IsFocused);
    }
}

internal static class HierarchyCounts
{
    /// <summary>
    /// GetComponentsInChildren fills a list the caller supplies; this wraps it so that an assertion
    /// can use the count directly.
    /// </summary>
    public static int GetComponentsInChildrenCount<T>(this SceneObject obj)
        where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list);
        return list.Count;
    }
}
