namespace Zelvano.Game.Online;

/// <summary>
/// The top-player panel: "1. Acquisisione giocatori.." until a board arrives, then "1.Primo Classificato: Anna -
/// 900". It drives the client beside it on the same 3-second cycle as the list; the client hands it each board.
/// </summary>
public sealed class VisualizzaPrimoClassificato : BoardView
{
    public const string Waiting = ". Acquisisione giocatori..";
    public const string Lead = "Primo Classificato: ";

    protected override string WaitingText => Waiting;

    protected override string LineHead => Lead;
}
