using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it turns off again when it fires.</summary>
    Trigger,
}

/// <summary>A named value of a controller and the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter of its controller.</summary>
public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>A state of a controller: it plays a clip, or lasts a length of its own when it has none.</summary>
public sealed class AnimatorState
{
    private readonly float ownLength;

    internal AnimatorState(string name, int index, AnimationClip? clip, float length)
    {
        Name = name;
        Index = index;
        Clip = clip;
        ownLength = length;
    }

    public string Name { get; }

    public int Index { get; }

    public AnimationClip? Clip { get; }

    /// <summary>Seconds of one pass: the clip's length, or the state's own.</summary>
    public float Length => Clip?.length ?? ownLength;

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// A way from one state (or from any state) to another. It fires when all its conditions hold and, with an exit
/// time, once the state's normalised time has reached it (1: the end of the clip); one without conditions waits
/// for the end. Transitions are immediate: the new state starts at its beginning in that frame.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        this.controller = controller;
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public float? ExitTime { get; private set; }

    /// <summary>The exit time that applies: a transition with no condition at all waits for the end of the state.</summary>
    internal float? EffectiveExitTime => ExitTime ?? (conditions.Count == 0 ? 1f : null);

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Fires on <paramref name="trigger"/> (and uses it up), or while the bool <paramref name="trigger"/> is true.</summary>
    public AnimatorTransition When(string trigger) =>
        Add(trigger, ConditionMode.If, 0f, AnimatorParameterType.Trigger, AnimatorParameterType.Bool);

    public AnimatorTransition WhenBool(string parameter, bool value) =>
        Add(parameter, value ? ConditionMode.If : ConditionMode.IfNot, 0f, AnimatorParameterType.Bool, AnimatorParameterType.Bool);

    /// <summary><paramref name="mode"/> is <see cref="ConditionMode.Greater"/> or <see cref="ConditionMode.Less"/>.</summary>
    public AnimatorTransition WhenFloat(string parameter, ConditionMode mode, float threshold)
    {
        if (mode is not (ConditionMode.Greater or ConditionMode.Less))
        {
            throw new ArgumentException($"A float is compared with Greater or Less, not {mode}.", nameof(mode));
        }

        return Add(parameter, mode, threshold, AnimatorParameterType.Float, AnimatorParameterType.Float);
    }

    public AnimatorTransition WhenInt(string parameter, ConditionMode mode, int threshold)
    {
        if (mode is ConditionMode.If or ConditionMode.IfNot)
        {
            throw new ArgumentException($"An int is compared with Greater, Less, Equals or NotEqual, not {mode}.", nameof(mode));
        }

        return Add(parameter, mode, threshold, AnimatorParameterType.Int, AnimatorParameterType.Int);
    }

    /// <summary>Fires once the state has played <paramref name="exitTime"/> of its length (1: when the clip ends).</summary>
    public AnimatorTransition AtEnd(float exitTime = 1f)
    {
        if (!(exitTime >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(exitTime), exitTime, "The exit time is a fraction >= 0 of the state's length.");
        }

        ExitTime = exitTime;
        return this;
    }

    private AnimatorTransition Add(string name, ConditionMode mode, float threshold, AnimatorParameterType allowed, AnimatorParameterType alsoAllowed)
    {
        var index = controller.IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Controller '{controller.Name}' has no parameter '{name}'.", nameof(name));
        }

        var type = controller.Parameters[index].Type;
        if (type != allowed && type != alsoAllowed)
        {
            throw new ArgumentException($"Parameter '{name}' of '{controller.Name}' is a {type}.", nameof(name));
        }

        conditions.Add(new AnimatorCondition(index, mode, threshold));
        return this;
    }
}

/// <summary>
/// An animation controller: parameters, states and the transitions between them, shared by every animator that
/// uses it (the values live in each <see cref="Animator"/>). The first state added is the default one.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>In the order they were added; transitions from any state are tried first.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    public AnimatorController AddBool(string name, bool value = false) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: value));

    public AnimatorController AddFloat(string name, float value = 0f) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: value));

    public AnimatorController AddInt(string name, int value = 0) =>
        AddParameter(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: value));

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return AddState(name, clip, clip.length);
    }

    /// <summary>A state without a clip that lasts <paramref name="length"/> seconds a pass.</summary>
    public AnimatorState AddState(string name, float length)
    {
        if (!(length >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length is a number of seconds >= 0.");
        }

        return AddState(name, null, length);
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(this, RequireState(from), RequireState(to));
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(this, null, RequireState(to));
        transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
            {
                return states[i];
            }
        }

        return null;
    }

    public int IndexOf(string parameter) => parameterIndex.TryGetValue(parameter, out var i) ? i : -1;

    public override string ToString() => Name;

    private AnimatorController AddParameter(AnimatorParameter p)
    {
        if (!parameterIndex.TryAdd(p.Name, parameters.Count))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.", nameof(p));
        }

        parameters.Add(p);
        return this;
    }

    private AnimatorState AddState(string name, AnimationClip? clip, float length)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        var s = new AnimatorState(name, states.Count, clip, length);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    private AnimatorState RequireState(string name) =>
        FindState(name) ?? throw new ArgumentException($"Controller '{Name}' has no state '{name}'.", nameof(name));
}
