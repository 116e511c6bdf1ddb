using System.Numerics;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Tests.Progress;

/// <summary>
/// A world whose first scene ("Menu") the test builds, followed by plain scenes that stand for the stages and
/// the other screens: each holds one object named like the scene. The store is the in-memory one, so a test
/// can fill it before the menu loads and read it afterwards; scenes loaded later share it, as they do in the game.
/// </summary>
internal sealed class MenuFixture
{
    public const string Menu = "Menu";
    public const float Dt = 1f / 60f;

    /// <summary>Build indices 1 to 5, after the menu.</summary>
    public static readonly string[] Others = ["Level1", "Level2", "Level3", "Free", "Stats"];

    private MenuFixture(World world) => World = world;

    public World World { get; }

    public string Scene => World.Scenes.ActiveSceneName;

    /// <summary>Registers the scenes and loads the menu; nothing has started until the first frame.</summary>
    public static MenuFixture Load(SceneBuild menu, Action<World>? before = null, int seed = 1, bool backgroundLoading = false, SceneBuild? level1 = null)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true, BackgroundLoading = backgroundLoading });
        world.Scenes.Register(Menu, menu);
        foreach (var name in Others)
        {
            world.Scenes.Register(name, name == "Level1" && level1 != null ? level1 : scene => scene.Object(name));
        }

        before?.Invoke(world);
        world.Scenes.LoadImmediate(Menu);
        return new MenuFixture(world);
    }

    /// <summary>The menu again, as a player coming back to it would find it.</summary>
    public void Reload() => World.Scenes.LoadImmediate(Menu);

    public void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Frames of <paramref name="dt"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>A pointer click on a widget, routed in the next frame.</summary>
    public void Click(SceneObject widget)
    {
        Assert.True(World.UI.Click(widget));
        World.Step(Dt);
    }

    /// <summary>An object of the scene by its path of names from a root, active or not.</summary>
    public SceneObject Find(string path) => SceneLookup.At(World, path);

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'.");

    /// <summary>A full-window canvas to put widgets on.</summary>
    public static SceneObject Canvas(SceneBuilder scene, string name = "UI")
    {
        var ui = scene.Object(name);
        ui.AddComponent<Canvas>();
        ui.AddComponent<RectTransform>(r => r.Stretch());
        return ui;
    }

    /// <summary>A button at <paramref name="x"/>, <paramref name="y"/> from the middle of its parent; the buttons of a panel must not overlap.</summary>
    public static Button Button(SceneBuilder scene, SceneObject parent, string name, float x, float y)
    {
        var o = scene.Object(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchoredPosition = new Vector2(x, y);
            r.sizeDelta = new Vector2(200f, 60f);
        });
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>A label that does not take the pointer.</summary>
    public static Text Label(SceneBuilder scene, SceneObject parent, string name, string text = "")
    {
        return scene.Object(name, parent).AddComponent<Text>(t =>
        {
            t.raycastTarget = false;
            t.text = text;
        });
    }
}
