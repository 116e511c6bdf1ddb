using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net;
using Zelvano.Engine.Net.Messaging;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Engine;

/// <summary>
/// The running game as its components see it: the objects of the scene and the services they use. The work is
/// done by a core that knows no subsystem (the <see cref="Hierarchy"/>, the lifecycle of objects and components,
/// the frame loop) and by the subsystems plugged into it here, each told only about its own kinds of component.
/// <see cref="Step"/> runs one frame: start-up, input routing, fixed steps, per-frame work, scheduled calls and
/// routines, removals and a requested scene load, then the settings' commit. Everything runs on the thread that
/// calls <see cref="Step"/>.
/// </summary>
public sealed class World : IDisposable
{
    private readonly EngineContext context;
    private readonly SubsystemRegistry subsystems = new();
    private readonly FrameLoop frameLoop;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? new MemorySettingsStore();
        History = options.History ?? new RunHistory();
        Randoms = new RandomStreams(options.Seed);
        Random = Randoms.Get(RandomStreams.Cosmetic);
        Time = new GameTime();
        Input = new InputState();
        Input.SetScreen(options.ScreenWidth, options.ScreenHeight);
        Application = new Application(Log);
        Hierarchy = new Hierarchy();
        MainThread = new MainThreadQueue();
        context = new EngineContext(Time, Log, Hierarchy, MainThread, options.ThrowOnCallbackError);
        Routines = new RoutineRunner(context);
        Scheduler = new Scheduler(context, Routines);
        Lifecycle = new Lifecycle(this, context, subsystems, Routines);
        Scenes = new SceneManager(context, Lifecycle, subsystems, options.BackgroundLoading, Randoms);
        Ghosts = new Hosting.Ghosts(Log, Scenes);

        Audio = new AudioSystem();
        Physics = new PhysicsWorld(context);
        UI = new UISystem(context, Input, Physics);
        Rendering = new RenderLists();
        Http = new HttpService(context);
        Messaging = new MessagingService(context);

        // The order of plugging is the order of each phase: input is read before the sounds advance, and the UI
        // routes the pointer (taps on colliders included) after the start-up work.
        Plug(Input);
        Plug(Audio, typeof(AudioSource));
        Plug(UI, typeof(Canvas), typeof(Selectable), typeof(Text));
        Plug(Physics, typeof(Collider), typeof(Body));
        Plug(Rendering, RenderLists.Kinds);
        Plug(Http);
        Plug(Messaging);
        frameLoop = new FrameLoop(context, Lifecycle, subsystems, Scheduler, Routines, Scenes, () => Settings);

        // A scene shown is a run of its own: its physics steps fall on its own frames, so its start alone decides them.
        Scenes.Showing += _ => frameLoop.ResetFixedSteps();
    }

    public WorldOptions Options { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public Log Log { get; }

    public ISettingsStore Settings { get; private set; }

    /// <summary>The player's finished runs, kept beside the settings store (not among its keys).</summary>
    public RunHistory History { get; }

    /// <summary>The cosmetic stream: what components draw unless they name another (see <see cref="Randoms"/>).</summary>
    public GameRandom Random { get; }

    /// <summary>The named random streams of the run, all from the world's seed.</summary>
    public RandomStreams Randoms { get; }

    public Application Application { get; }

    public SceneManager Scenes { get; }

    /// <summary>Runs raced against a recorded one, and the records the host keeps for them.</summary>
    public Hosting.Ghosts Ghosts { get; }

    /// <summary>The objects of the scene and the templates, with their look-ups.</summary>
    public Hierarchy Hierarchy { get; }

    public PhysicsWorld Physics { get; }

    public UISystem UI { get; }

    public AudioSystem Audio { get; }

    /// <summary>What the host draws, kept as it comes and goes.</summary>
    public RenderLists Rendering { get; }

    public HttpService Http { get; }

    /// <summary>Clients of the score-chat service; they deliver on <see cref="MainThread"/>.</summary>
    public MessagingService Messaging { get; }

    /// <summary>Where background work (HTTP, messaging) hands its results to the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Root objects of the hierarchy in scene order (objects kept across loads included).</summary>
    public IReadOnlyList<SceneObject> Roots => Hierarchy.Roots;

    /// <summary>The templates of the current scene.</summary>
    public IReadOnlyList<SceneObject> Templates => Hierarchy.Templates;

    /// <summary>Routines running now (for tests and benchmarks).</summary>
    public int RoutineCount => Routines.Count;

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Plugs a subsystem in: it is told when components of <paramref name="kinds"/> (base classes or interfaces)
    /// come and go, and takes part in the frame's phases after the subsystems plugged before it. Subsystems plug in
    /// before the first component is added.
    /// </summary>
    public void Plug(ISubsystem subsystem, params Type[] kinds) => subsystems.Plug(subsystem, kinds);

    /// <summary>Replaces the settings store (the host opens the real one after reading its flags).</summary>
    public void UseSettings(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Settings = store;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        frameLoop.Step(unscaledDeltaTime);
        Stepped?.Invoke();
    }

    /// <summary>Raised after each frame, outside it: what is read here is the frame's end, as a replay of it ends.</summary>
    public event Action? Stepped;

    /// <summary>True while <see cref="Step"/> runs a frame (input changed now is the game's own, not the player's).</summary>
    public bool InFrame => frameLoop.InFrame;

    /// <summary>Tells every component that wants it that the window gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (hasFocus != Application.HasFocus)
        {
            Input.Recorder?.Record(new Hosting.ScriptEvent(0, 0, Hosting.ScriptAction.WindowFocus, string.Empty, hasFocus ? 1f : 0f, 0f, Key.None, 0));
        }

        Application.HasFocus = hasFocus;
        Lifecycle.NotifyFocus(hasFocus);
    }

    /// <summary>Logs a component's exception with its type and stack; rethrows when the options ask for it.</summary>
    public void ReportException(Component component, string callback, Exception ex) => context.ReportException(component, callback, ex);

    /// <summary>Creates a live root object (or a child of <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        parent != null ? Lifecycle.CreateChild(parent, name) : Lifecycle.CreateRoot(name);

    /// <summary>Creates a template: kept outside the hierarchy, never run, cloned with <see cref="Instantiate(SceneObject)"/>.</summary>
    public SceneObject CreateTemplate(string name) => Lifecycle.CreateTemplate(name);

    /// <summary>Marks a root object (or the root of <paramref name="obj"/>) to survive scene loads.</summary>
    public void KeepOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.KeepOnLoad = true;

    /// <summary>Requests removal at the end of the frame; the object and its children stop then.</summary>
    public void Destroy(SceneObject? obj) => Lifecycle.Destroy(obj);

    /// <summary>Requests removal after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds) => Lifecycle.Destroy(obj, delaySeconds);

    public void Destroy(Component? component) => Lifecycle.Destroy(component);

    /// <summary>Removes at once, skipping the end-of-frame wait (tests and the host only).</summary>
    public void DestroyImmediate(SceneObject obj) => Lifecycle.RemoveNow(obj);

    /// <summary>The first active object with <paramref name="tag"/>, in scene order.</summary>
    public SceneObject? FindWithTag(string tag) => Hierarchy.FindWithTag(tag);

    /// <summary>Appends every active object with <paramref name="tag"/>, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results) => Hierarchy.FindAllWithTag(tag, results);

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path) => Hierarchy.Find(path);

    /// <summary>Every object of the hierarchy, depth first in scene order (inactive ones too).</summary>
    public void CollectHierarchy(List<SceneObject> results) => Hierarchy.CollectHierarchy(results);

    /// <summary>Clones <paramref name="original"/> (a template or a scene object) deep into the scene, at the original's placement.</summary>
    public SceneObject Instantiate(SceneObject original)
    {
        var clone = Cloner.Clone(Lifecycle, original, ObjectState.Building);
        if (original.Parent != null && !original.IsTemplate)
        {
            clone.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }

        Lifecycle.Adopt([clone]);
        return clone;
    }

    /// <summary>Clones <paramref name="original"/> deep into the scene at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var clone = Cloner.Clone(Lifecycle, original, ObjectState.Building);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        Lifecycle.Adopt([clone]);
        return clone;
    }

    /// <summary>Clones <paramref name="original"/> deep under <paramref name="parent"/>, keeping its local placement.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var clone = Cloner.Clone(Lifecycle, original, ObjectState.Building);
        parent.AddChildDirect(clone.Transform);
        Lifecycle.Adopt([clone]);
        return clone;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var subs = subsystems.All;
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].Shutdown();
        }

        frameLoop.CommitSettings();
    }
}
