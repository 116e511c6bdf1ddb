using System.Globalization;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The practice row of the stage selector: the player picks any level already reached on the stage shown (the
/// highest at first) and starts a practice run there. It follows the selector's stage; on a locked stage it is off.
/// </summary>
public sealed class SceltaAllenamento : Behaviour
{
    /// <summary>The caption, in Italian; "{0}" is the level label.</summary>
    public const string Caption = "ALLENAMENTO DAL LIVELLO {0}";

    public VKTStageSelector? selector;

    public Button? startButton;

    public Button? lowerButton;

    public Button? higherButton;

    public Text? label;

    /// <summary>The level chosen, 0-based.</summary>
    public int chosen;

    /// <summary>The highest level reached on the stage shown, 0-based.</summary>
    public int reached;

    [NotCloned] private int shownStage = -1;
    [NotCloned] private int shownLevel = -1;
    [NotCloned] private bool shownLocked;
    [NotCloned] private string shownLanguage = string.Empty;

    protected override void Start()
    {
        startButton?.onClick.AddListener(StartPractice);
        lowerButton?.onClick.AddListener(Lower);
        higherButton?.onClick.AddListener(Higher);
        Show();
    }

    protected override void Update() => Show();

    public void Lower() => Choose(chosen - 1);

    public void Higher() => Choose(chosen + 1);

    /// <summary>Hands the chosen level to the stage's run and loads it.</summary>
    public void StartPractice()
    {
        if (selector == null || Locked || (uint)selector.currentStage >= (uint)selector.stages.Count)
        {
            return;
        }

        Scenes.Hand(HandedKeys.PracticeLevel, chosen);
        Scenes.Load(selector.stages[selector.currentStage].sceneName);
    }

    private bool Locked
    {
        get
        {
            if (selector == null || (uint)selector.currentStage >= (uint)selector.stages.Count)
            {
                return true;
            }

            return selector.totalStars < selector.stages[selector.currentStage].starsToUnlock;
        }
    }

    private void Choose(int level)
    {
        chosen = Math.Clamp(level, 0, reached);
        Show();
    }

    private void Show()
    {
        if (selector == null || (uint)selector.currentStage >= (uint)selector.stages.Count)
        {
            return;
        }

        var stage = selector.currentStage;
        if (stage != shownStage)
        {
            // Each stage opens on its highest level: the one a player most likely wants to practise.
            shownStage = stage;
            reached = Math.Max(0, Settings.GetInt(SettingsKeys.ReachedLevel(selector.stages[stage].sceneName), 0));
            chosen = reached;
        }

        var locked = Locked;
        var language = Languages.Current(Settings);
        if (chosen == shownLevel && locked == shownLocked && language == shownLanguage)
        {
            return;
        }

        shownLevel = chosen;
        shownLocked = locked;
        shownLanguage = language;
        if (label != null)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, Languages.Translate(language, Caption), chosen + 1);
        }

        if (startButton != null)
        {
            startButton.interactable = !locked;
        }

        if (lowerButton != null)
        {
            lowerButton.interactable = !locked && chosen > 0;
        }

        if (higherButton != null)
        {
            higherButton.interactable = !locked && chosen < reached;
        }
    }
}
