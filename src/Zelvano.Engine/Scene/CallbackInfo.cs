using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvano.Engine.Scene;

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class CallbackInfo
{
    private static readonly ConcurrentDictionary<Type, CallbackInfo> Cache = new();

    private CallbackInfo(Type type)
    {
        Update = Overrides(type, nameof(Component.Update), Type.EmptyTypes);
        FixedUpdate = Overrides(type, nameof(Component.FixedUpdate), Type.EmptyTypes);
        TriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter), [typeof(Physics.Collider)]);
        Tap = Overrides(type, nameof(Component.OnTap), Type.EmptyTypes);
        AnimatorIK = Overrides(type, nameof(Component.OnAnimatorIK), [typeof(int)]);
        ApplicationFocus = Overrides(type, nameof(Component.OnApplicationFocus), [typeof(bool)]);
    }

    public bool Update { get; }

    public bool FixedUpdate { get; }

    public bool TriggerEnter { get; }

    public bool Tap { get; }

    public bool AnimatorIK { get; }

    public bool ApplicationFocus { get; }

    public static CallbackInfo For(Type type) => Cache.GetOrAdd(type, static t => new CallbackInfo(t));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
