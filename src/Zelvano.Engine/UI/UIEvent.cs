using Zelvano.Engine.Messages;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// Listeners of a widget's event. Scene listeners name a component and one of its operations, so a cloned widget
/// calls the clone's component; code listeners (delegates) belong to the instance that added them and are not cloned.
/// </summary>
public sealed class UIEvent : ICloneRemappable
{
    private readonly List<(Component Target, string Operation)> persistent = new();
    private readonly List<Action> listeners = new();

    public int PersistentCount => persistent.Count;

    public IReadOnlyList<(Component Target, string Operation)> PersistentListeners => persistent;

    /// <summary>A scene listener: calls <paramref name="operation"/> on <paramref name="target"/> as a named message would, without a value.</summary>
    public void AddPersistent(Component target, string operation) => persistent.Add((target, operation));

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < persistent.Count; i++)
        {
            var (target, op) = persistent[i];
            if (!target.IsDestroyed)
            {
                MessageDispatch.Invoke(target, op);
            }
        }

        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }

    object ICloneRemappable.CloneRemapped(CloneContext context)
    {
        var copy = new UIEvent();
        foreach (var (target, op) in persistent)
        {
            copy.persistent.Add((context.Map(target), op));
        }

        return copy;
    }
}

/// <summary>Listeners of a widget's event that carries a value (a slider's value, a toggle's state, a field's text).</summary>
public sealed class UIEvent<T> : ICloneRemappable
{
    private readonly List<(Component Target, string Operation, bool PassValue)> persistent = new();
    private readonly List<Action<T>> listeners = new();

    public int PersistentCount => persistent.Count;

    public IReadOnlyList<(Component Target, string Operation, bool PassValue)> PersistentListeners => persistent;

    /// <summary>A scene listener; with <paramref name="passValue"/> the event's value is sent to the operation.</summary>
    public void AddPersistent(Component target, string operation, bool passValue = true) => persistent.Add((target, operation, passValue));

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (var i = 0; i < persistent.Count; i++)
        {
            var (target, op, pass) = persistent[i];
            if (target.IsDestroyed)
            {
                continue;
            }

            if (pass)
            {
                MessageDispatch.Invoke(target, op, value);
            }
            else
            {
                MessageDispatch.Invoke(target, op);
            }
        }

        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i](value);
        }
    }

    object ICloneRemappable.CloneRemapped(CloneContext context)
    {
        var copy = new UIEvent<T>();
        foreach (var (target, op, pass) in persistent)
        {
            copy.persistent.Add((context.Map(target), op, pass));
        }

        return copy;
    }
}
