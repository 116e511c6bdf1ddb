/*
 * Computes how far apart two colours look and fails when a meaningful colour of a run comes too
 * close to a stage's grid. The main test walks stage, meaning and vision, turns both colours into
 * Lab through the same vision matrix, and compares their Ciede2000 distance with a minimum. A
 * separate theory checks Ciede2000 against known values, because the main test is only as good as
 * that formula. The helpers are pure functions, and the tables are fixed data.
 */
using Zelvano.Engine.Rendering;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Run;

/// <summary>
/// Every colour that means something in a run (hazards, obstacles, each pick-up) against every stage's grid:
/// CIEDE2000 distances for normal vision and for simulated protan, deutan and tritan vision (full-strength
/// deficiencies, Machado, Oliveira and Fernandes 2009, applied in linear RGB).
/// </summary>
public class ColourSafetyTests
{
    private const double NormalMinimum = 20;
    private const double DeficientMinimum = 10;

    /// <summary>
    /// A null matrix marks normal vision: Lab then skips the simulation and the higher minimum
    /// applies. Each matrix row sums to 1 within rounding (0.152286 + 1.052583 - 0.204868 =
    /// 1.000001), so greys stay practically grey.
    /// </summary>
    private static readonly (string Name, double[,]? Matrix)[] Visions =
    [
        ("normal", null),
        ("protan", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deutan", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritan", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    private static readonly RunStage[] Stages = [RunStage.Level1, RunStage.Level2, RunStage.Level3, RunStage.LevelMulti];

    /// <summary>
    /// Pick-up colours are static and shared by the stages; hazard and obstacle come from the
    /// palette passed in. A new meaningful colour is covered only once it is listed here.
    /// </summary>
    private static (string Name, Color Color)[] Meanings(RunPalette p) =>
    [
        ("coin", RunPalette.Coin), ("shield", RunPalette.Shield), ("slow motion", RunPalette.Slow), ("burst", RunPalette.Burst),
        ("level orb", RunPalette.Orb), ("hazard", p.Hazard), ("obstacle", p.Obstacle),
    ];

    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 50, 3.1736, 0.5854, 1.0000)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void TheDistanceIsCiede2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);

    [Fact]
    public void EveryMeaningColourStandsApartFromEveryStagesGridForEveryVision()
    {
        // Problems are gathered and asserted once at the end, so a single run reports every
        // failing combination.
        var problems = new List<string>();
        foreach (var stage in Stages)
        {
            foreach (var (meaning, colour) in Meanings(stage.Palette))
            {
                foreach (var (vision, matrix) in Visions)
                {
                    // Both colours need the same matrix, since the question is how one viewer
                    // tells them apart. A distance equal to the minimum passes.
                    var d = Ciede2000(Lab(colour, matrix), Lab(stage.Palette.Grid, matrix));
                    var minimum = matrix == null ? NormalMinimum : DeficientMinimum;
                    if (d < minimum)
                    {
                        problems.Add(FormattableString.Invariant($"{stage.Name}: {meaning} is {d:F1} from the grid for {vision} vision (at least {minimum})"));
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Undoes the sRGB curve, as the matrices in Lab expect linear light.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static (double L, double A, double B) Lab(Color c, double[,]? m)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        if (m != null)
        {
            // The simulation can leave the 0 to 1 range: pure green under protan gives red
            // 1.052583 and blue -0.048116, clamped to 1 and 0.
            var (r2, g2, b2) = (
                (m[0, 0] * r) + (m[0, 1] * g) + (m[0, 2] * b),
                (m[1, 0] * r) + (m[1, 1] * g) + (m[1, 2] * b),
                (m[2, 0] * r) + (m[2, 1] * g) + (m[2, 2] * b));
            (r, g, b) = (Math.Clamp(r2, 0, 1), Math.Clamp(g2, 0, 1), Math.Clamp(b2, 0, 1));
        }

        var x = ((0.4124564 * r) + (0.3575761 * g) + (0.1804375 * b)) / 0.95047;
        var y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * b);
        var z = ((0.0193339 * r) + (0.1191920 * g) + (0.9503041 * b)) / 1.08883;
        // The two branches meet at t = 216/24389, where both give 6/29; the linear one avoids the
        // cube root's steep slope near black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        var (l1, a1, b1) = one;
        var (l2, a2, b2) = two;
        var cBar = (Math.Sqrt((a1 * a1) + (b1 * b1)) + Math.Sqrt((a2 * a2) + (b2 * b2))) / 2;
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        var (a1p, a2p) = ((1 + g) * a1, (1 + g) * a2);
        var (c1p, c2p) = (Math.Sqrt((a1p * a1p) + (b1 * b1)), Math.Sqrt((a2p * a2p) + (b2 * b2)));
        // Atan2 gives -180 to 180 degrees, shifted here to 0 to 360: -90 becomes 270. A grey has
        // no hue and gets 0.
        var h1p = c1p == 0 ? 0 : ((Math.Atan2(b1, a1p) * 180 / Math.PI) + 360) % 360;
        var h2p = c2p == 0 ? 0 : ((Math.Atan2(b2, a2p) * 180 / Math.PI) + 360) % 360;
        var dLp = l2 - l1;
        var dCp = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20.
        var dhp = c1p * c2p == 0 ? 0 : h2p - h1p > 180 ? h2p - h1p - 360 : h2p - h1p < -180 ? h2p - h1p + 360 : h2p - h1p;
        var dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp / 2));
        var lBarP = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        // With a grey, the sum is simply the other colour's hue. Otherwise the mean lies on the
        // short arc: 350 and 20 give 5, 300 and 20 give 340.
        var hBarP = c1p * c2p == 0 ? h1p + h2p
            : Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2
            : h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        var t = 1 - (0.17 * Math.Cos(Rad(hBarP - 30))) + (0.24 * Math.Cos(Rad(2 * hBarP))) + (0.32 * Math.Cos(Rad((3 * hBarP) + 6))) - (0.20 * Math.Cos(Rad((4 * hBarP) - 63)));
        var dTheta = 30 * Math.Exp(-Math.Pow((hBarP - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        var sl = 1 + (0.015 * Math.Pow(lBarP - 50, 2) / Math.Sqrt(20 + Math.Pow(lBarP - 50, 2)));
        var sc = 1 + (0.045 * cBarP);
        var sh = 1 + (0.015 * cBarP * t);
        // Nonzero mainly for saturated blues near hue 275, where it ties chroma and hue
        // differences together.
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dLp / sl, 2) + Math.Pow(dCp / sc, 2) + Math.Pow(dHp / sh, 2) + (rt * (dCp / sc) * (dHp / sh)));
    }
}
