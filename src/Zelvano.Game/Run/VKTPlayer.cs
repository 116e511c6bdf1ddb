using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Run;

/// <summary>
/// The player's ship: its shield and slow-motion timers, the shield countdown, death (which starts the controller's
/// game over) and revival on continue, and the two HUD aids revealed when the level label reads 3 and 5.
/// </summary>
public sealed class VKTPlayer : Behaviour
{
    public const string GameControllerTag = "GameController";

    // The controller shows the game-over screen this many seconds after the ship dies.
    private const float GameOverDelay = 1.5f;

    private const float SlowTimeScale = 0.5f;
    private const string DirectionLevel = "3";
    private const string TeleportLevel = "5";

    // The shield effect's rate counts the seconds down and stops at this value until the shield ends.
    private const float LowestShieldRate = 2f;

    public Text? TestoLivello;

    public Text? Avviso;

    public string TestoAvviso = string.Empty;

    public string TestoAvvisoTeletrasporto = string.Empty;

    public SceneObject? Direzionatore;

    public SceneObject? BottoneTeletrasporto;

    public bool inglese;

    /// <summary>Wins over <see cref="inglese"/>.</summary>
    public bool portoghese;

    public Text? avvisosheldtesto;

    public ParticleSystem? shieldEffect;

    public SceneObject? deathEffect;

    public bool isDead;

    /// <summary>Seconds of shield left, in scaled game time.</summary>
    public float shieldDuration;

    /// <summary>Seconds of slow motion left, in scaled game time.</summary>
    public float slowmotionDuration;

    public Vector3 targetPosition;

    // The countdown text is rebuilt only when its number or language changes.
    [NotCloned] private float countdownShown = float.NaN;
    [NotCloned] private int countdownLanguage = -1;
    [NotCloned] private string countdownText = string.Empty;

    protected override void Update()
    {
        var levelText = TestoLivello?.text;
        if (levelText == DirectionLevel)
        {
            Direzionatore?.SetActive(true);
            SetText(Avviso, TestoAvviso);
        }

        if (levelText == TeleportLevel)
        {
            BottoneTeletrasporto?.SetActive(true);
            SetText(Avviso, TestoAvvisoTeletrasporto);
        }

        var dt = Time.DeltaTime;
        if (shieldDuration > 0f)
        {
            shieldDuration -= dt;
            if (shieldEffect != null && shieldEffect.emissionRate != LowestShieldRate)
            {
                shieldEffect.emissionRate = Num.Round(shieldDuration);
            }

            SetText(avvisosheldtesto, Countdown(Num.Round(shieldDuration)));
            if (shieldDuration < 0f)
            {
                SetText(avvisosheldtesto, string.Empty);
            }
        }
        else if (shieldEffect != null && shieldEffect.emissionRate != 0f)
        {
            shieldEffect.emissionRate = 0f;
        }

        if (slowmotionDuration > 0f)
        {
            slowmotionDuration -= dt;
        }
        else if (Time.TimeScale != 1f && Time.TimeScale != 0f)
        {
            // A time scale of 0 is a pause: it is the pause's to lift, so shields, slow motion, scheduled calls
            // and routines all wait while the game stands still.
            Time.TimeScale = 1f;
        }
    }

    /// <summary>Ends the run unless the ship is dead already or a shield is running. A value sent with the message is ignored.</summary>
    public void Die()
    {
        if (isDead || shieldDuration > 0f)
        {
            return;
        }

        isDead = true;
        FindWithTag(GameControllerTag)?.Send(nameof(VKTGameController.GameOver), GameOverDelay);
        if (deathEffect != null)
        {
            Instantiate(deathEffect, Transform.Position, Transform.Rotation);
        }

        SceneObject.SetActive(false);
    }

    public void Live() => isDead = false;

    /// <summary>Starts a shield of <paramref name="duration"/> seconds, replacing any time left.</summary>
    public void Shield(float duration) => shieldDuration = duration;

    public void Slowmotion(float duration)
    {
        slowmotionDuration = duration;
        Time.TimeScale = SlowTimeScale;
    }

    public void SetTargetPosition(Vector3 position) => targetPosition = position;

    private string Countdown(float seconds)
    {
        var language = portoghese ? 2 : inglese ? 1 : 0;
        if (seconds.Equals(countdownShown) && language == countdownLanguage)
        {
            return countdownText;
        }

        countdownShown = seconds;
        countdownLanguage = language;
        var n = Num.G(seconds);
        countdownText = language switch
        {
            2 => "Escudo ativo para: " + n + " segundos",
            1 => "Shield for: " + n + " Seconds",
            _ => "Protezione attiva per " + n + " Secondi",
        };
        return countdownText;
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null)
        {
            label.text = value;
        }
    }
}
