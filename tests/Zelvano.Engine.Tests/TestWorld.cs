using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests;

/// <summary>A world for tests: exceptions from components fail the test; fixed frames of 1/60 s.</summary>
internal static class TestWorld
{
    public const float Dt = 1f / 60f;

    public static World Create(int seed = 1) => new(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });

    /// <summary>A world showing one scene built by <paramref name="build"/>.</summary>
    public static World WithScene(SceneBuild build, string name = "Test")
    {
        var world = Create();
        world.Scenes.Register(name, build);
        world.Scenes.LoadImmediate(name);
        return world;
    }

    public static void Frames(this World world, int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(dt);
        }
    }
}

/// <summary>Writes what happens to it, in order, into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "r";

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected void Note(string what) => journal.Add($"{label}.{what}");
}
