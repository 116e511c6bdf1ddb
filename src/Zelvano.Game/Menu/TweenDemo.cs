/*
 * Runs a looping show on one UiTweener: enabling the object calls Replay, which clears the
 * tweener, queues the lane and card animations from their start values, and books its own next run
 * Cycle seconds later. Awake has to supply the tweener first, since Replay does nothing without
 * one. Disabling clears the tweener, and the next enable starts the show from the beginning.
 */
using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;

namespace Zelvano.Game.Menu;

/// <summary>
/// The animations screen: one lane an easing curve, each with a marker that crosses it in a second; and a card that
/// plays a sequence (slides in, grows, changes colour, dims, comes back). The whole show starts over every few seconds,
/// and at once with <see cref="Replay"/>.
/// </summary>
public sealed class TweenDemo : Behaviour
{
    public const float LaneSeconds = 1f;
    /// <summary>
    /// Has to outlast both parts, or the restart cuts them short: the lanes end at 0.3 + 1 = 1.3 s,
    /// and the card's steps add up to 0.25 + 0.3 + 0.5 + 0.2 + 0.3 + 0.25 = 1.8 s.
    /// </summary>
    public const float Cycle = 2.4f;

    public List<RectTransform> markers = new();

    /// <summary>
    /// Paired with the markers by index; an entry with no partner in the other list is left out.
    /// </summary>
    public List<Ease> eases = new();

    public float laneFrom = -300f;

    public float laneTo = 300f;

    public RectTransform? card;

    public CanvasGroup? cardGroup;

    public Image? cardFill;

    public Color colourFrom = Color.Cyan;

    public Color colourTo = Color.Magenta;

    [NotCloned] private UiTweener? tweener;
    [NotCloned] private Action? replay;

    protected override void Awake()
    {
        tweener = GetComponent<UiTweener>() ?? SceneObject.AddComponent<UiTweener>();
        replay = Replay;
    }

    protected override void OnEnable() => Replay();

    protected override void OnDisable() => tweener?.KillAll(complete: false);

    public void Replay()
    {
        if (tweener == null)
        {
            return;
        }

        tweener.KillAll(complete: false);
        for (var i = 0; i < markers.Count && i < eases.Count; i++)
        {
            var y = markers[i].anchoredPosition.Y;
            tweener.FromTo(markers[i], TweenProperty.Position, TweenSequence.Value(new Vector2(laneFrom, y)), TweenSequence.Value(new Vector2(laneTo, y)), LaneSeconds, eases[i], delay: 0.3f);
        }

        if (card != null && cardGroup != null && cardFill != null)
        {
            // Only X is read from the card. Y is fixed at 0, so a replay that interrupts the slide
            // at -80 still starts from -160 and comes to rest at 0.
            var rest = card.anchoredPosition with { Y = 0f };
            tweener.Sequence()
                .Append(card, TweenProperty.Position, TweenSequence.Value(rest - new Vector2(0f, 160f)), TweenSequence.Value(rest), 0.25f, Ease.OutCubic)
                .Join(cardGroup, TweenProperty.Opacity, TweenSequence.Value(0f), TweenSequence.Value(1f), 0.25f, Ease.OutQuad)
                .Append(cardGroup, TweenProperty.Scale, TweenSequence.Value(1f), TweenSequence.Value(1.15f), 0.3f, Ease.OutBack)
                .Append(cardFill, TweenProperty.Color, TweenSequence.Value(colourFrom), TweenSequence.Value(colourTo), 0.5f, Ease.InOutSine)
                .Delay(0.2f)
                .Append(cardGroup, TweenProperty.Opacity, TweenSequence.Value(1f), TweenSequence.Value(0.3f), 0.3f, Ease.InQuad)
                .Join(cardGroup, TweenProperty.Scale, TweenSequence.Value(1.15f), TweenSequence.Value(1f), 0.3f, Ease.InOutCubic)
                .Append(cardGroup, TweenProperty.Opacity, TweenSequence.Value(0.3f), TweenSequence.Value(1f), 0.25f, Ease.OutQuad);
        }

        // Awake sets replay together with tweener, so it cannot be null past the check at the top.
        tweener.Call(Cycle, replay!);
    }
}
