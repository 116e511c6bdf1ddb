using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Ui;

/// <summary>How to play, line by line, each in the colour of what it talks about: the help panel, and the tips of the reward break.</summary>
public static class HelpText
{
    public static readonly (string Text, Color Color)[] Lines =
    [
        ("Vola nel tubo e non toccare i muri rosa e gli ostacoli rossi: un colpo e la corsa finisce.", RunPalette.Text),
        ("Ruota intorno al tubo con le frecce ← → (o A e D), con la levetta del gamepad,", RunPalette.Text),
        ("oppure tieni premuto il mouse sulla metà sinistra o destra della finestra.", RunPalette.Text),
        ("Monete gialle: punti. Ogni 500 punti sali di livello e il tubo corre più veloce.", RunPalette.Coin),
        ("Scudo ciano: attraversi gli ostacoli per qualche secondo.", RunPalette.Shield),
        ("Rallenty viola: il tempo rallenta. Turbo arancione: uno scatto in avanti.", RunPalette.Slow),
        ("Sfera verde: un livello in più, subito.", RunPalette.Orb),
        ("Il record di ogni livello vale stelle (100 punti = 1 stella, fino a 3):", RunPalette.Text),
        ("le stelle sono i punti esperienza che sbloccano i livelli successivi.", RunPalette.Text),
        ("Esc, il pulsante II o il tasto B del gamepad mettono in pausa.", MenuUi.Muted),
    ];

    /// <summary>The lines that make a tip on their own (the rest continue or follow another line).</summary>
    public static readonly int[] Tips = [0, 3, 4, 5, 6];
}
