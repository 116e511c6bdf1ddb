using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net;
using Zelvano.Engine.Net.Messaging;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Engine;

/// <summary>How a world is set up; the host fills it from its command line.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; }

    /// <summary>The settings store; an in-memory one when null.</summary>
    public ISettingsStore? Settings { get; set; }

    /// <summary>Rethrow (wrapped) an exception thrown by a component instead of only logging it. Tests set this.</summary>
    public bool ThrowOnCallbackError { get; set; }

    /// <summary>Build scenes of a background load on a worker thread (the real clock); off for replayable runs.</summary>
    public bool BackgroundLoading { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Log? Log { get; set; }
}

/// <summary>A component's callback threw while the world was told to rethrow.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// The running game: its scene objects and the services its components use. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>start-up work of every component created or activated since the last frame; then the frame's UI pointer
/// and focus events and taps (and start-up of whatever they activated);</item>
/// <item>fixed physics steps, as many as the scaled time accumulated allows (none while the time scale is 0);
/// each runs the physics-step callbacks, moves bodies, then reports trigger entries;</item>
/// <item>per-frame work of every active component, in the order they were added;</item>
/// <item>results handed over by background work, then scheduled calls and delayed routines that fall due;</item>
/// <item>removal of the objects whose removal was requested; then a requested scene load;</item>
/// </list>
/// then the settings store writes the frame's changes in one transaction.
/// Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class World : IDisposable
{
    // When a hitch leaves more physics time than this, the rest is dropped rather than run all at once.
    private const int MaxFixedStepsPerFrame = 10;

    // Start-up work that creates more objects is run in the same frame, up to this many rounds.
    private const int MaxStartRounds = 64;

    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> templates = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> focusList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> pendingRemoval = new();
    private readonly List<Component> pendingComponentRemoval = new();
    private readonly List<(SceneObject Target, double Due)> delayedRemoval = new();
    private readonly List<SceneObject> activityChanged = new();
    private Component[] frameBuffer = new Component[64];
    private int nextOrder;
    private int refreshDepth;
    private int destroyedInLists;
    private float fixedAccumulator;
    private bool inFrame;
    private bool disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? new MemorySettingsStore();
        Random = new GameRandom(options.Seed);
        Time = new GameTime();
        Input = new InputState();
        Input.SetScreen(options.ScreenWidth, options.ScreenHeight);
        Application = new Application(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(this);
        MainThread = new MainThreadQueue();
        Http = new HttpService(this);
        Messaging = new MessagingService(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
    }

    public WorldOptions Options { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public Log Log { get; }

    public ISettingsStore Settings { get; private set; }

    public GameRandom Random { get; }

    public Application Application { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public UISystem UI { get; }

    public AudioSystem Audio { get; }

    public HttpService Http { get; }

    /// <summary>Clients of the score-chat service; they deliver on <see cref="MainThread"/>.</summary>
    public MessagingService Messaging { get; }

    /// <summary>Where background work (HTTP, messaging) hands its results to the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Root objects of the hierarchy in scene order (objects kept across loads included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The templates of the current scene.</summary>
    public IReadOnlyList<SceneObject> Templates => templates;

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    /// <summary>Routines running now (for tests and benchmarks).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Replaces the settings store (the host opens the real one after reading its flags).</summary>
    public void UseSettings(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Settings = store;
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        inFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.Update(Time.UnscaledDeltaTime);
            Audio.Update(Time.UnscaledDeltaTime);

            // Start-up first, so a control shown last frame has its targets when this frame's click reaches it;
            // start-up again after the routing, for what a click has just shown.
            RunStarts();
            UI.ProcessInput();
            Physics.ProcessTaps();
            RunStarts();

            RunFixedSteps();
            RunUpdates();

            MainThread.Drain(Log);
            Scheduler.Step();
            Routines.Step();
            RunDelayedRemovals();

            ProcessRemovals();
            Scenes.ProcessPendingLoad();
            Scenes.AdvanceBackgroundLoads();
            CompactLists();
        }
        finally
        {
            inFrame = false;
            CommitSettings();
            Input.EndFrame();
        }
    }

    private void CommitSettings()
    {
        try
        {
            Settings.Commit();
        }
        catch (Exception ex)
        {
            Log.Error($"The settings could not be saved: {ex.Message}");
        }
    }

    private void RunStarts()
    {
        for (var round = 0; round < MaxStartRounds && startQueue.Count > 0; round++)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.startQueued = false;
                if (c.destroyed || c.started || !c.enableNotified)
                {
                    continue;
                }

                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception ex)
                {
                    ReportException(c, nameof(Component.Start), ex);
                }
            }
        }

        startBatch.Clear();
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= step)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                fixedAccumulator = 0f;
                break;
            }

            fixedAccumulator -= step;
            steps++;
            Time.EnterFixedStep();
            try
            {
                var n = Snapshot(fixedList);
                for (var i = 0; i < n; i++)
                {
                    var c = frameBuffer[i];
                    if (c.started && c.enableNotified && !c.destroyed)
                    {
                        try
                        {
                            c.FixedUpdate();
                        }
                        catch (Exception ex)
                        {
                            ReportException(c, nameof(Component.FixedUpdate), ex);
                        }
                    }
                }

                Physics.Step(step);
            }
            finally
            {
                Time.LeaveFixedStep();
            }
        }
    }

    private void RunUpdates()
    {
        var n = Snapshot(updateList);
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.started && c.enableNotified && !c.destroyed)
            {
                try
                {
                    c.Update();
                }
                catch (Exception ex)
                {
                    ReportException(c, nameof(Component.Update), ex);
                }
            }
        }

        Array.Clear(frameBuffer, 0, n);
    }

    private int Snapshot(List<Component> list)
    {
        var n = list.Count;
        if (frameBuffer.Length < n)
        {
            frameBuffer = new Component[Math.Max(n, frameBuffer.Length * 2)];
        }

        list.CopyTo(frameBuffer);
        return n;
    }

    /// <summary>Tells every component that wants it that the window gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Application.HasFocus = hasFocus;
        var n = Snapshot(focusList);
        for (var i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            if (c.awoken && c.enableNotified && !c.destroyed)
            {
                try
                {
                    c.OnApplicationFocus(hasFocus);
                }
                catch (Exception ex)
                {
                    ReportException(c, nameof(Component.OnApplicationFocus), ex);
                }
            }
        }

        Array.Clear(frameBuffer, 0, n);
    }

    /// <summary>Logs a component's exception with its type and stack; rethrows when the options ask for it.</summary>
    public void ReportException(Component component, string callback, Exception ex)
    {
        var where = component.destroyed || !HasOwner(component) ? component.GetType().Name : $"{component.GetType().Name} on '{component.SceneObject.Name}'";
        var text = $"{where}: {callback} threw {ex}";
        Log.Error(text);
        if (Options.ThrowOnCallbackError)
        {
            throw new CallbackException(text, ex);
        }
    }

    private static bool HasOwner(Component c)
    {
        try
        {
            _ = c.SceneObject;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- objects ----------------------------------------------------------------------------------

    /// <summary>Creates a live root object (or a child of <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null)
        {
            return CreateChild(parent, name);
        }

        var obj = new SceneObject(this, name, ObjectState.Live);
        roots.Add(obj);
        obj.ActiveInHierarchy = true;
        return obj;
    }

    /// <summary>Creates a template: kept outside the hierarchy, never run, cloned with <see cref="Instantiate(SceneObject)"/>.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var obj = new SceneObject(this, name, ObjectState.Template);
        templates.Add(obj);
        return obj;
    }

    internal SceneObject CreateBuilding(string name) => new(this, name, ObjectState.Building);

    internal SceneObject CreateChild(SceneObject parent, string name)
    {
        if (parent.IsDestroyed)
        {
            throw new InvalidOperationException($"'{parent.Name}' has been removed.");
        }

        var obj = new SceneObject(this, name, parent.State);
        parent.Transform.AddChildDirect(obj.Transform);
        if (obj.State == ObjectState.Live)
        {
            obj.ActiveInHierarchy = parent.ActiveInHierarchy;
        }

        return obj;
    }

    internal Component AddComponent(SceneObject obj, Component component)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"'{obj.Name}' has been removed.");
        }

        component.Attach(obj);
        obj.components.Add(component);
        obj.ComponentsChanged();
        if (obj.State == ObjectState.Live)
        {
            Register(component);
            if (obj.ActiveInHierarchy)
            {
                ActivateComponent(component);
            }
        }

        return component;
    }

    private void Register(Component c)
    {
        c.order = nextOrder++;
        var info = CallbackInfo.For(c.GetType());
        if (info.Update)
        {
            updateList.Add(c);
        }

        if (info.FixedUpdate)
        {
            fixedList.Add(c);
        }

        if (info.ApplicationFocus)
        {
            focusList.Add(c);
        }

        if (c is Collider col)
        {
            Physics.Register(col);
        }
        else if (c is Body body)
        {
            Physics.Register(body);
        }

        UI.Register(c);
        Audio.Register(c);
    }

    /// <summary>Marks a root object (or the root of <paramref name="obj"/>) to survive scene loads.</summary>
    public void KeepOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.KeepOnLoad = true;
    }

    /// <summary>Requests removal at the end of the frame; the object and its children stop then.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingRemoval)
        {
            return;
        }

        obj.PendingRemoval = true;
        pendingRemoval.Add(obj);
    }

    /// <summary>Requests removal after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (!(delaySeconds > 0f))
        {
            Destroy(obj);
            return;
        }

        delayedRemoval.Add((obj, Time.Time + delaySeconds));
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.destroyed || pendingComponentRemoval.Contains(component))
        {
            return;
        }

        pendingComponentRemoval.Add(component);
    }

    /// <summary>Removes at once, skipping the end-of-frame wait (tests and the host only).</summary>
    public void DestroyImmediate(SceneObject obj) => RemoveNow(obj);

    /// <summary>The first active object with <paramref name="tag"/>, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindWithTag(roots[i], tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every active object with <paramref name="tag"/>, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            FindAllWithTag(roots[i], tag, results);
        }
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy)
            {
                continue;
            }

            if (slash < 0)
            {
                var found = FindActiveByName(r, path);
                if (found != null)
                {
                    return found;
                }
            }
            else if (r.Name == rootName)
            {
                var child = r.FindChild(path[(slash + 1)..]);
                if (child != null && child.ActiveInHierarchy)
                {
                    return child;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            var f = FindActiveByName(o.GetChild(i), name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Tag == tag)
        {
            return o;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            var f = FindWithTag(o.GetChild(i), tag);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static void FindAllWithTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag == tag)
        {
            results.Add(o);
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            FindAllWithTag(o.GetChild(i), tag, results);
        }
    }

    /// <summary>Every object of the hierarchy, depth first in scene order (inactive ones too).</summary>
    public void CollectHierarchy(List<SceneObject> results)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], results);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> results)
    {
        results.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), results);
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    // ---- cloning ----------------------------------------------------------------------------------

    /// <summary>Clones <paramref name="original"/> (a template or a scene object) deep into the scene, at the original's placement.</summary>
    public SceneObject Instantiate(SceneObject original)
    {
        var clone = Cloner.Clone(this, original, ObjectState.Building);
        if (original.Parent != null && !original.IsTemplate)
        {
            clone.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }

        Adopt(clone);
        return clone;
    }

    /// <summary>Clones <paramref name="original"/> deep into the scene at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var clone = Cloner.Clone(this, original, ObjectState.Building);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        Adopt(clone);
        return clone;
    }

    /// <summary>Clones <paramref name="original"/> deep under <paramref name="parent"/>, keeping its local placement.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent)
    {
        var clone = Cloner.Clone(this, original, ObjectState.Building);
        parent.AddChildDirect(clone.Transform);
        AdoptUnder(clone);
        return clone;
    }

    private void Adopt(SceneObject root)
    {
        roots.Add(root);
        AdoptUnder(root);
    }

    /// <summary>
    /// Brings a whole built hierarchy to life: every object becomes live and registered first, then creation work
    /// runs for the active ones in hierarchy order.
    /// </summary>
    private void AdoptUnder(SceneObject root)
    {
        var list = new List<SceneObject>();
        Collect(root, list);
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            o.State = ObjectState.Live;
            for (var c = 0; c < o.components.Count; c++)
            {
                Register(o.components[c]);
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            var parentActive = o.Parent?.ActiveInHierarchy ?? true;
            o.ActiveInHierarchy = o.ActiveSelf && parentActive;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                ActivateComponents(list[i]);
            }
        }
    }

    internal void AdoptScene(List<SceneObject> newRoots, List<SceneObject> newTemplates)
    {
        templates.AddRange(newTemplates);
        for (var i = 0; i < newTemplates.Count; i++)
        {
            MarkTemplate(newTemplates[i]);
        }

        var all = new List<SceneObject>();
        for (var i = 0; i < newRoots.Count; i++)
        {
            roots.Add(newRoots[i]);
            Collect(newRoots[i], all);
        }

        for (var i = 0; i < all.Count; i++)
        {
            all[i].State = ObjectState.Live;
            for (var c = 0; c < all[i].components.Count; c++)
            {
                Register(all[i].components[c]);
            }
        }

        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            o.ActiveInHierarchy = o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true);
        }

        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].ActiveInHierarchy)
            {
                ActivateComponents(all[i]);
            }
        }
    }

    private static void MarkTemplate(SceneObject o)
    {
        o.State = ObjectState.Template;
        for (var i = 0; i < o.ChildCount; i++)
        {
            MarkTemplate(o.GetChild(i));
        }
    }

    // ---- activity ---------------------------------------------------------------------------------

    internal void RefreshActivity(SceneObject obj)
    {
        if (obj.State != ObjectState.Live)
        {
            return;
        }

        // A callback below may change activity again: only the outermost call uses the shared list.
        var changed = refreshDepth == 0 ? activityChanged : new List<SceneObject>();
        changed.Clear();
        refreshDepth++;
        try
        {
            RefreshChanged(obj, changed);
        }
        finally
        {
            refreshDepth--;
            if (refreshDepth == 0)
            {
                activityChanged.Clear();
            }
        }
    }

    private void RefreshChanged(SceneObject obj, List<SceneObject> changed)
    {
        CollectActivityChanges(obj, obj.Parent?.ActiveInHierarchy ?? true, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var o = changed[i];
            if (o.State != ObjectState.Live)
            {
                continue;
            }

            if (o.ActiveInHierarchy)
            {
                ActivateComponents(o);
            }
            else
            {
                DeactivateComponents(o);
            }
        }
    }

    private static void CollectActivityChanges(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = o.ActiveSelf && parentActive && o.State == ObjectState.Live;
        if (now == o.ActiveInHierarchy)
        {
            return;
        }

        o.ActiveInHierarchy = now;
        changed.Add(o);
        for (var i = 0; i < o.ChildCount; i++)
        {
            CollectActivityChanges(o.GetChild(i), now, changed);
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = o.components;
        for (var i = 0; i < comps.Count && o.ActiveInHierarchy; i++)
        {
            ActivateComponent(comps[i]);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        var o = c.SceneObject;
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception ex)
            {
                ReportException(c, nameof(Component.Awake), ex);
            }
        }

        if (c.Enabled && !c.enableNotified && o.ActiveInHierarchy && !c.destroyed)
        {
            c.enableNotified = true;
            try
            {
                c.OnEnable();
            }
            catch (Exception ex)
            {
                ReportException(c, nameof(Component.OnEnable), ex);
            }
        }

        if (c.enableNotified && !c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void DeactivateComponents(SceneObject o)
    {
        Routines.StopAll(o);
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            DisableComponent(comps[i]);
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.enableNotified)
        {
            return;
        }

        c.enableNotified = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception ex)
        {
            ReportException(c, nameof(Component.OnDisable), ex);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        var o = c.SceneObject;
        if (o.State != ObjectState.Live || !o.ActiveInHierarchy || c.destroyed)
        {
            return;
        }

        if (c.Enabled)
        {
            ActivateComponent(c);
        }
        else
        {
            DisableComponent(c);
        }
    }

    internal void BeforeReparent(SceneObject obj, SceneObject? newParent)
    {
        if (obj.State == ObjectState.Live && obj.Parent == null)
        {
            roots.Remove(obj);
        }

        if (newParent != null && obj.State != newParent.State && obj.State != ObjectState.Building && newParent.State != ObjectState.Building)
        {
            throw new InvalidOperationException($"'{obj.Name}' and '{newParent.Name}' belong to different places (a scene object and a template).");
        }
    }

    internal void AfterReparent(SceneObject obj)
    {
        if (obj.State == ObjectState.Live)
        {
            if (obj.Parent == null)
            {
                roots.Add(obj);
            }

            RefreshActivity(obj);
        }
    }

    // ---- removal ----------------------------------------------------------------------------------

    private void RunDelayedRemovals()
    {
        if (delayedRemoval.Count == 0)
        {
            return;
        }

        var now = Time.Time;
        for (var i = delayedRemoval.Count - 1; i >= 0; i--)
        {
            if (delayedRemoval[i].Due <= now)
            {
                Destroy(delayedRemoval[i].Target);
                delayedRemoval.RemoveAt(i);
            }
        }
    }

    private void ProcessRemovals()
    {
        for (var i = 0; i < pendingComponentRemoval.Count; i++)
        {
            RemoveComponentNow(pendingComponentRemoval[i]);
        }

        pendingComponentRemoval.Clear();

        // Removal callbacks may ask for more removals: those happen in this frame too.
        for (var i = 0; i < pendingRemoval.Count; i++)
        {
            RemoveNow(pendingRemoval[i]);
        }

        pendingRemoval.Clear();
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        DisableComponent(c);
        Routines.StopAll(c);
        if (c.awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportException(c, nameof(Component.OnDestroy), ex);
            }
        }

        MarkDestroyed(c);
        c.SceneObject.components.Remove(c);
        c.SceneObject.ComponentsChanged();
    }

    private void MarkDestroyed(Component c)
    {
        c.destroyed = true;
        destroyedInLists++;
        if (c is Collider col)
        {
            Physics.Unregister(col);
        }
        else if (c is Body body)
        {
            Physics.Unregister(body);
        }

        UI.Unregister(c);
        Audio.Unregister(c);
    }

    private void RemoveNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.PendingRemoval = false;
        var list = new List<SceneObject>();
        Collect(obj, list);

        if (obj.State == ObjectState.Live)
        {
            // Deactivate first (end routines, disable callbacks), then the removal callbacks.
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].ActiveInHierarchy)
                {
                    list[i].ActiveInHierarchy = false;
                    DeactivateComponents(list[i]);
                }
            }

            for (var i = 0; i < list.Count; i++)
            {
                var comps = list[i].components;
                for (var c = 0; c < comps.Count; c++)
                {
                    if (comps[c].awoken && !comps[c].destroyed)
                    {
                        try
                        {
                            comps[c].OnDestroy();
                        }
                        catch (Exception ex)
                        {
                            ReportException(comps[c], nameof(Component.OnDestroy), ex);
                        }
                    }
                }
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            Routines.StopAll(o);
            for (var c = 0; c < o.components.Count; c++)
            {
                if (!o.components[c].destroyed)
                {
                    MarkDestroyed(o.components[c]);
                }
            }

            o.State = ObjectState.Destroyed;
            o.ActiveInHierarchy = false;
            o.ComponentsChanged();
        }

        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildDirect(obj.Transform);
        }
        else
        {
            roots.Remove(obj);
            templates.Remove(obj);
        }
    }

    /// <summary>Removes every root object not kept across loads, and the scene's templates (a scene load).</summary>
    internal void ClearScene()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count && !roots[i].KeepOnLoad)
            {
                RemoveNow(roots[i]);
            }
        }

        for (var i = templates.Count - 1; i >= 0; i--)
        {
            RemoveNow(templates[i]);
        }

        templates.Clear();
        delayedRemoval.RemoveAll(d => d.Target.IsDestroyed);
    }

    private void CompactLists()
    {
        if (destroyedInLists == 0)
        {
            return;
        }

        updateList.RemoveAll(static c => c.destroyed);
        fixedList.RemoveAll(static c => c.destroyed);
        focusList.RemoveAll(static c => c.destroyed);
        destroyedInLists = 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Http.Dispose();
        Messaging.Dispose();
        try
        {
            Settings.Commit();
        }
        catch (Exception ex)
        {
            Log.Error($"The settings could not be saved: {ex.Message}");
        }
    }
}
