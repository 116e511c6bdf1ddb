using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The meshes, materials, clips and sounds of one run scene, made when the scene is built. Sizes are in world
/// units: the tube has a radius of 6 and the ship flies 4.2 from its axis, so walls reach from 2.7 to the tube.
/// </summary>
internal sealed class RunAssets
{
    public const float TubeRadius = 6f;
    public const float TubeLength = 1200f;

    /// <summary>Distance of the ship (and of the items) from the tube's axis.</summary>
    public const float Orbit = 4.2f;

    public const float WallInner = 2.7f;
    public const float WallOuter = 5.95f;
    public const float WallDepth = 1f;

    /// <summary>Grid tiles along the tube per unit of length: the controller scrolls the texture by 0.12 per unit, so 0.12 keeps the grid still in the world.</summary>
    public const float GridTilesPerUnit = 0.12f;

    /// <summary>Lights around a section's frame.</summary>
    public const float FrameLights = 24f;

    public RunAssets(RunPalette palette)
    {
        Palette = palette;
        Tube = MeshFactory.Tube(TubeRadius, TubeLength, 48, 48, TubeLength * GridTilesPerUnit, 16f, "Tubo");
        Wall = MeshFactory.RingSegment(WallInner, WallOuter, -22.5f, 22.5f, WallDepth, 8, "Muro");
        Blocker = MeshFactory.RingSegment(WallInner, WallOuter, -55f, 55f, WallDepth, 16, "Sbarra");
        Frame = MeshFactory.RingSegment(5.55f, WallOuter, 0f, 360f, 0.25f, 64, "Cornice");
        Halo = MeshFactory.RingSegment(0.72f, 0.86f, 0f, 360f, 0.06f, 32, "Alone");
        Coin = MeshFactory.Cylinder(0.55f, 0.14f, 24, "Moneta");
        BigCoin = MeshFactory.Cylinder(0.8f, 0.18f, 28, "MonetaGrande");
        Mine = MeshFactory.Sphere(0.7f, 6, 4, "Mina");
        Spike = MeshFactory.Box(new Vector3(0.22f, 0.22f, 2.1f), "Punta");
        Orb = MeshFactory.Sphere(0.5f, 16, 10, "Sfera");
        Gem = MeshFactory.Sphere(0.65f, 4, 2, "Gemma");
        Flash = MeshFactory.Sphere(0.5f, 12, 8, "Lampo");
        Hull = ShipHull();
        Wing = ShipWings();
        Fin = ShipTrim();
        Cockpit = ShipCanopy();
        Nozzle = EngineFlame();
        Hexagon = MeshFactory.Extrude(Polygon(6, 0.72f, 90f), 0.2f, "Esagono");
        Hourglass = MeshFactory.Lathe(
            [new(0f, -0.62f), new(0.46f, -0.62f), new(0.46f, -0.5f), new(0.07f, 0f), new(0.46f, 0.5f), new(0.46f, 0.62f), new(0f, 0.62f)], 20, "Clessidra");
        Arrow = MeshFactory.Combine(
            "Freccia",
            (MeshFactory.Extrude([new(-0.62f, 0.05f), new(0.62f, 0.05f), new(0f, 0.75f)], 0.2f), Matrix4x4.Identity),
            (MeshFactory.Extrude([new(-0.24f, -0.7f), new(0.24f, -0.7f), new(0.24f, 0.05f), new(-0.24f, 0.05f)], 0.2f), Matrix4x4.Identity));
        Pedestal = MeshFactory.Lathe([new(0f, -0.5f), new(1.1f, -0.5f), new(1.25f, 0.02f), new(1.32f, 0.12f), new(0f, 0.12f)], 40, "Piedistallo");
        PedestalRim = MeshFactory.RingSegment(1.3f, 1.4f, 0f, 360f, 0.05f, 48, "BordoPiedistallo");
        Shard = MeshFactory.Extrude([new(-0.12f, -0.1f), new(0.16f, -0.06f), new(0.02f, 0.22f)], 0.06f, "Scheggia");
        Bubble = MeshFactory.Sphere(1.05f, 24, 16, "Bolla");

        TubeMaterial = new Material("Tubo")
        {
            mainTexture = RunTextures.Grid("Griglia", palette.TubeBase, palette.Grid),
        };
        // Walls show the hazard colour itself, with edges that run towards white: a shape that reads at speed.
        WallMaterial = Glowing("Muro", palette.Hazard, 0.8f);
        WallMaterial.edgeGlow = 0.6f;
        ObstacleMaterial = Glowing("Ostacolo", palette.Obstacle, 0.9f);
        // The frames' chasing lights: a faint glow of their own, so the dashes of the texture read.
        FrameMaterial = Glowing("Cornice", palette.Accent.WithAlpha(0.7f), 0.12f, additive: true);
        FrameMaterial.mainTexture = RunTextures.Dash("Luci");
        FrameMaterial.mainTextureScale = new Vector2(FrameLights, 1f);
        PulseMaterial = new Material("Pulsante") { additive = true };
        CoinMaterial = Glowing("Moneta", RunPalette.Coin, 0.7f);
        ShieldMaterial = Glowing("Scudo", RunPalette.Shield.WithAlpha(0.8f), 0.9f, additive: true);
        ShieldMaterial.edgeGlow = 0.7f;
        SlowMaterial = Glowing("Rallenty", RunPalette.Slow, 0.9f);
        SlowMaterial.edgeGlow = 0.55f;
        BurstMaterial = Glowing("Turbo", RunPalette.Burst, 0.9f);
        BurstMaterial.edgeGlow = 0.55f;
        OrbMaterial = Glowing("Sfera", RunPalette.Orb, 1f, additive: true);
        HullMaterial = new Material("Scafo") { color = Color.FromBytes(230, 236, 255) };
        TrimMaterial = Glowing("Finiture", palette.Accent, 0.8f);
        EngineMaterial = Glowing("Motore", RunPalette.Shield, 1f, additive: true);
        PedestalMaterial = new Material("Piedistallo") { color = Color.FromBytes(40, 48, 78) };
        ShardMaterial = Glowing("Rottame", palette.Hazard, 0.8f);
        BubbleMaterial = Glowing("Bolla", RunPalette.Shield.WithAlpha(0.35f), 0.6f, additive: true);

        Pop = new AnimationClip("Scoppio", 0.3f)
            .SetCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.LocalScaleZ, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.3f, 0f));

        // The crash's flash: white-hot and brief, so the wreck shows through it at once.
        Flare = new AnimationClip("Bagliore", 0.2f)
            .SetCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0.5f, 0.2f, 1.8f))
            .SetCurve(AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0.5f, 0.2f, 1.8f))
            .SetCurve(AnimatedProperty.LocalScaleZ, AnimationCurve.Linear(0f, 0.5f, 0.2f, 1.8f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.2f, 0f));

        // The ring of light that races out from a crash.
        Wave = new AnimationClip("Onda", 0.5f)
            .SetCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 1f, 0.5f, 14f))
            .SetCurve(AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 1f, 0.5f, 14f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.5f, 0f));

        // A lunge forward under the rig when a level is reached.
        Boost = new AnimationClip("Scatto", 0.6f)
            .SetCurve(AnimatedProperty.LocalPositionZ, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, 1.4f), new Keyframe(0.6f, 0f)));

        ShipAnimator = new AnimatorController("Navicella").AddTrigger(Zelvano.Game.Run.VKTGameController.SpeedUpTrigger);
        ShipAnimator.AddState("Volo", 1f);
        ShipAnimator.AddState("Scatto", Boost);
        ShipAnimator.AddAnyStateTransition("Scatto").When(Zelvano.Game.Run.VKTGameController.SpeedUpTrigger);
        ShipAnimator.AddTransition("Scatto", "Volo");
    }

    public RunPalette Palette { get; }

    public RunSounds Sounds { get; } = new();

    public Mesh Tube { get; }

    public Mesh Wall { get; }

    public Mesh Blocker { get; }

    public Mesh Frame { get; }

    public Mesh Halo { get; }

    public Mesh Coin { get; }

    public Mesh BigCoin { get; }

    public Mesh Mine { get; }

    public Mesh Spike { get; }

    public Mesh Orb { get; }

    public Mesh Gem { get; }

    public Mesh Flash { get; }

    /// <summary>The ship's fuselage; with the wings, trim, canopy and engine glow its five parts.</summary>
    public Mesh Hull { get; }

    public Mesh Wing { get; }

    public Mesh Fin { get; }

    public Mesh Cockpit { get; }

    public Mesh Nozzle { get; }

    public Mesh Bubble { get; }

    /// <summary>The shield pick-up: a hexagonal plate.</summary>
    public Mesh Hexagon { get; }

    /// <summary>The slow-motion pick-up.</summary>
    public Mesh Hourglass { get; }

    /// <summary>The speed burst's arrow, pointing up its local y.</summary>
    public Mesh Arrow { get; }

    /// <summary>The stand the colour screen shows the ship on, and its rim of light.</summary>
    public Mesh Pedestal { get; }

    public Mesh PedestalRim { get; }

    /// <summary>A piece of the broken hull.</summary>
    public Mesh Shard { get; }

    public Material TubeMaterial { get; }

    public Material WallMaterial { get; }

    public Material ObstacleMaterial { get; }

    public Material FrameMaterial { get; }

    /// <summary>Glowing parts whose colour a colour animator drives: no emission of their own to drown it.</summary>
    public Material PulseMaterial { get; }

    public Material CoinMaterial { get; }

    public Material ShieldMaterial { get; }

    public Material SlowMaterial { get; }

    public Material BurstMaterial { get; }

    public Material OrbMaterial { get; }

    public Material HullMaterial { get; }

    public Material TrimMaterial { get; }

    public Material EngineMaterial { get; }

    public Material BubbleMaterial { get; }

    public Material PedestalMaterial { get; }

    /// <summary>The glowing pieces of a wreck, in the hazard colour.</summary>
    public Material ShardMaterial { get; }

    public AnimationClip Pop { get; }

    public AnimationClip Boost { get; }

    public AnimationClip Flare { get; }

    public AnimationClip Wave { get; }

    public AnimatorController ShipAnimator { get; }

    /// <summary>A regular polygon's corners, counter-clockwise from <paramref name="firstDegrees"/>.</summary>
    public static Vector2[] Polygon(int corners, float radius, float firstDegrees = 0f)
    {
        var points = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = (firstDegrees + (360f * i / corners)) * Zelvano.Engine.Mathematics.Mathf.Deg2Rad;
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return points;
    }

    // The ship points down +z with y up. Lathed parts turn about y, so they are laid along z (y to z, z to −y).
    private static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    /// <summary>The fuselage: a flattened dart from the engine's bell at the back to a sharp nose.</summary>
    private static Mesh ShipHull() => MeshFactory.Combine(
        "Scafo",
        (MeshFactory.Lathe(
            [new(0f, -0.86f), new(0.2f, -0.86f), new(0.27f, -0.7f), new(0.33f, -0.3f), new(0.31f, 0.15f), new(0.2f, 0.55f), new(0.07f, 0.88f), new(0f, 0.98f)],
            14),
         AlongZ * Matrix4x4.CreateScale(1.2f, 0.72f, 1f)));

    /// <summary>Swept wings, thin, their roots inside the fuselage; the left one is the right one mirrored.</summary>
    private static Mesh ShipWings()
    {
        // Seen from above (x right, "y" forward), then laid flat.
        var wing = MeshFactory.Extrude([new(0.15f, 0.32f), new(1.18f, -0.4f), new(1.26f, -0.66f), new(0.15f, -0.6f)], 0.06f);
        return MeshFactory.Combine(
            "Ali",
            (wing, AlongZ),
            (wing, AlongZ * Matrix4x4.CreateScale(-1f, 1f, 1f)));
    }

    /// <summary>The glowing trim: a swept tail fin and a light at each wing tip.</summary>
    private static Mesh ShipTrim()
    {
        // Seen from the right ("x" forward, y up), then turned so that its x runs along z.
        var fin = MeshFactory.Extrude([new(-0.12f, 0f), new(-0.62f, 0f), new(-0.72f, 0.46f), new(-0.52f, 0.46f)], 0.05f);
        var tip = MeshFactory.Box(new Vector3(0.06f, 0.1f, 0.34f));
        return MeshFactory.Combine(
            "Deriva",
            (fin, Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.12f, 0f)),
            (tip, Matrix4x4.CreateTranslation(1.25f, 0f, -0.52f)),
            (tip, Matrix4x4.CreateTranslation(-1.25f, 0f, -0.52f)));
    }

    /// <summary>The canopy: a low teardrop, wide at the front.</summary>
    private static Mesh ShipCanopy() => MeshFactory.Combine(
        "Abitacolo",
        (MeshFactory.Lathe([new(0f, -0.36f), new(0.1f, -0.28f), new(0.16f, -0.05f), new(0.14f, 0.16f), new(0.07f, 0.3f), new(0f, 0.34f)], 16),
         AlongZ * Matrix4x4.CreateScale(1f, 0.62f, 1f)));

    /// <summary>The engine's glow: a short cone of light out of the bell, pointing back.</summary>
    private static Mesh EngineFlame() => MeshFactory.Combine(
        "Ugello",
        (MeshFactory.Lathe([new(0f, -0.6f), new(0.12f, -0.2f), new(0.19f, 0f), new(0f, 0.01f)], 16), AlongZ));

    /// <summary>A material that lights itself: its colour, and an emission of that colour at <paramref name="glow"/>.</summary>
    public static Material Glowing(string name, Color color, float glow, bool additive = false) => new(name)
    {
        color = color,
        emissionColor = new Color(color.R * glow, color.G * glow, color.B * glow, 1f),
        additive = additive,
    };
}
