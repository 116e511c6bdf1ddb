using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Online;

/// <summary>
/// On the game-over screen: each time it opens, and the player has a name, the run is submitted to the verified
/// boards and one short line says how it went (its ranks, that it waits for the service, or why it was refused).
/// </summary>
public sealed class VerifiedRunLine : Behaviour
{
    public const string SendingText = "Verifica della corsa…";
    public const string VerifiedText = "Corsa verificata: {0}° di sempre, {1}° della settimana, {2}° di oggi";
    public const string QueuedText = "Servizio non raggiungibile: la corsa partirà appena risponde.";
    public const string RefusedText = "Corsa non verificata: {0}";

    public Text? line;

    [NotCloned]
    private int opened;

    protected override void OnEnable()
    {
        if (line == null)
        {
            return;
        }

        line.text = string.Empty;
        var submit = RunSubmissions.Of(World).Submit;
        if (submit == null || string.IsNullOrWhiteSpace(Settings.GetString(SettingsKeys.NomeGiocatore)))
        {
            return;
        }

        // An answer that comes after the screen closed (or opened again for a later game over) is not shown.
        var mine = ++opened;
        submit(outcome =>
        {
            if (mine == opened && !IsDestroyed && line != null && !line.IsDestroyed)
            {
                line.text = Describe(Languages.Current(Settings), outcome);
                line.color = outcome.State switch
                {
                    SubmissionState.Verified => RunPalette.Orb,
                    SubmissionState.Refused => RunPalette.Coin,
                    _ => RunPalette.Shield,
                };
            }
        });
    }

    protected override void OnDisable() => opened++;

    /// <summary>The line for <paramref name="outcome"/> in the language <paramref name="language"/>.</summary>
    public static string Describe(string language, SubmissionOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        return outcome.State switch
        {
            SubmissionState.Sending => Languages.Translate(language, SendingText),
            SubmissionState.Verified when outcome.Answer is { } a => string.Format(
                Num.Culture, Languages.Translate(language, VerifiedText), Num.G(a.RankAll), Num.G(a.RankWeek), Num.G(a.RankDay)),
            SubmissionState.Queued => Languages.Translate(language, QueuedText),
            _ => string.Format(Num.Culture, Languages.Translate(language, RefusedText), Languages.Translate(language, Reason(outcome.Refusal?.Code))),
        };
    }

    /// <summary>The short Italian reason for a refusal's code.</summary>
    public static string Reason(string? code) => code switch
    {
        "name-taken" => "questo nome appartiene a un altro giocatore.",
        "mismatch" => "il controllo non arriva allo stesso punteggio.",
        "version" => "registrata da un'altra versione del gioco.",
        "damaged" => "la registrazione è danneggiata.",
        "oversized" => "la registrazione è troppo grande.",
        "endless" => "la corsa è troppo lunga da controllare.",
        "not-a-run" => "non è una corsa di un livello.",
        "name" => "il nome non è valido.",
        "token" => "il codice del giocatore non è valido.",
        _ => "il servizio l'ha rifiutata.",
    };
}
