using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Ui;

/// <summary>
/// The colours of a stage. Stages shift the tube's mood; the meaning of a colour never changes: hazards are the
/// warmest thing on screen, coins the game's yellow, shields cyan, slow motion violet, speed bursts orange. Each
/// grid keeps its stage's mood but stays clearly apart from every one of those colours, also for viewers with a
/// red, green or blue colour deficiency, so a pick-up never melts into the tube behind it.
/// </summary>
internal sealed record RunPalette(Color TubeBase, Color Grid, Color Hazard, Color Obstacle, Color Accent)
{
    public static readonly Color Coin = Color.Yellow;
    public static readonly Color Shield = Color.Cyan;
    public static readonly Color Slow = Color.FromBytes(160, 90, 255);
    public static readonly Color Burst = Color.FromBytes(255, 140, 40);
    public static readonly Color Orb = Color.Green;
    public static readonly Color Text = Color.White;
    public static readonly Color Panel = Color.FromBytes(10, 14, 30, 235);
    public static readonly Color ButtonFill = Color.FromBytes(16, 26, 54, 240);
    public static readonly Color Dim = Color.FromBytes(0, 0, 0, 150);

    /// <summary>Night-time neon: a deep blue-black tube with a sea-blue grid (deeper than the shields' cyan).</summary>
    public static readonly RunPalette Neon = new(
        Color.FromBytes(10, 14, 30),
        Color.FromBytes(0, 180, 225),
        Color.FromBytes(255, 46, 136),
        Color.FromBytes(255, 0, 0),
        Color.FromBytes(0, 229, 255));

    /// <summary>Warmer: a plum tube with a stone grid (any amber would sit among the coins, the bursts and the hazards).</summary>
    public static readonly RunPalette Ember = new(
        Color.FromBytes(26, 12, 28),
        Color.FromBytes(195, 195, 165),
        Color.FromBytes(255, 46, 136),
        Color.FromBytes(255, 0, 0),
        Color.FromBytes(255, 176, 80));

    /// <summary>Colder: an ink-blue tube with a steel-blue ice grid.</summary>
    public static readonly RunPalette Ice = new(
        Color.FromBytes(4, 10, 30),
        Color.FromBytes(135, 180, 225),
        Color.FromBytes(255, 46, 136),
        Color.FromBytes(255, 0, 0),
        Color.FromBytes(150, 205, 255));

    /// <summary>The multiplayer stage: a greyed lavender grid, so a shared screenshot reads as the online run.</summary>
    public static readonly RunPalette Arena = new(
        Color.FromBytes(12, 10, 32),
        Color.FromBytes(180, 165, 210),
        Color.FromBytes(255, 46, 136),
        Color.FromBytes(255, 0, 0),
        Color.FromBytes(190, 120, 255));
}
