using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Messages;

/// <summary>A bound operation of a component type: called through a typed delegate, never through reflection.</summary>
internal abstract class Receiver
{
    protected Receiver(MethodInfo method)
    {
        Method = method;
        IsRoutine = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
    }

    public MethodInfo Method { get; }

    /// <summary>Returns an <see cref="IEnumerator"/>: the call starts a delayed routine.</summary>
    public bool IsRoutine { get; }

    /// <summary>The parameter's type; null for an operation without parameters.</summary>
    public abstract Type? ParameterType { get; }

    /// <summary>Calls with a value whose static type is not the parameter's (it is cast, not converted).</summary>
    public virtual IEnumerator? InvokeObject(Component target, object? value) =>
        throw new InvalidOperationException($"{Method.Name} takes no value.");
}

internal abstract class Receiver0(MethodInfo method) : Receiver(method)
{
    public override Type? ParameterType => null;

    /// <summary>Calls the operation; a routine's body is returned for the caller to start.</summary>
    public abstract IEnumerator? Invoke(Component target);
}

internal abstract class Receiver1<TParam>(MethodInfo method) : Receiver(method)
{
    public override Type? ParameterType => typeof(TParam);

    public abstract IEnumerator? Invoke(Component target, TParam value);

    public override IEnumerator? InvokeObject(Component target, object? value) => Invoke(target, (TParam)value!);
}

internal sealed class ActionReceiver0<TComp>(MethodInfo method) : Receiver0(method)
    where TComp : Component
{
    private readonly Action<TComp> call = method.CreateDelegate<Action<TComp>>();

    public override IEnumerator? Invoke(Component target)
    {
        call((TComp)target);
        return null;
    }
}

internal sealed class RoutineReceiver0<TComp>(MethodInfo method) : Receiver0(method)
    where TComp : Component
{
    private readonly Func<TComp, IEnumerator> call = CreateFunc(method);

    public override IEnumerator? Invoke(Component target) => call((TComp)target);

    private static Func<TComp, IEnumerator> CreateFunc(MethodInfo m)
    {
        if (m.ReturnType == typeof(IEnumerator))
        {
            return m.CreateDelegate<Func<TComp, IEnumerator>>();
        }

        // IEnumerator<T> or a custom enumerator type: adapt once through reflection binding, not per call.
        var d = Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(TComp), m.ReturnType), m);
        return c => (IEnumerator)d.DynamicInvoke(c)!;
    }
}

internal sealed class ActionReceiver1<TComp, TParam>(MethodInfo method) : Receiver1<TParam>(method)
    where TComp : Component
{
    private readonly Action<TComp, TParam> call = method.CreateDelegate<Action<TComp, TParam>>();

    public override IEnumerator? Invoke(Component target, TParam value)
    {
        call((TComp)target, value);
        return null;
    }
}

internal sealed class FuncReceiver1<TComp, TParam, TResult>(MethodInfo method) : Receiver1<TParam>(method)
    where TComp : Component
{
    // An operation with a result (a routine, or a value nobody reads).
    private readonly Func<TComp, TParam, TResult> call = method.CreateDelegate<Func<TComp, TParam, TResult>>();

    public override IEnumerator? Invoke(Component target, TParam value) => call((TComp)target, value) as IEnumerator;
}

internal sealed class FuncReceiver0<TComp, TResult>(MethodInfo method) : Receiver0(method)
    where TComp : Component
{
    private readonly Func<TComp, TResult> call = method.CreateDelegate<Func<TComp, TResult>>();

    public override IEnumerator? Invoke(Component target) => call((TComp)target) as IEnumerator;
}

/// <summary>The operations of one name on one component type: at most one without parameters, and the one-parameter overloads.</summary>
internal sealed class OperationEntry
{
    public OperationEntry(Receiver0? none, Receiver[] withValue)
    {
        None = none;
        WithValue = withValue;
    }

    public Receiver0? None { get; }

    public Receiver[] WithValue { get; }
}

/// <summary>
/// Per component type, operation name → bound receivers. Bound when a (type, name) pair is first asked for;
/// misses are cached too. The cache holds facts about types only, so worlds running in parallel can share it.
/// </summary>
internal static class ReceiverTable
{
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, OperationEntry?>> Tables = new();

    public static OperationEntry? Get(Type type, string operation)
    {
        var table = Tables.GetOrAdd(type, static _ => new ConcurrentDictionary<string, OperationEntry?>(StringComparer.Ordinal));
        if (table.TryGetValue(operation, out var entry))
        {
            return entry;
        }

        entry = Bind(type, operation);
        table.TryAdd(operation, entry);
        return entry;
    }

    private static OperationEntry? Bind(Type type, string operation)
    {
        Receiver0? none = null;
        var withValue = new List<Receiver>();
        var seen = new HashSet<MethodInfo>();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        // Most derived first, so an override is bound where it is declared last and a base declaration is skipped.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != operation || m.IsGenericMethodDefinition || m.IsAbstract || !seen.Add(m.GetBaseDefinition()))
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    none ??= (Receiver0)Create0(t, m);
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer && !ps[0].ParameterType.IsByRefLike
                    && !withValue.Exists(r => r.ParameterType == ps[0].ParameterType))
                {
                    withValue.Add(Create1(t, m, ps[0].ParameterType));
                }
            }
        }

        return none == null && withValue.Count == 0 ? null : new OperationEntry(none, withValue.ToArray());
    }

    private static Receiver Create0(Type declaring, MethodInfo m)
    {
        Type generic;
        Type[] args;
        if (m.ReturnType == typeof(void))
        {
            generic = typeof(ActionReceiver0<>);
            args = [declaring];
        }
        else if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            generic = typeof(RoutineReceiver0<>);
            args = [declaring];
        }
        else
        {
            generic = typeof(FuncReceiver0<,>);
            args = [declaring, m.ReturnType];
        }

        return (Receiver)Activator.CreateInstance(generic.MakeGenericType(args), m)!;
    }

    private static Receiver Create1(Type declaring, MethodInfo m, Type param)
    {
        var generic = m.ReturnType == typeof(void)
            ? typeof(ActionReceiver1<,>).MakeGenericType(declaring, param)
            : typeof(FuncReceiver1<,,>).MakeGenericType(declaring, param, m.ReturnType);
        return (Receiver)Activator.CreateInstance(generic, m)!;
    }
}
