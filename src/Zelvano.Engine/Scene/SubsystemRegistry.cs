namespace Zelvano.Engine.Scene;

/// <summary>
/// The subsystems plugged into a world, in the order they were plugged (which is the order their hooks run in),
/// and which of them keep each component type: worked out once per type (the lifecycle keeps the answer on each
/// component, so its removal looks nothing up).
/// </summary>
internal sealed class SubsystemRegistry
{
    private readonly List<(ISubsystem Subsystem, Type[] Kinds)> plugged = new();
    private readonly Dictionary<Type, ISubsystem[]> byType = new(ReferenceEqualityComparer.Instance);
    private ISubsystem[] all = [];
    private bool closed;

    public ISubsystem[] All => all;

    public void Plug(ISubsystem subsystem, Type[] kinds)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        ArgumentNullException.ThrowIfNull(kinds);
        if (closed)
        {
            // Components already live would never be told about: plugging comes first.
            throw new InvalidOperationException($"{subsystem.GetType().Name} plugs in after components were added; plug subsystems in before.");
        }

        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == null || (!kinds[i].IsInterface && !typeof(Component).IsAssignableFrom(kinds[i])))
            {
                throw new ArgumentException($"{subsystem.GetType().Name}: {kinds[i]?.Name ?? "null"} is not a kind of component.", nameof(kinds));
            }
        }

        plugged.Add((subsystem, (Type[])kinds.Clone()));
        all = [.. all, subsystem];
    }

    /// <summary>The subsystems that keep components of <paramref name="type"/>; from the first call on, no more can plug in.</summary>
    public ISubsystem[] For(Type type)
    {
        closed = true;
        if (byType.TryGetValue(type, out var subs))
        {
            return subs;
        }

        var found = new List<ISubsystem>();
        for (var i = 0; i < plugged.Count; i++)
        {
            var (subsystem, kinds) = plugged[i];
            for (var k = 0; k < kinds.Length; k++)
            {
                if (kinds[k].IsAssignableFrom(type))
                {
                    found.Add(subsystem);
                    break;
                }
            }
        }

        subs = found.ToArray();
        byType[type] = subs;
        return subs;
    }
}
