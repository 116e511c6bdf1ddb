using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zelvano.Engine.Scene;

/// <summary>Lets an engine type clone itself when the field-by-field rule does not fit (listener lists).</summary>
public interface ICloneRemappable
{
    object CloneRemapped(CloneContext context);
}

/// <summary>
/// Maps the objects and components of a hierarchy being cloned to their clones. References that point inside the
/// cloned hierarchy go to the clone; references outside stay as they are.
/// </summary>
public sealed class CloneContext
{
    internal readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<object, object> Plain = new(ReferenceEqualityComparer.Instance);

    public SceneObject Map(SceneObject obj) => Objects.TryGetValue(obj, out var c) ? c : obj;

    public Component Map(Component comp) => Components.TryGetValue(comp, out var c) ? c : comp;

    public T Map<T>(T comp)
        where T : Component => (T)Map((Component)comp);

    public object? CloneValue(object? value) => Cloner.CloneValue(value, this);
}

/// <summary>
/// Deep cloning of a hierarchy: objects, their local placement and components with every field value. Assets
/// (meshes, clips, fonts, shared materials) are shared; arrays, lists and plain data records are copied; runtime
/// state marked <see cref="NotClonedAttribute"/> starts fresh; plain delegates (runtime listeners) are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    public static SceneObject Clone(Lifecycle lifecycle, SceneObject original, ObjectState state)
    {
        var ctx = new CloneContext();
        var root = CopyObjects(lifecycle, original, null, state, ctx);
        foreach (var (src, dst) in ctx.Components)
        {
            CopyFields(src, dst, src.GetType(), typeof(Component), ctx);
        }

        return root;
    }

    private static SceneObject CopyObjects(Lifecycle lifecycle, SceneObject src, SceneObject? parent, ObjectState state, CloneContext ctx)
    {
        var dst = new SceneObject(lifecycle, src.Name, state) { Tag = src.Tag };
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        parent?.Transform.AddChildDirect(dst.Transform);
        ctx.Objects[src] = dst;
        foreach (var c in src.components)
        {
            if (c.destroyed)
            {
                continue;
            }

            var copy = ComponentFactory.Create(c.GetType());
            copy.Attach(dst);
            copy.Enabled = c.Enabled;
            dst.components.Add(copy);
            ctx.Components[c] = copy;
        }

        dst.ComponentsChanged();
        for (var i = 0; i < src.ChildCount; i++)
        {
            CopyObjects(lifecycle, src.GetChild(i), dst, state, ctx);
        }

        return dst;
    }

    private static void CopyFields(object src, object dst, Type type, Type stopAt, CloneContext ctx)
    {
        if (type.IsValueType)
        {
            // Boxed structs: rare, and reflection keeps the box semantics simple.
            foreach (var f in Fields(type, stopAt))
            {
                f.SetValue(dst, CloneValue(f.GetValue(src), ctx));
            }

            return;
        }

        Copiers.GetOrAdd(type, t => BuildCopier(t, stopAt))(src, dst, ctx);
    }

    /// <summary>
    /// A compiled copier for one class: plain values (numbers, vectors, strings, enums) are assigned directly, the
    /// rest goes through <see cref="CloneValue"/>. Cloning a section every frame must not box every float.
    /// </summary>
    private static Action<object, object, CloneContext> BuildCopier(Type type, Type stopAt)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        var cloneValue = typeof(Cloner).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        var setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;
        foreach (var f in Fields(type, stopAt))
        {
            Expression read = Expression.Field(s, f);
            var plain = f.FieldType == typeof(string) || f.FieldType.IsPrimitive || f.FieldType.IsEnum
                || (f.FieldType.IsValueType && !ContainsReferences(f.FieldType));
            Expression value = plain
                ? read
                : Expression.Convert(Expression.Call(cloneValue, Expression.Convert(read, typeof(object)), ctx), f.FieldType);
            if (f.IsInitOnly)
            {
                // Read-only fields (a widget's listener list) can only be written through reflection.
                body.Add(Expression.Call(Expression.Constant(f), setValue, dst, Expression.Convert(value, typeof(object))));
            }
            else
            {
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }

        return Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
    }

    internal static object? CloneValue(object? value, CloneContext ctx)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject so:
                return ctx.Map(so);
            case Transform t:
                return ctx.Map(t.SceneObject).Transform;
            case Component c:
                return ctx.Map(c);
            case IAsset:
                return value;
            case ICloneRemappable r:
                return r.CloneRemapped(ctx);
            case Delegate:
                return null;
            case Type:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        if (type.IsValueType)
        {
            if (!ContainsReferences(type))
            {
                return value;
            }

            // A struct holding references: copy the box and clone its fields.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, type, typeof(ValueType), ctx);
            return boxed;
        }

        if (ctx.Plain.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            ctx.Plain[value] = copy;
            var elem = type.GetElementType()!;
            if (!elem.IsPrimitive && !elem.IsEnum && elem != typeof(string) && array.Rank == 1)
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(CloneValue(array.GetValue(i), ctx), i);
                }
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            ctx.Plain[value] = copy;
            for (var i = 0; i < src.Count; i++)
            {
                copy.Add(CloneValue(src[i], ctx));
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            ctx.Plain[value] = copy;
            foreach (DictionaryEntry e in src)
            {
                copy[CloneValue(e.Key, ctx)!] = CloneValue(e.Value, ctx);
            }

            return copy;
        }

        if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
        {
            // Framework objects (a Random, a StringBuilder…) are not scene data: share them.
            return value;
        }

        // A plain data record of the game: copy it field by field.
        var record = RuntimeHelpers.GetUninitializedObject(type);
        ctx.Plain[value] = record;
        CopyFields(value, record, type, typeof(object), ctx);
        return record;
    }

    private static bool ContainsReferences(Type type) => RefCache.GetOrAdd(type, static t =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!);

    private static FieldInfo[] Fields(Type type, Type stopAt) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && cur.IsValueType)
                {
                    list.Add(f);
                    continue;
                }

                if (f.GetCustomAttribute<NotClonedAttribute>() != null || f.IsLiteral)
                {
                    continue;
                }

                list.Add(f);
            }
        }

        return list.ToArray();
    });
}
