namespace Zelvano.Game.Online;

/// <summary>The ranked list: one label a rank, a waiting text until the first board, then "1.Anna - 900".</summary>
public sealed class DisplayHighscores : BoardView
{
    public string TestoDownGiocatori = string.Empty;

    protected override string WaitingText => TestoDownGiocatori;

    protected override string LineHead => string.Empty;
}
