using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Content.Run;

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
        Hull = MeshFactory.Box(new Vector3(0.7f, 0.32f, 1.6f), "Scafo");
        Wing = MeshFactory.Box(new Vector3(2f, 0.07f, 0.6f), "Ala");
        Fin = MeshFactory.Box(new Vector3(0.07f, 0.45f, 0.5f), "Deriva");
        Cockpit = MeshFactory.Sphere(0.24f, 12, 8, "Abitacolo");
        Nozzle = MeshFactory.Sphere(0.17f, 10, 6, "Ugello");
        Bubble = MeshFactory.Sphere(1.05f, 24, 16, "Bolla");

        TubeMaterial = new Material("Tubo")
        {
            mainTexture = RunTextures.Grid("Griglia", palette.TubeBase, palette.Grid),
        };
        WallMaterial = Glowing("Muro", palette.Hazard, 0.8f);
        ObstacleMaterial = Glowing("Ostacolo", palette.Obstacle, 0.9f);
        // The frames' chasing lights: a faint glow of their own, so the dashes of the texture read.
        FrameMaterial = Glowing("Cornice", palette.Accent.WithAlpha(0.7f), 0.12f, additive: true);
        FrameMaterial.mainTexture = RunTextures.Dash("Luci");
        FrameMaterial.mainTextureScale = new Vector2(FrameLights, 1f);
        PulseMaterial = new Material("Pulsante") { additive = true };
        CoinMaterial = Glowing("Moneta", RunPalette.Coin, 0.7f);
        ShieldMaterial = Glowing("Scudo", RunPalette.Shield.WithAlpha(0.8f), 0.9f, additive: true);
        SlowMaterial = Glowing("Rallenty", RunPalette.Slow, 0.9f);
        OrbMaterial = Glowing("Sfera", RunPalette.Orb, 1f, additive: true);
        HullMaterial = new Material("Scafo") { color = Color.FromBytes(230, 236, 255) };
        TrimMaterial = Glowing("Finiture", palette.Accent, 0.8f);
        EngineMaterial = Glowing("Motore", RunPalette.Shield, 1f, additive: true);
        BubbleMaterial = Glowing("Bolla", RunPalette.Shield.WithAlpha(0.35f), 0.6f, additive: true);

        Pop = new AnimationClip("Scoppio", 0.3f)
            .SetCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.LocalScaleZ, AnimationCurve.Linear(0f, 0.6f, 0.3f, 2.6f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.3f, 0f));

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

    public Mesh Hull { get; }

    public Mesh Wing { get; }

    public Mesh Fin { get; }

    public Mesh Cockpit { get; }

    public Mesh Nozzle { get; }

    public Mesh Bubble { get; }

    public Material TubeMaterial { get; }

    public Material WallMaterial { get; }

    public Material ObstacleMaterial { get; }

    public Material FrameMaterial { get; }

    /// <summary>Glowing parts whose colour a colour animator drives: no emission of their own to drown it.</summary>
    public Material PulseMaterial { get; }

    public Material CoinMaterial { get; }

    public Material ShieldMaterial { get; }

    public Material SlowMaterial { get; }

    public Material OrbMaterial { get; }

    public Material HullMaterial { get; }

    public Material TrimMaterial { get; }

    public Material EngineMaterial { get; }

    public Material BubbleMaterial { get; }

    public AnimationClip Pop { get; }

    public AnimationClip Boost { get; }

    public AnimatorController ShipAnimator { get; }

    /// <summary>A material that lights itself: its colour, and an emission of that colour at <paramref name="glow"/>.</summary>
    public static Material Glowing(string name, Color color, float glow, bool additive = false) => new(name)
    {
        color = color,
        emissionColor = new Color(color.R * glow, color.G * glow, color.B * glow, 1f),
        additive = additive,
    };
}
