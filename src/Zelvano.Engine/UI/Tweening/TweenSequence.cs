using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI.Tweening;

/// <summary>
/// Builds a chain of tweens on one tweener: <see cref="Append"/> starts after what came before, <see cref="Join"/>
/// with the last appended, <see cref="Delay"/> leaves a gap. Everything is scheduled as it is added.
/// </summary>
public sealed class TweenSequence
{
    private readonly UiTweener tweener;
    private float cursor;
    private float lastStart;

    internal TweenSequence(UiTweener tweener) => this.tweener = tweener;

    /// <summary>Seconds from the sequence's start to the end of its last step.</summary>
    public float Length { get; private set; }

    public TweenSequence Delay(float seconds)
    {
        cursor += Math.Max(0f, seconds);
        Length = Math.Max(Length, cursor);
        return this;
    }

    public TweenSequence Append(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration, Ease ease = Ease.OutCubic)
    {
        lastStart = cursor;
        tweener.FromTo(target, property, from, to, duration, ease, cursor);
        cursor += Math.Max(0f, duration);
        Length = Math.Max(Length, cursor);
        return this;
    }

    public TweenSequence Join(Component target, TweenProperty property, Vector4 from, Vector4 to, float duration, Ease ease = Ease.OutCubic)
    {
        tweener.FromTo(target, property, from, to, duration, ease, lastStart);
        Length = Math.Max(Length, lastStart + Math.Max(0f, duration));
        cursor = Math.Max(cursor, lastStart + Math.Max(0f, duration));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when everything added so far has ended.</summary>
    public TweenSequence OnComplete(Action action)
    {
        tweener.Call(Length, action);
        return this;
    }

    // Shorthands for the usual values.
    public static Vector4 Value(float x) => new(x, 0f, 0f, 0f);

    public static Vector4 Value(Vector2 v) => new(v, 0f, 0f);

    public static Vector4 Value(Color c) => c.ToVector4();
}
