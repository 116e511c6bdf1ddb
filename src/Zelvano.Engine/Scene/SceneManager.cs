using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Scene;

/// <summary>A background scene load: its progress, and whether the scene may come to life once built.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while the scene is built, 0.9 once built and waiting, 1 when it has been loaded.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, a built scene waits at 0.9 and does not replace the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal SceneBuilder? Built { get; set; }

    internal Task<SceneBuilder>? Task { get; set; }

    internal SceneBuilder? Builder { get; set; }
}

/// <summary>
/// Scenes registered by name in build order, and loading: a load replaces the current scene at the end of the
/// frame (objects kept across loads stay); a background load builds first and replaces when allowed.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext context;
    private readonly Lifecycle lifecycle;
    private readonly SubsystemRegistry subsystems;
    private readonly bool backgroundLoading;
    private readonly RandomStreams randoms;
    private readonly List<(string Name, SceneBuild Build)> scenes = new();
    private readonly List<SceneLoadOperation> background = new();
    private (string Name, int Index, int? Seed)? pending;
    private Dictionary<string, int>? handing;
    private IReadOnlyDictionary<string, int> handed = new Dictionary<string, int>(StringComparer.Ordinal);

    internal SceneManager(EngineContext context, Lifecycle lifecycle, SubsystemRegistry subsystems, bool backgroundLoading, RandomStreams randoms)
    {
        this.randoms = randoms;
        this.context = context;
        this.lifecycle = lifecycle;
        this.subsystems = subsystems;
        this.backgroundLoading = backgroundLoading;
    }

    /// <summary>
    /// What the scene shown now was handed by the one before it (a menu telling a run how to begin); empty for a
    /// scene loaded without. It lives in memory only: a scene loaded later, a restart included, is handed nothing
    /// unless it is handed again.
    /// </summary>
    public IReadOnlyDictionary<string, int> Handed => handed;

    /// <summary>Hands <paramref name="value"/> under <paramref name="key"/> to the next scene shown.</summary>
    public void Hand(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        (handing ??= new Dictionary<string, int>(StringComparer.Ordinal))[key] = value;
    }

    /// <summary>The value handed to the scene shown under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetHanded(string key, int defaultValue) => handed.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Name of the scene shown now; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Scenes in build order.</summary>
    public int Count => scenes.Count;

    /// <summary>Scenes loaded since the world began.</summary>
    public int LoadCount { get; private set; }

    public string NameOf(int buildIndex) => scenes[buildIndex].Name;

    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);

    public void Register(string name, SceneBuild build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"A scene named '{name}' is registered already.", nameof(name));
        }

        scenes.Add((name, build));
    }

    /// <summary>Loads the scene at the end of this frame. An unknown name is logged and nothing is loaded.</summary>
    public void Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            context.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build order.");
            return;
        }

        pending = (name, index, null);
    }

    /// <summary>
    /// Loads the scene at the end of this frame as a run on <paramref name="runSeed"/> (the seed of a run played
    /// again) instead of the next seed of the world's sequence.
    /// </summary>
    public void Load(string name, int runSeed)
    {
        Load(name);
        if (pending is { } p && p.Name == name)
        {
            pending = (p.Name, p.Index, runSeed);
        }
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            context.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: there are {scenes.Count} scenes in the build order.");
            return;
        }

        pending = (scenes[buildIndex].Name, buildIndex, null);
    }

    /// <summary>Builds the scene in the background; it replaces the current one once built (and allowed).</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            context.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build order.");
            return null;
        }

        return LoadAsync(index);
    }

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            context.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: there are {scenes.Count} scenes in the build order.");
            return null;
        }

        var op = new SceneLoadOperation(scenes[buildIndex].Name, buildIndex);
        var build = scenes[buildIndex].Build;
        if (backgroundLoading)
        {
            var builder = new SceneBuilder(lifecycle, op.SceneName, op.BuildIndex);
            op.Builder = builder;
            op.Task = System.Threading.Tasks.Task.Run(() =>
            {
                build(builder);
                return builder;
            });
        }
        else
        {
            // Replayable runs build at once; the scene still comes to life at the end of a frame.
            op.Built = Build(op.SceneName, op.BuildIndex, build);
            op.Progress = 0.9f;
        }

        background.Add(op);
        return op;
    }

    /// <summary>Loads the scene at once (the host's first scene, tests).</summary>
    public void LoadImmediate(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            context.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build order.");
            return;
        }

        Replace(Build(name, index, scenes[index].Build));
    }

    internal void ProcessPendingLoad()
    {
        if (pending is not { } p)
        {
            return;
        }

        pending = null;
        SceneBuilder built;
        try
        {
            built = Build(p.Name, p.Index, scenes[p.Index].Build);
        }
        catch (Exception ex)
        {
            context.Log.Error($"Scene '{p.Name}' failed to build: {ex}");
            return;
        }

        Replace(built, p.Seed);
    }

    internal void AdvanceBackgroundLoads()
    {
        for (var i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (op.Built == null && op.Task != null)
            {
                if (!op.Task.IsCompleted)
                {
                    op.Progress = 0.9f * ProgressOf(op);
                    continue;
                }

                if (op.Task.IsFaulted)
                {
                    context.Log.Error($"Scene '{op.SceneName}' failed to build: {op.Task.Exception?.GetBaseException()}");
                    op.IsDone = true;
                    op.Progress = 1f;
                    background.RemoveAt(i--);
                    continue;
                }

                op.Built = op.Task.Result;
                op.Progress = 0.9f;
            }

            if (op.Built != null && op.AllowSceneActivation)
            {
                background.RemoveAt(i--);
                Replace(op.Built);
                op.Progress = 1f;
                op.IsDone = true;

                // One scene replacement a frame.
                return;
            }
        }
    }

    private static float ProgressOf(SceneLoadOperation op) => op.Builder?.Progress ?? 0f;

    private SceneBuilder Build(string name, int index, SceneBuild build)
    {
        var builder = new SceneBuilder(lifecycle, name, index);
        build(builder);
        return builder;
    }

    /// <summary>Raised when a scene is about to replace the one shown (which is still whole), and when none is shown yet.</summary>
    public event Action? Replacing;

    /// <summary>Raised when a new scene's run has begun (the random streams restarted), before its components wake.</summary>
    public event Action<string>? Showing;

    private void Replace(SceneBuilder built, int? runSeed = null)
    {
        Replacing?.Invoke();
        lifecycle.ClearScene();
        ActiveSceneName = built.SceneName;
        handed = handing ?? new Dictionary<string, int>(StringComparer.Ordinal);
        handing = null;
        ActiveSceneIndex = built.BuildIndex;
        LoadCount++;
        var subs = subsystems.All;
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].SceneReplaced();
        }

        // A scene shown is a run of its own: every random stream restarts before its first component wakes.
        if (runSeed is { } seed)
        {
            randoms.BeginRun(seed);
        }
        else
        {
            randoms.BeginRun();
        }

        Showing?.Invoke(built.SceneName);

        lifecycle.Adopt(built.BuiltRoots, built.BuiltTemplates);
    }
}
