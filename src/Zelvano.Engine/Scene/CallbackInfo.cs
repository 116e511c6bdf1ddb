using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvano.Engine.Scene;

/// <summary>Which of the core's callbacks a component type overrides, found once per type.</summary>
internal sealed class CallbackInfo
{
    private static readonly ConcurrentDictionary<Type, CallbackInfo> Cache = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name), bool> OverrideCache = new();

    private CallbackInfo(Type type)
    {
        Update = Find(type, nameof(Component.Update), Type.EmptyTypes);
        FixedUpdate = Find(type, nameof(Component.FixedUpdate), Type.EmptyTypes);
        ApplicationFocus = Find(type, nameof(Component.OnApplicationFocus), [typeof(bool)]);
    }

    public bool Update { get; }

    public bool FixedUpdate { get; }

    public bool ApplicationFocus { get; }

    public static CallbackInfo For(Type type) => Cache.GetOrAdd(type, static t => new CallbackInfo(t));

    /// <summary>
    /// True when <paramref name="type"/> overrides the virtual callback <paramref name="name"/> of one of its bases,
    /// so a subsystem can keep to the components that have work for it. Found once per type and name.
    /// </summary>
    public static bool Overrides(Type type, string name, Type[] parameters)
    {
        if (OverrideCache.TryGetValue((type, name), out var known))
        {
            return known;
        }

        var found = Find(type, name, parameters);
        OverrideCache[(type, name)] = found;
        return found;
    }

    private static bool Find(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
