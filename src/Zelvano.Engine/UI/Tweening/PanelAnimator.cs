using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI.Tweening;

/// <summary>
/// Opens a panel with a quick fade and grow each time it is shown, and closes it with a quicker fade and shrink
/// when asked through <see cref="Close(SceneObject)"/>. Real time, so the pause menu animates too. Its widgets take
/// the pointer and the focus all along the opening (a player who knows the menu need not wait for it); only a
/// closing panel refuses input, for the few frames before it goes.
/// </summary>
public sealed class PanelAnimator : Component
{
    /// <summary>No panel takes longer than this to open.</summary>
    public const float MaxSeconds = 0.25f;

    public float openSeconds = 0.2f;

    public float closeSeconds = 0.14f;

    /// <summary>The size the panel grows from (and shrinks to), relative to its own.</summary>
    public float startScale = 0.92f;

    [NotCloned] private CanvasGroup? group;
    [NotCloned] private UiTweener? tweener;
    [NotCloned] private bool closing;

    public bool IsAnimating => tweener != null && tweener.ActiveCount > 0;

    public bool IsClosing => closing;

    /// <summary>Closes <paramref name="panel"/> with its animation, or at once when it has none.</summary>
    public static void Close(SceneObject? panel)
    {
        if (panel == null)
        {
            return;
        }

        var tween = panel.GetComponent<PanelAnimator>();
        if (tween != null && tween.IsActiveAndEnabled)
        {
            tween.Close();
        }
        else
        {
            panel.SetActive(false);
        }
    }

    /// <summary>
    /// Shows <paramref name="panel"/>. A panel still fading out goes at once and comes back whole, so everything
    /// that greets a shown panel (its focus, its opening) happens again.
    /// </summary>
    public static void Show(SceneObject? panel)
    {
        if (panel == null)
        {
            return;
        }

        if (panel.GetComponent<PanelAnimator>() is { IsClosing: true } && panel.ActiveSelf)
        {
            panel.SetActive(false);
        }

        panel.SetActive(true);
    }

    protected internal override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        tweener = GetComponent<UiTweener>() ?? SceneObject.AddComponent<UiTweener>();
    }

    protected internal override void OnEnable() => Open();

    protected internal override void OnDisable()
    {
        // Shown again later, it starts its opening from the beginning, whatever stopped it.
        tweener?.KillAll(complete: false);
        closing = false;
        if (group != null)
        {
            group.interactable = true;
        }
    }

    public void Open()
    {
        if (group == null || tweener == null)
        {
            return;
        }

        closing = false;
        tweener.KillAll(complete: false);
        group.interactable = true;
        var seconds = Math.Min(openSeconds, MaxSeconds);
        tweener.Sequence()
            .Append(group, TweenProperty.Opacity, TweenSequence.Value(0f), TweenSequence.Value(1f), seconds, Ease.OutQuad)
            .Join(group, TweenProperty.Scale, TweenSequence.Value(startScale), TweenSequence.Value(1f), seconds, Ease.OutBack);
    }

    public void Close()
    {
        if (group == null || tweener == null || closing)
        {
            return;
        }

        closing = true;
        tweener.KillAll(complete: false);
        group.interactable = false;

        // The focus leaves now, as it would if the panel were gone: what opened the panel, or a panel shown in its
        // place, takes it this frame rather than after the fade.
        if (World.UI.SelectedWidget is { } focused && IsInside(focused.SceneObject))
        {
            World.UI.OnSelectableDisabled(focused);
        }

        var seconds = Math.Min(closeSeconds, MaxSeconds);
        tweener.Sequence()
            .Append(group, TweenProperty.Opacity, TweenSequence.Value(group.alpha), TweenSequence.Value(0f), seconds, Ease.InQuad)
            .Join(group, TweenProperty.Scale, TweenSequence.Value(group.scale), TweenSequence.Value(startScale), seconds, Ease.InQuad)
            .OnComplete(Closed);
    }

    private bool IsInside(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    private void Closed()
    {
        SceneObject.SetActive(false);
        if (group != null)
        {
            group.alpha = 1f;
            group.scale = 1f;
        }
    }
}
