namespace Zelvano.Game.Content.Run;

/// <summary>How much of each section kind a stage's weighted list holds.</summary>
internal sealed record SectionMix(int Ring, int Gate, int DoubleRing, int Slalom, int CoinLine, int Spiral, int Minefield, int Bonus);

/// <summary>A run scene: its name, look, section mix and the tuning its controller gets.</summary>
internal sealed record RunStage(
    string Name,
    RunPalette Palette,
    SectionMix Mix,
    float TargetSpeed = 5f,
    float SpeedIncrease = 3f,
    float RotateSpeed = 50f,
    int ScoreToLevelUp = 500,
    bool DistanceScore = false,
    bool Multiplayer = false)
{
    /// <summary>The first stage: gentle, many coins, the default tuning.</summary>
    public static readonly RunStage Level1 = new(
        "Level1",
        RunPalette.Neon,
        new SectionMix(Ring: 3, Gate: 2, DoubleRing: 1, Slalom: 1, CoinLine: 3, Spiral: 2, Minefield: 1, Bonus: 2));

    /// <summary>Warmer, and the score is the distance run: coins still bring the levels.</summary>
    public static readonly RunStage Level2 = new(
        "Level2",
        RunPalette.Ember,
        new SectionMix(Ring: 2, Gate: 3, DoubleRing: 2, Slalom: 2, CoinLine: 2, Spiral: 2, Minefield: 1, Bonus: 2),
        SpeedIncrease: 3.5f,
        RotateSpeed: 60f,
        DistanceScore: true);

    /// <summary>Colder and faster, with more mines and slaloms.</summary>
    public static readonly RunStage Level3 = new(
        "Level3",
        RunPalette.Ice,
        new SectionMix(Ring: 2, Gate: 2, DoubleRing: 2, Slalom: 3, CoinLine: 2, Spiral: 2, Minefield: 3, Bonus: 2),
        TargetSpeed: 8f,
        RotateSpeed: 65f,
        ScoreToLevelUp: 600);

    /// <summary>The multiplayer run: the first stage's balance, its score kept for the online leaderboard.</summary>
    public static readonly RunStage LevelMulti = new(
        "LevelMulti",
        RunPalette.Arena,
        new SectionMix(Ring: 3, Gate: 2, DoubleRing: 2, Slalom: 2, CoinLine: 2, Spiral: 2, Minefield: 2, Bonus: 2),
        RotateSpeed: 55f,
        Multiplayer: true);
}
