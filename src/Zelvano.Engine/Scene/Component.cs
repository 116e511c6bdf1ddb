using System.Collections;
using System.Numerics;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Scene;

/// <summary>
/// Something attached to a scene object: the game's behaviours and the engine's own data components alike.
/// Override only the callbacks you need: a component is put in the per-frame and physics-step lists by what its
/// type overrides, and a subsystem calls only the components whose type overrides its callback, so an unused
/// callback costs nothing.
/// </summary>
/// <remarks>
/// Order of callbacks: <see cref="Awake"/> once, when the object is first active (at once when it is
/// created, cloned or loaded active; a loaded scene or a clone exists whole first); <see cref="OnEnable"/> on
/// every activation; <see cref="Start"/> once, before the first frame in which it is active and enabled;
/// then <see cref="Update"/> every frame and <see cref="FixedUpdate"/> every physics step.
/// </remarks>
public abstract class Component
{
    [NotCloned] private SceneObject? owner;
    [NotCloned] private bool enabled = true;
    [NotCloned] internal bool awoken;
    [NotCloned] internal bool started;
    [NotCloned] internal bool startQueued;
    [NotCloned] internal bool enableNotified;
    [NotCloned] internal bool destroyed;
    [NotCloned] internal int order;
    [NotCloned] internal int routineCount;
    [NotCloned] internal ISubsystem[] subsystems = [];

    /// <summary>The object this component is attached to, or null before it is attached.</summary>
    internal SceneObject? Owner => owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>Whether the component takes part (per-frame work, physics, trigger entries). A component can disable itself.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            owner?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not removed.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner != null && owner.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    public string Tag => SceneObject.Tag;

    public string Name => SceneObject.Name;

    // Shortcuts to the world's services, so components read as the game reads.
    protected GameTime Time => World.Time;

    protected Log Log => World.Log;

    protected ISettingsStore Settings => World.Settings;

    protected GameRandom Random => World.Random;

    protected SceneManager Scenes => World.Scenes;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results)
        where T : class => SceneObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public void FindAllWithTag(string tag, List<SceneObject> results) => World.FindAllWithTag(tag, results);

    public SceneObject Instantiate(SceneObject original) => World.Instantiate(original);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        World.Instantiate(original, position, rotation);

    public SceneObject Instantiate(SceneObject original, Transform parent) => World.Instantiate(original, parent);

    public void Destroy(SceneObject target) => World.Destroy(target);

    public void Destroy(SceneObject target, float delaySeconds) => World.Destroy(target, delaySeconds);

    public void Destroy(Component target) => World.Destroy(target);

    // ---- routines and scheduled calls -------------------------------------------------------------

    /// <summary>
    /// Starts a delayed routine owned by this component: it runs at once up to its first wait, then resumes
    /// after the frame's per-frame work. Waits: <c>yield return null</c> (one frame), a <see cref="WaitSeconds"/>
    /// (scaled time), an <see cref="IAsyncOperation"/> (until it completes), another routine. It ends when the
    /// object is deactivated or removed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls this component's operation <paramref name="operation"/> once after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Schedule(string operation, float delaySeconds) => World.Scheduler.Schedule(this, operation, delaySeconds, 0f);

    /// <summary>Calls <paramref name="operation"/> every <paramref name="periodSeconds"/>, the first time after one period.</summary>
    public void ScheduleRepeating(string operation, float periodSeconds) =>
        World.Scheduler.Schedule(this, operation, periodSeconds, periodSeconds);

    public void ScheduleRepeating(string operation, float firstDelaySeconds, float periodSeconds) =>
        World.Scheduler.Schedule(this, operation, firstDelaySeconds, periodSeconds);

    public void CancelScheduled(string operation) => World.Scheduler.Cancel(this, operation);

    public void CancelAllScheduled() => World.Scheduler.Cancel(this, null);

    public bool IsScheduled(string operation) => World.Scheduler.IsScheduled(this, operation);

    // ---- callbacks ---------------------------------------------------------------------------------

    /// <summary>Creation work: once, when the object is first active.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Start-up work: once, before the first frame in which the component is active and enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    /// <summary>Physics-step work, every 0.02 s of scaled time.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>The application window gained or lost focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject obj) => owner = obj;
}
