using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;

namespace Zelvano.Game.Run;

/// <summary>A notice line that fades each new text in quickly, holds it and fades it out, so it never hides the track for long.</summary>
public sealed class NoticeFade : Behaviour
{
    public float inSeconds = 0.15f;

    public float holdSeconds = 3f;

    public float fadeSeconds = 1f;

    [NotCloned] private Text? label;
    [NotCloned] private string? seen;
    [NotCloned] private float age;

    protected override void Start()
    {
        label = GetComponent<Text>();
        seen = label?.text;
        age = holdSeconds + fadeSeconds;
    }

    protected override void Update()
    {
        if (label == null)
        {
            return;
        }

        // The ship writes its notice every frame: only a different text starts the notice over.
        if (!string.Equals(label.text, seen, StringComparison.Ordinal))
        {
            seen = label.text;
            age = 0f;
        }

        age += Time.DeltaTime;
        var alpha = age < inSeconds ? Easing.Evaluate(Ease.OutQuad, age / inSeconds)
            : age <= holdSeconds ? 1f
            : 1f - Easing.Evaluate(Ease.InQuad, (age - holdSeconds) / fadeSeconds);
        if (label.color.A != alpha)
        {
            label.color = label.color.WithAlpha(alpha);
        }
    }
}
