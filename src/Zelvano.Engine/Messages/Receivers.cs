using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    /// <summary>Binds a typed delegate to one component, when the receiver's shape allows it.</summary>
    public virtual Delegate? BindTo(Component target) => null;
}

internal sealed class Receiver0 : Receiver
{
    private readonly Func<Component, IEnumerator?> call;

    public Receiver0(Type declaring, MethodInfo method)
        : base(method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        call = Expression.Lambda<Func<Component, IEnumerator?>>(Body(Expression.Call(Expression.Convert(c, declaring), method)), c).Compile();
    }

    public override Type? ParameterType => null;

    /// <summary>Calls the operation; a routine's body is returned for the caller to start.</summary>
    public IEnumerator? Invoke(Component target) => call(target);

    internal static Expression Body(MethodCallExpression callExpr)
    {
        if (callExpr.Method.ReturnType == typeof(void))
        {
            return Expression.Block(callExpr, Expression.Constant(null, typeof(IEnumerator)));
        }

        // A result is kept only when it is a routine body; any other result is dropped.
        return Expression.TypeAs(callExpr, typeof(IEnumerator));
    }
}

/// <summary>
/// An operation with one parameter, compiled once into a delegate that casts the component and calls the method
/// directly: one delegate call per delivery, no reflection.
/// </summary>
internal sealed class Receiver1<TParam> : Receiver
{
    private readonly Func<Component, TParam, IEnumerator?> call;

    public Receiver1(Type declaring, MethodInfo method)
        : base(method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(TParam), "v");
        var body = Receiver0.Body(Expression.Call(Expression.Convert(c, declaring), method, v));
        call = Expression.Lambda<Func<Component, TParam, IEnumerator?>>(body, c, v).Compile();
    }

    public override Type? ParameterType => typeof(TParam);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public IEnumerator? Invoke(Component target, TParam value) => call(target, value);

    public override IEnumerator? InvokeObject(Component target, object? value) => call(target, (TParam)value!);

    /// <summary>
    /// A delegate bound to one component (<c>Action&lt;TParam&gt;</c>, or <c>Func&lt;TParam, IEnumerator&gt;</c> for a
    /// routine): the virtual method is resolved once, here, so a delivery is one delegate call.
    /// </summary>
    public override Delegate? BindTo(Component target)
    {
        if (Method.ReturnType == typeof(void))
        {
            return Method.CreateDelegate<Action<TParam>>(target);
        }

        return Method.ReturnType == typeof(IEnumerator) ? Method.CreateDelegate<Func<TParam, IEnumerator>>(target) : null;
    }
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
                    none ??= Create0(t, m);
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

    private static Receiver0 Create0(Type declaring, MethodInfo m) => new(declaring, m);

    private static Receiver Create1(Type declaring, MethodInfo m, Type param) =>
        (Receiver)Activator.CreateInstance(typeof(Receiver1<>).MakeGenericType(param), declaring, m)!;
}
