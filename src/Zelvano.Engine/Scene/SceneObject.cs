using Zelvano.Engine.Messages;

namespace Zelvano.Engine.Scene;

/// <summary>
/// An entity of the scene: a name, a tag, an active flag, a transform, children and components.
/// Objects are made by a world (<see cref="World.CreateObject"/>, a scene builder, or cloning a template).
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    internal readonly MessageCache messageCache = new();
    private bool activeSelf = true;
    private string name;

    internal SceneObject(Lifecycle lifecycle, string name, ObjectState state)
    {
        Lifecycle = lifecycle;
        World = lifecycle.World;
        this.name = name ?? string.Empty;
        State = state;
        Transform = new Transform(this);
    }

    // Kept here as well as on the lifecycle: every component's shortcut (Time, Log, ...) comes through it.
    public World World { get; }

    internal Lifecycle Lifecycle { get; }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public int ChildCount => Transform.ChildCount;

    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    /// <summary>The object's own flag; it is active in the hierarchy only when its parents are too.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, under active parents, and part of the scene (not a template, not removed).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>A stored object that is cloned into the scene; it never runs.</summary>
    public bool IsTemplate => State == ObjectState.Template;

    public bool IsDestroyed => State == ObjectState.Destroyed;

    /// <summary>Kept when another scene is loaded (set on a root object).</summary>
    public bool KeepOnLoad { get; internal set; }

    internal ObjectState State { get; set; }

    internal bool PendingRemoval { get; set; }

    internal int ComponentsVersion { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Lifecycle.RefreshActivity(this);
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    public T AddComponent<T>()
        where T : Component, new() => (T)Lifecycle.AddComponent(this, new T());

    public Component AddComponent(Type type) => Lifecycle.AddComponent(this, ComponentFactory.Create(type));

    /// <summary>Adds a new component after setting its fields with <paramref name="configure"/> (before its creation work).</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var c = new T();
        configure(c);
        return (T)Lifecycle.AddComponent(this, c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/> (whatever their state).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate && State != ObjectState.Building)
        {
            return null;
        }

        var c = GetComponent<T>();
        if (c != null)
        {
            return c;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends the components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by name or by a path of names ("Panel/Button"); inactive children are seen too.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Creates a child object (in the same state as this one: building, template or live).</summary>
    public SceneObject AddChild(string childName) => Lifecycle.CreateChild(this, childName);

    /// <summary>
    /// Calls the operation <paramref name="operation"/> on every component of this object, without a value.
    /// No receiver: nothing happens. See <see cref="MessageDispatch"/> for the receiver rules.
    /// </summary>
    public void Send(string operation) => MessageDispatch.Send(this, operation);

    /// <summary>Calls <paramref name="operation"/> with one value on every component of this object.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Send<T>(string operation, T value) => MessageDispatch.Send(this, operation, value);

    public override string ToString() => Name;

    internal void AfterReparent() => Lifecycle.AfterReparent(this);

    internal void ComponentsChanged() => ComponentsVersion++;
}

internal enum ObjectState
{
    /// <summary>Part of a scene or a clone that is still being put together: no callbacks yet.</summary>
    Building,

    /// <summary>Kept outside the hierarchy to be cloned.</summary>
    Template,

    Live,

    Destroyed,
}
