namespace Zelvano.Engine.Scene;

/// <summary>
/// The subsystems plugged into a world, in the order they were plugged (which is the order their hooks run in),
/// and which of them keep each component type: worked out once per type, so a component that no subsystem wants
/// costs one dictionary look-up when it comes and when it goes.
/// </summary>
internal sealed class SubsystemRegistry
{
    private readonly List<(ISubsystem Subsystem, Type[] Kinds)> plugged = new();
    private readonly Dictionary<Type, ISubsystem[]> byType = new();
    private ISubsystem[] all = [];

    public ISubsystem[] All => all;

    public void Plug(ISubsystem subsystem, Type[] kinds)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        ArgumentNullException.ThrowIfNull(kinds);
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == null || (!kinds[i].IsInterface && !typeof(Component).IsAssignableFrom(kinds[i])))
            {
                throw new ArgumentException($"{subsystem.GetType().Name}: {kinds[i]?.Name ?? "null"} is not a kind of component.", nameof(kinds));
            }
        }

        plugged.Add((subsystem, (Type[])kinds.Clone()));
        all = [.. all, subsystem];
        byType.Clear();
    }

    public void Added(Component c)
    {
        var subs = For(c.GetType());
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].ComponentAdded(c);
        }
    }

    public void Removed(Component c)
    {
        var subs = For(c.GetType());
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i].ComponentRemoved(c);
        }
    }

    private ISubsystem[] For(Type type)
    {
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
