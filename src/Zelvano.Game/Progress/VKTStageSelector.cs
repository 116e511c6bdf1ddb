using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The stage panel of the start menu: pages through the stages both ways, shows each one's best score and stars,
/// and starts it once the player's experience (the stars of every stage together) reaches what it needs.
/// Best scores and experience are read when the selector starts, so runs played since show at the next load.
/// </summary>
public sealed class VKTStageSelector : Behaviour
{
    private const string NoticeStart = "Ti occorre ancora ";
    private const string NoticeMiddle = " Punti esperienza per giocare al livello. ne hai ";
    private const string Locked = "BLOCCATO";

    public Text? TestoTotExp;

    public Text? highScoreText;

    public int currentStage;

    public string stageKey = SettingsKeys.CurrentStage;

    public List<Stage> stages = new();

    public Button? buttonNextStage;

    public Button? buttonPrevStage;

    public Button? buttonStartGame;

    /// <summary>Shows the stage's name, or "BLOCCATO" while it is locked.</summary>
    public Text? starTextObject;

    public Text? Avviso;

    public int scoreForStar = 100;

    public int maximumStars = 3;

    /// <summary>The experience: whatever the scene starts it from, plus every stage's stars.</summary>
    public int totalStars;

    /// <summary>Its width shows the stars of the stage shown, out of <see cref="maximumStars"/>.</summary>
    public RectTransform? starBar;

    [NotCloned] private Vector2 fullBarSize;
    [NotCloned] private int totalShown;
    [NotCloned] private string totalText = string.Empty;

    protected override void Start()
    {
        buttonNextStage?.onClick.AddListener(NextStage);
        buttonPrevStage?.onClick.AddListener(PreviousStage);
        buttonStartGame?.onClick.AddListener(StartGame);

        if (starBar != null)
        {
            fullBarSize = starBar.sizeDelta;
        }

        var settings = Settings;
        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            stage.highscore = settings.GetFloat(SettingsKeys.HighScore(stage.sceneName), 0f);
            totalStars += StarsOf(stage);
        }

        currentStage = settings.GetInt(stageKey, currentStage);
        ChangeStage(0);
    }

    protected override void Update() => ShowTotal();

    /// <summary>Moves the selection by <paramref name="changeValue"/> stages, wrapping round at both ends, and shows that stage.</summary>
    public void ChangeStage(int changeValue)
    {
        // A menu without stages has nothing to page through or start.
        if (stages.Count == 0)
        {
            if (buttonStartGame != null)
            {
                buttonStartGame.interactable = false;
            }

            return;
        }

        var last = stages.Count - 1;
        currentStage += changeValue;
        if (currentStage > last)
        {
            currentStage = 0;
        }
        else if (currentStage < 0)
        {
            currentStage = last;
        }

        Settings.SetInt(stageKey, currentStage);

        var stage = stages[currentStage];
        if (starBar != null)
        {
            var width = maximumStars > 0 ? fullBarSize.X / maximumStars * StarsOf(stage) : 0f;
            starBar.sizeDelta = new Vector2(width, fullBarSize.Y);
        }

        if (highScoreText != null)
        {
            highScoreText.text = Num.G(stage.highscore);
        }

        if (totalStars < stage.starsToUnlock)
        {
            if (buttonStartGame != null)
            {
                buttonStartGame.interactable = false;
            }

            if (Avviso != null)
            {
                Avviso.color = Color.Cyan;

                // The whole requirement, not what is still missing: the player reads it against the total.
                Avviso.text = NoticeStart + Num.G(stage.starsToUnlock) + NoticeMiddle + Num.G(totalStars);
            }

            if (starTextObject != null)
            {
                starTextObject.text = Locked;
            }
        }
        else
        {
            if (buttonStartGame != null)
            {
                buttonStartGame.interactable = true;
            }

            if (Avviso != null)
            {
                Avviso.text = string.Empty;
            }

            if (starTextObject != null)
            {
                starTextObject.text = stage.stageName;
            }
        }
    }

    /// <summary>Loads the stage shown. Only the start button's interactable state keeps a locked stage from starting.</summary>
    public void StartGame()
    {
        if ((uint)currentStage < (uint)stages.Count)
        {
            Scenes.Load(stages[currentStage].sceneName);
        }
    }

    /// <summary>The stars <paramref name="stage"/>'s best score earns: one per <see cref="scoreForStar"/> points, up to <see cref="maximumStars"/>.</summary>
    public int StarsOf(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var stars = MathF.Floor(stage.highscore / scoreForStar);
        if (float.IsNaN(stars) || stars <= 0f)
        {
            return 0;
        }

        return stars >= maximumStars ? Math.Max(maximumStars, 0) : (int)stars;
    }

    private void NextStage() => ChangeStage(1);

    private void PreviousStage() => ChangeStage(-1);

    private void ShowTotal()
    {
        if (TestoTotExp == null)
        {
            return;
        }

        if (totalText.Length == 0 || totalShown != totalStars)
        {
            totalShown = totalStars;
            totalText = Num.G(totalStars);
        }

        TestoTotExp.text = totalText;
    }
}
