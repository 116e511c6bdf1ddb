/*
 * Checks that UiTweener moves UI properties in real time, survives the removal of a target and
 * plays sequences in order, that CanvasGroup affects pointer hits, and that easing curves keep
 * their end points. Time advances through UIScene.Step at 1/60 second a frame, so the frame counts
 * decide which part of an animation a check sees. They are picked to land clearly inside or past a
 * step, not on its boundary, to leave room for float rounding.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;

namespace Zelvano.Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// Tween values travel as Vector4 whatever the property, so a single number is wrapped first.
    /// </summary>
    private static Vector4 V(float x) => TweenSequence.Value(x);

    [Fact]
    public void APausedGameStillAnimatesItsPanelsInRealTime()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(400f, 300f));
        var group = panel.AddComponent<CanvasGroup>();
        var tweener = panel.AddComponent<UiTweener>();
        ui.World.Time.TimeScale = 0f;
        var done = 0;

        tweener.FromTo(group, TweenProperty.Opacity, V(0f), V(1f), 0.2f, Ease.Linear, onComplete: () => done++);
        // The start value is applied by the call itself, before any frame.
        Assert.Equal(0f, group.alpha);

        // Six frames are 0.1 s, half of the 0.2 s tween, so linear opacity is near 0.5.
        ui.Step(6);
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        // Game time stood still, so the progress above came from unscaled time.
        Assert.Equal(0.0, ui.World.Time.Time);

        // Thirteen frames in all, about 0.217 s, which is past the end: the value is exactly the
        // target and the callback has run once.
        ui.Step(7);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1, done);
        Assert.Equal(0, tweener.ActiveCount);
    }

    [Fact]
    public void ATweenOnARemovedElementEndsQuietlyAndTheOthersGoOn()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(400f, 300f));
        var tweener = panel.AddComponent<UiTweener>();
        var doomed = ui.Rect("Doomed", Vector2.Zero, new Vector2(50f, 50f), panel).AddComponent<Image>();
        var kept = ui.Rect("Kept", Vector2.Zero, new Vector2(50f, 50f), panel).AddComponent<Image>();
        var calls = new List<string>();
        tweener.FromTo(doomed, TweenProperty.Color, V(0f), Color.Red.ToVector4(), 0.2f, onComplete: () => calls.Add("doomed"));
        tweener.FromTo(kept, TweenProperty.Color, V(0f), Color.Red.ToVector4(), 0.2f, onComplete: () => calls.Add("kept"));

        ui.Step(3);
        // Destroyed after 0.05 s, in the middle of its tween. Its completion callback must stay
        // silent, and the remaining 20 frames are ample for the other tween.
        ui.World.Destroy(doomed.SceneObject);
        ui.Step(20);

        Assert.Equal(["kept"], calls);
        Assert.Equal(Color.Red, kept.color);
        Assert.Equal(0, tweener.ActiveCount);
    }

    [Fact]
    public void ASequenceRunsItsStepsInTurnAfterTheirDelays()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(400f, 300f));
        var rect = panel.GetComponent<RectTransform>()!;
        var group = panel.AddComponent<CanvasGroup>();
        var tweener = panel.AddComponent<UiTweener>();
        var ended = false;

        // Join starts together with the step before it, so the first two share 0 to 0.1 s. The
        // delay lasts until 0.2 s and the opacity step until 0.3 s.
        var seq = tweener.Sequence()
            .Append(rect, TweenProperty.Position, TweenSequence.Value(new Vector2(0f, -100f)), TweenSequence.Value(Vector2.Zero), 0.1f)
            .Join(group, TweenProperty.Scale, V(0.5f), V(1f), 0.1f)
            .Delay(0.1f)
            .Append(group, TweenProperty.Opacity, V(1f), V(0.25f), 0.1f)
            .OnComplete(() => ended = true);
        Assert.Equal(0.3f, seq.Length, 4);

        // The second step's start value shows at once, while the first plays.
        Assert.Equal(1f, group.alpha);
        // About 0.117 s: the joined steps are done and the delay is running.
        ui.Step(7);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.Equal(1f, group.scale);
        Assert.Equal(1f, group.alpha);
        Assert.False(ended);

        // About 0.217 s: the opacity step has begun but not finished.
        ui.Step(6);
        Assert.InRange(group.alpha, 0.26f, 0.99f);
        Assert.False(ended);
        // About 0.317 s: past the full length, so the end value and the callback are due.
        ui.Step(6);
        Assert.Equal(0.25f, group.alpha);
        Assert.True(ended);
    }

    [Fact]
    public void AGroupScalesItsSubtreeForThePointerAndAnUninteractableGroupTakesNoClick()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(800f, 600f));
        var group = panel.AddComponent<CanvasGroup>();
        var button = ui.Button("Ok", new Vector2(200f, 0f), panel);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Scaling works about the panel's centre at pixel (960, 540). The button's centre moves
        // from 200 to 100 and its size halves to 100 by 40, which puts its corner at 960 + 100 -
        // 50 = 1010 and 540 - 20 = 520.
        group.scale = 0.5f;
        Assert.Equal(new Rect(1010f, 520f, 100f, 40f), button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect());
        // Inside the unscaled button (100 to 300) but outside the scaled one (50 to 150). The same
        // point hits again at the end, at full scale.
        ui.Tap(new Vector2(280f, 0f));
        Assert.Equal(0, clicks);
        ui.Tap(new Vector2(140f, 0f));
        Assert.Equal(1, clicks);

        group.scale = 1f;
        group.interactable = false;
        ui.Tap(new Vector2(200f, 0f));
        Assert.Equal(1, clicks);
        group.interactable = true;
        ui.Tap(new Vector2(280f, 0f));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Only the end points are checked, since a curve such as OutBack overshoots 1 on its way.
    /// Times outside 0 to 1 clamp to the nearer end, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void EveryCurveStartsAtZeroEndsAtOneAndClampsItsTime(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN), 5);
    }
}
