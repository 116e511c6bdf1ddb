using System.Collections;
using System.Runtime.CompilerServices;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Messages;

/// <summary>
/// Named messages: a call, by operation name, of that operation on every component of one scene object.
/// </summary>
/// <remarks>
/// Receiver rules, for each component of the object in order:
/// <list type="bullet">
/// <item>an operation without parameters is called and ignores the value, if one was sent;</item>
/// <item>an operation whose parameter has the value's type is called with it;</item>
/// <item>a float sent to an <c>int</c> operation is rounded to the nearest whole number, halves to even
/// (2.5 → 2, 3.5 → 4), because the game counts whole points; a float that no int holds (NaN, ±∞, beyond
/// ±2^31) skips that receiver with one error line;</item>
/// <item>an int sent to a <c>float</c> operation is widened;</item>
/// <item>a value whose type the parameter accepts (a base class, an interface, <c>object</c>) is passed as is;</item>
/// <item>a value that fits the parameter in no such way, or no value for an operation that needs one, skips
/// that receiver with one error line;</item>
/// <item>an operation that returns an <see cref="IEnumerator"/> is started as a delayed routine of its component.</item>
/// </list>
/// An inactive object, or an object without such an operation, ignores the message. Receivers are bound to
/// typed delegates once per (type, name); a send to a warm object allocates nothing.
/// </remarks>
public static class MessageDispatch
{
    public static void Send(SceneObject target, string operation)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var targets = target.messageCache.Get(target, operation);
        for (var i = 0; i < targets.Length; i++)
        {
            var c = targets[i].Component;
            if (c.destroyed)
            {
                continue;
            }

            var entry = targets[i].Entry;
            if (entry.None == null)
            {
                c.World.Log.Error($"{c.GetType().Name}.{operation} needs a value of type {entry.WithValue[0].ParameterType!.Name}; the message carried none.");
                continue;
            }

            try
            {
                Started(c, entry.None.Invoke(c));
            }
            catch (Exception ex)
            {
                c.World.ReportException(c, operation, ex);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Send<T>(SceneObject target, string operation, T value)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        // The frame loop's usual case: the same name as the last send to this object, one receiver taking the
        // value's type, bound to its component. One check of the cache and one delegate call. A component is
        // marked destroyed only as it leaves its object, which changes the object's version: no check of its own.
        var cache = target.messageCache;
        if (ReferenceEquals(cache.LastName, operation) && cache.LastVersion == target.ComponentsVersion
            && cache.LastOnly is Action<T> only)
        {
            try
            {
                only(value);
            }
            catch (Exception ex)
            {
                cache.LastOnlyComponent!.World.ReportException(cache.LastOnlyComponent, operation, ex);
            }

            return;
        }

        SendToEach(target, operation, value);
    }

    private static void SendToEach<T>(SceneObject target, string operation, T value)
    {
        var targets = target.messageCache.Get(target, operation);
        for (var i = 0; i < targets.Length; i++)
        {
            ref readonly var t = ref targets[i];
            var c = t.Component;
            if (c.destroyed)
            {
                continue;
            }

            // The common case, one operation whose parameter has the value's type, is one call of a delegate
            // bound to this component.
            var bound = t.Bound;
            if (bound is Action<T> action)
            {
                try
                {
                    action(value);
                }
                catch (Exception ex)
                {
                    c.World.ReportException(c, operation, ex);
                }

                continue;
            }

            if (bound is Func<T, IEnumerator> routineBody)
            {
                try
                {
                    c.World.Routines.Start(c, routineBody(value));
                }
                catch (Exception ex)
                {
                    c.World.ReportException(c, operation, ex);
                }

                continue;
            }

            Deliver(c, t.Entry, operation, value);
        }
    }

    /// <summary>Calls <paramref name="operation"/> on one component (a widget's scene listener), by the same rules.</summary>
    public static void Invoke(Component target, string operation)
    {
        var entry = ReceiverTable.Get(target.GetType(), operation);
        if (entry == null)
        {
            target.World.Log.Error($"{target.GetType().Name} has no operation '{operation}'.");
            return;
        }

        if (entry.None == null)
        {
            target.World.Log.Error($"{target.GetType().Name}.{operation} needs a value of type {entry.WithValue[0].ParameterType!.Name}; none was given.");
            return;
        }

        try
        {
            Started(target, entry.None.Invoke(target));
        }
        catch (Exception ex)
        {
            target.World.ReportException(target, operation, ex);
        }
    }

    /// <summary>Calls <paramref name="operation"/> with a value on one component, by the same rules.</summary>
    public static void Invoke<T>(Component target, string operation, T value)
    {
        var entry = ReceiverTable.Get(target.GetType(), operation);
        if (entry == null)
        {
            target.World.Log.Error($"{target.GetType().Name} has no operation '{operation}'.");
            return;
        }

        Deliver(target, entry, operation, value);
    }

    private static void Deliver<T>(Component c, OperationEntry entry, string operation, T value)
    {
        try
        {
            var withValue = entry.WithValue;
            for (var i = 0; i < withValue.Length; i++)
            {
                if (withValue[i] is Receiver1<T> exact)
                {
                    Started(c, exact.Invoke(c, value));
                    return;
                }
            }

            if (typeof(T) == typeof(float))
            {
                var r = Find<int>(withValue);
                if (r != null)
                {
                    var f = Unsafe.As<T, float>(ref value);
                    if (!Num.TryRoundToInt(f, out var n))
                    {
                        c.World.Log.Error($"{c.GetType().Name}.{operation} takes a whole number; {Num.G(f)} has none.");
                        return;
                    }

                    Started(c, r.Invoke(c, n));
                    return;
                }
            }
            else if (typeof(T) == typeof(int))
            {
                var r = Find<float>(withValue);
                if (r != null)
                {
                    Started(c, r.Invoke(c, Unsafe.As<T, int>(ref value)));
                    return;
                }
            }

            for (var i = 0; i < withValue.Length; i++)
            {
                var p = withValue[i].ParameterType!;
                if (value == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(value))
                {
                    Started(c, withValue[i].InvokeObject(c, value));
                    return;
                }
            }

            if (entry.None != null)
            {
                Started(c, entry.None.Invoke(c));
                return;
            }

            var sent = value == null ? "null" : value.GetType().Name;
            c.World.Log.Error($"{c.GetType().Name}.{operation} takes a {withValue[0].ParameterType!.Name}; a {sent} was sent.");
        }
        catch (Exception ex)
        {
            c.World.ReportException(c, operation, ex);
        }
    }

    private static Receiver1<TP>? Find<TP>(Receiver[] receivers)
    {
        for (var i = 0; i < receivers.Length; i++)
        {
            if (receivers[i] is Receiver1<TP> r)
            {
                return r;
            }
        }

        return null;
    }

    private static void Started(Component c, IEnumerator? routine)
    {
        if (routine != null)
        {
            c.World.Routines.Start(c, routine);
        }
    }
}

/// <summary>A component of an object and its bound operation of one name.</summary>
internal readonly record struct MessageTarget(Component Component, OperationEntry Entry)
{
    /// <summary>When the entry's only receiver takes a value: a delegate bound to this component.</summary>
    public Delegate? Bound { get; } = Entry.None == null && Entry.WithValue.Length == 1 ? Entry.WithValue[0].BindTo(Component) : null;
}

/// <summary>
/// A small per-object cache: operation name → that object's receivers. Call sites pass literals, so the
/// first check is by reference; a change to the object's components invalidates it.
/// </summary>
internal sealed class MessageCache
{
    private const int Slots = 4;
    private string?[]? names;
    private int[]? versions;
    private MessageTarget[][]? targets;
    private int next;
    private MessageTarget[]? lastTargets;

    /// <summary>The last name sent to this object (by reference) and the components' version it was found for.</summary>
    public string? LastName { get; private set; }

    public int LastVersion { get; private set; }

    /// <summary>When the last name has one receiver, which takes a value: its delegate bound to its component.</summary>
    public Delegate? LastOnly { get; private set; }

    public Component? LastOnlyComponent { get; private set; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public MessageTarget[] Get(SceneObject obj, string operation)
    {
        // The last name sent to this object, by reference: the usual case in a frame loop.
        if (ReferenceEquals(LastName, operation) && LastVersion == obj.ComponentsVersion)
        {
            return lastTargets!;
        }

        return GetSlow(obj, operation);
    }

    private MessageTarget[] GetSlow(SceneObject obj, string operation)
    {
        var version = obj.ComponentsVersion;
        if (names != null)
        {
            for (var i = 0; i < Slots; i++)
            {
                if (ReferenceEquals(names[i], operation) && versions![i] == version)
                {
                    return Remember(names[i]!, version, targets![i]);
                }
            }

            for (var i = 0; i < Slots; i++)
            {
                if (versions![i] == version && string.Equals(names[i], operation, StringComparison.Ordinal))
                {
                    return Remember(names[i]!, version, targets![i]);
                }
            }
        }
        else
        {
            names = new string?[Slots];
            versions = new int[Slots];
            targets = new MessageTarget[Slots][];
        }

        var found = Build(obj, operation);
        var slot = next;
        next = (next + 1) % Slots;
        names[slot] = operation;
        versions![slot] = version;
        targets![slot] = found;
        return Remember(operation, version, found);
    }

    private MessageTarget[] Remember(string name, int version, MessageTarget[] found)
    {
        LastName = name;
        LastVersion = version;
        lastTargets = found;
        var only = found.Length == 1 ? found[0] : default;
        LastOnly = only.Bound;
        LastOnlyComponent = only.Component;
        return found;
    }

    private static MessageTarget[] Build(SceneObject obj, string operation)
    {
        List<MessageTarget>? list = null;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].destroyed)
            {
                continue;
            }

            var entry = ReceiverTable.Get(comps[i].GetType(), operation);
            if (entry != null)
            {
                (list ??= new List<MessageTarget>()).Add(new MessageTarget(comps[i], entry));
            }
        }

        return list == null ? [] : list.ToArray();
    }
}
