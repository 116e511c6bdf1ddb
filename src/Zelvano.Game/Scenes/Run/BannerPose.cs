using System.Numerics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;

namespace Zelvano.Game.Scenes.Run;

/// <summary>The level-up banner's clip: it rises into place and fades in, holds, then fades out.</summary>
internal static class BannerPose
{
    public const float Length = 2.2f;
    /// <summary>Its lower edge above the bottom of the screen, clear of the countdown under it.</summary>
    public const float RestY = 56f;
    private const float FadeIn = 0.18f;
    private const float FadeOutFrom = 1.7f;
    // From below, so it never reaches up into the ship's circle on its way.
    private const float Drop = -16f;
    private const float BandAlpha = 0.55f;

    public static void Pose(SceneObject target, float time)
    {
        var alpha = time < FadeIn ? Easing.Evaluate(Ease.OutQuad, time / FadeIn) : time > FadeOutFrom ? Easing.Evaluate(Ease.InOutSine, (Length - time) / (Length - FadeOutFrom)) : 1f;
        var rect = target.GetComponent<RectTransform>();
        if (rect != null)
        {
            // It lands with a small overshoot, like the menu panels.
            rect.anchoredPosition = new Vector2(0f, RestY + (Drop * (1f - Easing.Evaluate(Ease.OutBack, time / FadeIn))));
        }

        SetAlpha(target, alpha);
    }

    /// <summary>The banner at rest, unseen: how the scene starts before the first level-up.</summary>
    public static void Hide(SceneObject target) => Pose(target, Length);

    private static void SetAlpha(SceneObject o, float alpha)
    {
        var image = o.GetComponent<Image>();
        if (image != null)
        {
            image.color = image.color.WithAlpha(alpha * BandAlpha);
        }

        var text = o.GetComponent<Text>();
        if (text != null)
        {
            text.color = text.color.WithAlpha(alpha);
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            SetAlpha(o.GetChild(i), alpha);
        }
    }
}
