using Zelvano.Game.Ui;
namespace Zelvano.Game.Scenes.Run;

/// <summary>How much of each section kind a stage's weighted list holds.</summary>
internal sealed record SectionMix(int Ring, int Gate, int DoubleRing, int Slalom, int CoinLine, int Spiral, int Minefield, int Bonus);

/// <summary>A run scene: its name, look, section mix and the tuning its controller gets.</summary>
/// <remarks>
/// The pace: a run opens on level 1, with <see cref="LevelUpCount"/> points towards the next (a head start that
/// shortens the first level alone; always under a level's points, so the one banner at the start is the start cue,
/// not a level-up). Sections lie
/// <see cref="MinimumGap"/> apart until the speed reaches <see cref="MinimumGap"/> ÷ (10 × <see cref="GapToSpeedRatio"/>),
/// so the track gets busier level by level; past that the gap grows with the speed and a section comes every
/// 10 × <see cref="GapToSpeedRatio"/> seconds, while what lies inside a section comes ever faster.
/// <see cref="SectionPosition"/> gives the player a couple of seconds before the first section.
/// bench/README.md has the table these values were tuned against.
/// </remarks>
internal sealed record RunStage(
    string Name,
    RunPalette Palette,
    SectionMix Mix,
    float TargetSpeed = 11f,
    float SpeedIncrease = 3f,
    float RotateSpeed = 50f,
    int ScoreToLevelUp = 500,
    float GapToSpeedRatio = 0.23f,
    float MinimumGap = 36f,
    float SectionPosition = 24f,
    int CoinPoints = 22,
    int BigCoinPoints = 110,
    int LevelUpCount = 0,
    bool DistanceScore = false,
    bool Multiplayer = false)
{
    /// <summary>The base gap factor; the stages tune the gap through the ratio and the minimum.</summary>
    public const float SectionGap = 10f;

    /// <summary>The first stage: gentle, many coins, the default tuning.</summary>
    public static readonly RunStage Level1 = new(
        "Level1",
        RunPalette.Neon,
        new SectionMix(Ring: 3, Gate: 2, DoubleRing: 1, Slalom: 1, CoinLine: 3, Spiral: 2, Minefield: 1, Bonus: 2),
        GapToSpeedRatio: 0.21f,
        RotateSpeed: 53f,
        MinimumGap: 34f,
        CoinPoints: 20,
        BigCoinPoints: 100,
        LevelUpCount: 45);

    /// <summary>Warmer, and the score is the distance run: coins still bring the levels.</summary>
    public static readonly RunStage Level2 = new(
        "Level2",
        RunPalette.Ember,
        new SectionMix(Ring: 2, Gate: 3, DoubleRing: 2, Slalom: 2, CoinLine: 2, Spiral: 2, Minefield: 1, Bonus: 2),
        SpeedIncrease: 3.5f,
        RotateSpeed: 60f,
        MinimumGap: 33f,
        CoinPoints: 21,
        BigCoinPoints: 105,
        LevelUpCount: 30,
        DistanceScore: true);

    /// <summary>Colder and faster, with more mines and slaloms.</summary>
    public static readonly RunStage Level3 = new(
        "Level3",
        RunPalette.Ice,
        new SectionMix(Ring: 2, Gate: 2, DoubleRing: 2, Slalom: 3, CoinLine: 2, Spiral: 2, Minefield: 3, Bonus: 2),
        TargetSpeed: 14f,
        SpeedIncrease: 3.5f,
        RotateSpeed: 65f,
        MinimumGap: 44f,
        SectionPosition: 28f,
        CoinPoints: 21,
        BigCoinPoints: 105,
        LevelUpCount: 40);

    /// <summary>The multiplayer run: the first stage's balance, its score kept for the online leaderboard.</summary>
    public static readonly RunStage LevelMulti = new(
        "LevelMulti",
        RunPalette.Arena,
        new SectionMix(Ring: 3, Gate: 2, DoubleRing: 2, Slalom: 2, CoinLine: 2, Spiral: 2, Minefield: 2, Bonus: 2),
        RotateSpeed: 55f,
        MinimumGap: 35f,
        LevelUpCount: 80,
        Multiplayer: true);
}
