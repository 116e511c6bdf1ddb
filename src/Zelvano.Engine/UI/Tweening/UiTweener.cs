using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI.Tweening;

/// <summary>
/// Plays tweens on UI elements: positions, scales, opacities and colours, each along an easing curve, after an
/// optional delay. Tweens run in real time (the unscaled clock), so a paused game's menus still animate; a tween
/// whose element was removed ends quietly. Tweens live on this component: deactivating its object holds them,
/// removing it drops them.
/// </summary>
public sealed class UiTweener : Component
{
    private struct Tween
    {
        public int Id;
        public Component? Target;
        public TweenProperty Property;
        public Vector4 From;
        public Vector4 To;
        public float Delay;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public bool FromCurrent;
        public bool Begun;
        public Action? Done;
    }

    [NotCloned] private Tween[] tweens = new Tween[8];
    [NotCloned] private int count;
    [NotCloned] private int nextId = 1;
    [NotCloned] private readonly List<Action> due = new();

    /// <summary>Tweens waiting or playing.</summary>
    public int ActiveCount => count;

    /// <summary>Moves <paramref name="property"/> of <paramref name="target"/> from <paramref name="from"/> to <paramref name="to"/>; the start value shows at once, even during a delay.</summary>
    public int FromTo(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration, Ease ease = Ease.OutCubic, float delay = 0f, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        Apply(target, property, from);
        return Add(target, property, from, to, duration, ease, delay, fromCurrent: false, onComplete);
    }

    /// <summary>Moves <paramref name="property"/> of <paramref name="target"/> from wherever it is when the tween begins (after its delay).</summary>
    public int To(Component target, TweenProperty property, Vector4 to, float duration, Ease ease = Ease.OutCubic, float delay = 0f, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(target, property, default, to, duration, ease, delay, fromCurrent: true, onComplete);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of real time.</summary>
    public int Call(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(null, TweenProperty.Opacity, default, default, 0f, Ease.Linear, delay, fromCurrent: true, action);
    }

    /// <summary>A chain of tweens one after another (or together, with <see cref="TweenSequence.Join"/>), starting now.</summary>
    public TweenSequence Sequence() => new(this);

    public bool IsPlaying(int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (tweens[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a tween moves anything of <paramref name="target"/>.</summary>
    public bool IsTweening(Component target)
    {
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(tweens[i].Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends every tween at once; with <paramref name="complete"/> each jumps to its end and calls its completion first.</summary>
    public void KillAll(bool complete)
    {
        due.Clear();
        for (var i = 0; i < count; i++)
        {
            ref var t = ref tweens[i];
            if (complete)
            {
                if (t.Target is { IsDestroyed: false } target)
                {
                    Apply(target, t.Property, t.To);
                }

                if (t.Done != null)
                {
                    due.Add(t.Done);
                }
            }

            t = default;
        }

        count = 0;
        RunDue();
    }

    protected internal override void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves every tween on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        var write = 0;
        due.Clear();
        for (var read = 0; read < count; read++)
        {
            var t = tweens[read];
            if (t.Target is { IsDestroyed: true })
            {
                continue;
            }

            t.Elapsed += seconds;
            if (t.Elapsed < t.Delay)
            {
                tweens[write++] = t;
                continue;
            }

            if (t.Target != null)
            {
                if (!t.Begun && t.FromCurrent)
                {
                    t.From = Read(t.Target, t.Property);
                }

                t.Begun = true;
                var f = t.Duration > 0f ? (t.Elapsed - t.Delay) / t.Duration : 1f;
                var k = Easing.Evaluate(t.Ease, f);
                Apply(t.Target, t.Property, t.From + ((t.To - t.From) * k));
                if (f < 1f)
                {
                    tweens[write++] = t;
                    continue;
                }
            }

            if (t.Done != null)
            {
                due.Add(t.Done);
            }
        }

        Array.Clear(tweens, write, count - write);
        count = write;

        // Completions last: one may start new tweens on this tweener.
        RunDue();
    }

    private void RunDue()
    {
        for (var i = 0; i < due.Count; i++)
        {
            due[i]();
        }

        due.Clear();
    }

    private int Add(Component? target, TweenProperty property, Vector4 from, Vector4 to, float duration, Ease ease, float delay, bool fromCurrent, Action? done)
    {
        if (count == tweens.Length)
        {
            Array.Resize(ref tweens, count * 2);
        }

        var id = nextId++;
        tweens[count++] = new Tween
        {
            Id = id,
            Target = target,
            Property = property,
            From = from,
            To = to,
            Delay = float.IsNaN(delay) ? 0f : Math.Max(0f, delay),
            Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration),
            Ease = ease,
            FromCurrent = fromCurrent,
            Done = done,
        };
        return id;
    }

    /// <summary>The current value of <paramref name="property"/> on <paramref name="target"/>, as a tween carries it.</summary>
    public static Vector4 Read(Component target, TweenProperty property)
    {
        ArgumentNullException.ThrowIfNull(target);
        return (property, target) switch
        {
            (TweenProperty.Position, RectTransform r) => new Vector4(r.anchoredPosition, 0f, 0f),
            (TweenProperty.Scale, CanvasGroup g) => new Vector4(g.scale, 0f, 0f, 0f),
            (TweenProperty.Opacity, CanvasGroup g) => new Vector4(g.alpha, 0f, 0f, 0f),
            (TweenProperty.Opacity, Graphic g) => new Vector4(g.color.A, 0f, 0f, 0f),
            (TweenProperty.Color, Graphic g) => g.color.ToVector4(),
            _ => throw Unsupported(target, property),
        };
    }

    private static void Apply(Component target, TweenProperty property, Vector4 v)
    {
        switch (property, target)
        {
            case (TweenProperty.Position, RectTransform r):
                r.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case (TweenProperty.Scale, CanvasGroup g):
                g.scale = v.X;
                break;
            case (TweenProperty.Opacity, CanvasGroup g):
                g.alpha = v.X;
                break;
            case (TweenProperty.Opacity, Graphic g):
                g.color = g.color.WithAlpha(v.X);
                break;
            case (TweenProperty.Color, Graphic g):
                g.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            default:
                throw Unsupported(target, property);
        }
    }

    private static ArgumentException Unsupported(Component target, TweenProperty property) =>
        new($"A {target.GetType().Name} has no {property} a tween can move.", nameof(target));
}
