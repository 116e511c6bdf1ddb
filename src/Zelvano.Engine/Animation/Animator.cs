using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Animation;

/// <summary>Weights of the look-at pass, each 0 to 1, as the host's pose solver takes them.</summary>
public readonly record struct LookAtWeights(float Weight, float Body, float Head, float Eyes, float Clamp);

/// <summary>
/// An animation controller on its object: it runs a <see cref="AnimatorController"/>'s states in scaled game
/// time, fires its transitions from the parameters set here, poses the object from the current state's clip, and
/// then runs the look-at pass: every component of this object that has an <c>OnAnimatorIK</c> gets it, once a
/// frame, after the animator has advanced (also while the time scale is 0, and with no controller).
/// </summary>
/// <remarks>
/// At most one transition fires a frame; the state entered counts its time from the next frame. Parameter values
/// and the state belong to this animator and survive disabling; a clone starts from the controller's defaults.
/// The look-at weights and position keep the last values set, for the host to apply to the pose.
/// </remarks>
public sealed class Animator : Component
{
    private const int StateKind = -1;

    // Frame times are floats: five frames of 0.1 s are not exactly 0.5 s. A state this close to its exit time is there.
    private const float EndTolerance = 1e-5f;

    private static readonly Type[] IKParameters = [typeof(int)];

    public AnimatorController? controller;

    public float speed = 1f;

    [NotCloned] private readonly List<Component> ikReceivers = new();
    [NotCloned] private AnimatorController? bound;
    [NotCloned] private Value[] values = [];
    [NotCloned] private AnimatorState? state;
    [NotCloned] private float stateTime;
    [NotCloned] private int stateStartFrame = -1;
    [NotCloned] private int ikVersion = -1;
    [NotCloned] private HashSet<(string Name, int Kind)>? reportedNames;
    [NotCloned] private LookAtWeights lookAtWeights;
    [NotCloned] private Vector3 lookAtPosition;

    /// <summary>The current state's name; empty without a controller.</summary>
    public string CurrentStateName
    {
        get
        {
            Bind();
            return state?.Name ?? string.Empty;
        }
    }

    /// <summary>Seconds in the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>Passes through the current state: 1 at the end of the first, 2 at the end of a second loop.</summary>
    public float NormalizedTime => state == null ? 0f : Normalized(state, stateTime);

    public LookAtWeights LookAtWeights => lookAtWeights;

    public Vector3 LookAtPosition => lookAtPosition;

    public bool IsInState(string name) => CurrentStateName == name;

    public void SetTrigger(string name) => SetBoolean(name, true, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => SetBoolean(name, false, AnimatorParameterType.Trigger);

    public void SetBool(string name, bool value) => SetBoolean(name, value, AnimatorParameterType.Bool);

    public bool GetBool(string name)
    {
        var i = Lookup(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i].Bool;
    }

    /// <summary>Whether a trigger is set and waiting for a transition to use it.</summary>
    public bool IsTriggerSet(string name)
    {
        var i = Lookup(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i].Bool;
    }

    public void SetFloat(string name, float value)
    {
        var i = Lookup(name, AnimatorParameterType.Float);
        if (i >= 0)
        {
            values[i].Float = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Lookup(name, AnimatorParameterType.Float);
        return i >= 0 ? values[i].Float : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Lookup(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            values[i].Int = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Lookup(name, AnimatorParameterType.Int);
        return i >= 0 ? values[i].Int : 0;
    }

    /// <summary>Jumps to the state named <paramref name="stateName"/> at <paramref name="normalizedTime"/> of its length.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        var s = bound?.FindState(stateName);
        if (s == null)
        {
            ReportMissing(stateName, StateKind);
            return;
        }

        Enter(s);
        stateTime = normalizedTime * s.Length;
        Sample();
    }

    /// <summary>Weights of the look-at: overall, then body, head, eyes and the clamp of the turn, each 0 to 1.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f) =>
        lookAtWeights = new LookAtWeights(
            Mathf.Clamp01(weight),
            Mathf.Clamp01(bodyWeight),
            Mathf.Clamp01(headWeight),
            Mathf.Clamp01(eyesWeight),
            Mathf.Clamp01(clampWeight));

    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    protected internal override void Awake() => Bind();

    protected internal override void Update()
    {
        Bind();
        if (state != null)
        {
            if (stateStartFrame != Time.FrameCount)
            {
                stateTime += Time.DeltaTime * speed * state.Speed;
            }

            TryTransition();
            Sample();
        }

        RunLookAtPass();
    }

    private void Bind()
    {
        if (ReferenceEquals(bound, controller) && (controller == null || values.Length == controller.Parameters.Count))
        {
            return;
        }

        if (!ReferenceEquals(bound, controller))
        {
            bound = controller;
            values = [];
            state = null;
            if (controller == null)
            {
                return;
            }

            if (controller.DefaultState != null)
            {
                Enter(controller.DefaultState);
            }
        }

        // Parameters added to the controller since: keep the values there are, give the new ones their defaults.
        var ps = controller!.Parameters;
        var old = values;
        values = new Value[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            values[i] = i < old.Length ? old[i] : new Value { Float = ps[i].DefaultFloat, Int = ps[i].DefaultInt, Bool = ps[i].DefaultBool };
        }
    }

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0f;
        stateStartFrame = SceneObject.World.Time.FrameCount;
    }

    private void TryTransition()
    {
        var ts = bound!.Transitions;

        // Any-state transitions first, as they interrupt whatever plays.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < ts.Count; i++)
            {
                var t = ts[i];
                var fromAny = t.From == null;
                if (fromAny != (pass == 0) || (!fromAny && t.From != state) || (fromAny && t.To == state))
                {
                    continue;
                }

                if (CanFire(t))
                {
                    Fire(t);
                    return;
                }
            }
        }
    }

    private bool CanFire(AnimatorTransition t)
    {
        var exit = t.EffectiveExitTime;
        if (exit.HasValue && Normalized(state!, stateTime + EndTolerance) < exit.Value)
        {
            return false;
        }

        var cs = t.Conditions;
        for (var i = 0; i < cs.Count; i++)
        {
            if (!Holds(cs[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = values[c.Parameter];
        var type = bound!.Parameters[c.Parameter].Type;
        if (type == AnimatorParameterType.Float)
        {
            return c.Mode == ConditionMode.Greater ? v.Float > c.Threshold : v.Float < c.Threshold;
        }

        if (type == AnimatorParameterType.Int)
        {
            var threshold = (int)c.Threshold;
            return c.Mode switch
            {
                ConditionMode.Greater => v.Int > threshold,
                ConditionMode.Less => v.Int < threshold,
                ConditionMode.Equals => v.Int == threshold,
                _ => v.Int != threshold,
            };
        }

        return c.Mode == ConditionMode.If ? v.Bool : !v.Bool;
    }

    private void Fire(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (var i = 0; i < cs.Count; i++)
        {
            if (bound!.Parameters[cs[i].Parameter].Type == AnimatorParameterType.Trigger)
            {
                values[cs[i].Parameter].Bool = false;
            }
        }

        Enter(t.To);
    }

    private void Sample()
    {
        var c = state?.Clip;
        if (c != null)
        {
            ClipSampling.Apply(c, SceneObject, c.WrapTime(stateTime, c.wrapMode));
        }
    }

    private void RunLookAtPass()
    {
        var obj = SceneObject;

        // The receivers are sorted out again only when the object's components change.
        if (ikVersion != obj.ComponentsVersion)
        {
            ikVersion = obj.ComponentsVersion;
            ikReceivers.Clear();
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] != this && comps[i] is IAnimatorIKReceiver && CallbackInfo.Overrides(comps[i].GetType(), nameof(IAnimatorIKReceiver.OnAnimatorIK), IKParameters))
                {
                    ikReceivers.Add(comps[i]);
                }
            }
        }

        for (var i = 0; i < ikReceivers.Count; i++)
        {
            var c = ikReceivers[i];
            if (c.destroyed || !c.started || !c.enableNotified)
            {
                continue;
            }

            try
            {
                ((IAnimatorIKReceiver)c).OnAnimatorIK(0);
            }
            catch (Exception ex)
            {
                World.ReportException(c, nameof(IAnimatorIKReceiver.OnAnimatorIK), ex);
            }
        }
    }

    private static float Normalized(AnimatorState s, float time) => s.Length > 0f ? time / s.Length : 1f;

    private void SetBoolean(string name, bool value, AnimatorParameterType type)
    {
        var i = Lookup(name, type);
        if (i >= 0)
        {
            values[i].Bool = value;
        }
    }

    private int Lookup(string name, AnimatorParameterType type)
    {
        Bind();
        var i = bound?.IndexOf(name) ?? -1;
        if (i < 0 || bound!.Parameters[i].Type != type)
        {
            ReportMissing(name, (int)type);
            return -1;
        }

        return i;
    }

    // A content mistake: said once per name, not every frame.
    private void ReportMissing(string name, int kind)
    {
        reportedNames ??= new HashSet<(string Name, int Kind)>();
        if (reportedNames.Add((name, kind)))
        {
            var what = kind == StateKind ? "state" : ((AnimatorParameterType)kind).ToString().ToLowerInvariant() + " parameter";
            Log.Error($"Animator on '{Name}' has no {what} '{name}'.");
        }
    }

    private struct Value
    {
        public float Float;
        public int Int;
        public bool Bool;
    }
}
