using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// A horizontal slider, minimum at the left. Its value always lies between the limits (rounded to a whole number
/// with <see cref="wholeNumbers"/>); changing a limit moves the value inside it, with the listeners.
/// </summary>
public sealed class Slider : Selectable
{
    // Left/Right with the focus move the value by this fraction of the range (by 1 with whole numbers).
    public const float KeyStepFraction = 0.1f;

    public readonly UIEvent<float> onValueChanged = new();

    private float min;
    private float max = 1f;
    private bool whole;
    private float current;

    [Dump("minValue")]
    public float minValue
    {
        get => min;
        set
        {
            min = value;
            Set(current, notify: true);
        }
    }

    [Dump("maxValue")]
    public float maxValue
    {
        get => max;
        set
        {
            max = value;
            Set(current, notify: true);
        }
    }

    [Dump("wholeNumbers")]
    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, notify: true);
        }
    }

    /// <summary>Setting a value clamps (and rounds) it; the listeners hear of it only when the result differs.</summary>
    [Dump("value")]
    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum); 0 for an empty range.</summary>
    public float normalizedValue
    {
        get => Mathf.InverseLerp(min, max, current);
        set => Set(Mathf.Lerp(min, max, value), notify: true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    /// <summary>The step of one Left/Right press.</summary>
    internal float KeyStep => whole ? 1f : (max - min) * KeyStepFraction;

    private void Set(float input, bool notify)
    {
        var next = Clamp(input);
        if (next.Equals(current))
        {
            return;
        }

        current = next;
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    private float Clamp(float input)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return whole ? Num.Round(v) : v;
    }
}
