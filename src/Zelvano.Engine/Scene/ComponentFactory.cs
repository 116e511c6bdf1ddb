/*
 * Turns a component type into a new instance through a delegate compiled on the first request and
 * cached, so that later clones of that type avoid reflection.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Zelvano.Engine.Scene;

/// <summary>Creates components by type (for clones and the host) through a compiled constructor call.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    /// <summary>
    /// A type that Build refuses leaves nothing in the cache, so asking for it again throws again.
    /// Two threads may both compile a type, but one delegate is kept.
    /// </summary>
    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    private static Func<Component> Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.Name} needs a constructor without parameters.", nameof(type));
        }

        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }
}
