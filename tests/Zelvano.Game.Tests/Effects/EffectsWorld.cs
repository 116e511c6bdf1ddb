using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Tests.Effects;

/// <summary>
/// A world showing one scene that a test builds with the same scene builder as the game's content, stepped frame
/// by frame through the real frame loop. Frames default to the game's 300 a second.
/// </summary>
internal sealed class EffectsWorld : IDisposable
{
    public const string SceneName = "Prova";
    public const float Dt = 1f / 300f;

    private EffectsWorld(World world) => World = world;

    public World World { get; }

    public Camera? MainCamera => Camera.Main(World);

    /// <summary>Builds and loads the scene; nothing has started until the first frame.</summary>
    public static EffectsWorld Load(Action<SceneBuilder> build, int seed = 3)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });
        world.Scenes.Register(SceneName, scene => build(scene));
        world.Scenes.LoadImmediate(SceneName);
        return new EffectsWorld(world);
    }

    public void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>An object by its path of names from a root, active or not.</summary>
    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = slash < 0 ? path : path[..slash];
        foreach (var r in World.Roots)
        {
            if (r.Name == root)
            {
                return (slash < 0 ? r : r.FindChild(path[(slash + 1)..])) ?? throw new InvalidOperationException($"No '{path}'.");
            }
        }

        throw new InvalidOperationException($"No root '{root}'.");
    }

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'.");

    /// <summary>The root objects called <paramref name="name"/> (clones of a template keep its name).</summary>
    public int Count(string name) => World.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    /// <summary>A camera tagged "MainCamera" at <paramref name="at"/>, looking down +z.</summary>
    public static SceneObject MainCameraAt(SceneBuilder scene, System.Numerics.Vector3 at)
    {
        var o = scene.Object("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.LocalPosition = at;
        o.AddComponent<Camera>();
        return o;
    }

    public void Dispose() => World.Dispose();
}
