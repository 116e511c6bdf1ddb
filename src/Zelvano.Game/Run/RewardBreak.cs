using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;

namespace Zelvano.Game.Run;

/// <summary>
/// The game-over screen's reward button: a short break (a countdown and a tip) that earns the next run a shield
/// from its start. Offered at most once a run, and only while the provider has something on offer; the break closes
/// only once its countdown has run out. Real time, like every screen over a stopped run.
/// </summary>
public sealed class RewardBreak : Behaviour
{
    public Button? offerButton;

    public SceneObject? breakPanel;

    public Text? countdown;

    public Text? tip;

    public Button? closeButton;

    /// <summary>Shown on the game-over screen once the reward is earned.</summary>
    public SceneObject? earnedNotice;

    public VKTGameController? controller;

    public List<string> tips = new();

    [NotCloned] private bool used;
    [NotCloned] private bool inBreak;
    [NotCloned] private float remaining;
    [NotCloned] private int shownSeconds = -1;

    public bool UsedThisRun => used;

    public bool InBreak => inBreak;

    /// <summary>Each showing of the game-over screen asks the provider again: the button shows only with an offer.</summary>
    protected override void OnEnable()
    {
        if (offerButton != null)
        {
            offerButton.SceneObject.SetActive(!used && Application.Rewards.Offer() != null);
        }
    }

    public void Offer()
    {
        if (used || inBreak || breakPanel == null)
        {
            return;
        }

        var seconds = Application.Rewards.Offer();
        offerButton?.SceneObject.SetActive(false);
        if (seconds == null)
        {
            return;
        }

        used = true;
        inBreak = true;
        remaining = seconds.Value;
        shownSeconds = -1;
        if (tip != null && tips.Count > 0)
        {
            // The run's score picks the tip: no random stream is touched by a screen.
            var score = controller != null ? (int)controller.score : 0;
            tip.text = tips[(int)((uint)score % (uint)tips.Count)];
        }

        if (closeButton != null)
        {
            closeButton.interactable = false;
        }

        PanelAnimator.Show(breakPanel);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (!inBreak || remaining <= 0f)
        {
            return;
        }

        remaining -= Time.UnscaledDeltaTime;
        ShowCountdown();
        if (remaining <= 0f && closeButton != null)
        {
            closeButton.interactable = true;
            World.UI.SetSelected(closeButton.SceneObject);
        }
    }

    public void Close()
    {
        if (!inBreak || remaining > 0f)
        {
            return;
        }

        inBreak = false;
        PanelAnimator.Close(breakPanel);
        if (Application.Rewards.Grant())
        {
            earnedNotice?.SetActive(true);
        }
    }

    private void ShowCountdown()
    {
        var seconds = Math.Max(0, (int)MathF.Ceiling(remaining));
        if (countdown != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.text = seconds > 0 ? Num.G(seconds) : "FINITO";
        }
    }
}

/// <summary>A reward earned at the last game over: the run starts with a shield.</summary>
public sealed class RewardShieldOnStart : Behaviour
{
    public const float ShieldSeconds = 5f;

    public VKTGameController? controller;

    protected override void Start()
    {
        if (controller != null && Application.Rewards.Claim())
        {
            controller.ActivateShield(ShieldSeconds);
        }
    }
}
