using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Exploration;

/// <summary>
/// The free mode's meshes, materials, textures and sounds, made when the scene is built. The hall is 44 units
/// square with its floor at y = 0; the tube leaves through the back wall at z = 22, its floor level with the hall's.
/// </summary>
internal sealed class ExplorationAssets
{
    public const float HallHalf = 22f;
    public const float WallZ = 22f;
    public const float WallHeight = 9f;
    public const float TubeRadius = 3f;
    public const float TubeLength = 30f;

    private const int ChevronSize = 64;

    public ExplorationAssets()
    {
        Run = new RunAssets(RunPalette.Neon);
        var neon = RunPalette.Neon;

        Floor = MeshFactory.Box(new Vector3(HallHalf * 2f, 0.2f, HallHalf * 2f), "Pavimento");
        Tube = MeshFactory.Tube(TubeRadius, TubeLength, 40, 10, TubeLength * 0.3f, 10f, "Tubo");
        PortalRing = MeshFactory.RingSegment(TubeRadius - 0.05f, TubeRadius + 0.45f, 0f, 360f, 0.4f, 64, "Portale");
        Marker = MeshFactory.RingSegment(0.32f, 0.48f, 0f, 360f, 0.02f, 32, "Meta");
        Halo = MeshFactory.RingSegment(0.7f, 0.8f, 0f, 360f, 0.05f, 40, "Alone");
        Cube = MeshFactory.Box(Vector3.One, "Cubo");
        Orb = MeshFactory.Sphere(0.45f, 20, 14, "Sfera");
        Ball = MeshFactory.Sphere(0.22f, 12, 8, "Palla");
        Gem = MeshFactory.Sphere(0.55f, 5, 2, "Cristallo");
        Pedestal = MeshFactory.Cylinder(0.6f, 1f, 24, "Piedistallo");
        Pad = MeshFactory.Cylinder(1.7f, 0.16f, 40, "Pedana");
        Body = MeshFactory.Cylinder(0.3f, 1.05f, 20, "Corpo");
        Head = MeshFactory.Sphere(0.23f, 16, 12, "Testa");
        Visor = MeshFactory.Box(new Vector3(0.3f, 0.08f, 0.12f), "Visiera");
        Wheel = MeshFactory.Cylinder(0.22f, 0.16f, 16, "Ruota");
        EndGlow = MeshFactory.Disc(TubeRadius, 40, false, "Fondo");

        FloorMaterial = new Material("Pavimento")
        {
            mainTexture = RunTextures.Grid("GrigliaPavimento", Color.FromBytes(16, 20, 40), neon.Grid),
            mainTextureScale = new Vector2(22f, 22f),
        };
        WallMaterial = new Material("Parete")
        {
            mainTexture = RunTextures.Grid("GrigliaParete", Color.FromBytes(12, 15, 32), Color.FromBytes(60, 90, 150)),
            mainTextureScale = new Vector2(10f, 2f),
        };
        PillarMaterial = new Material("Colonna") { color = Color.FromBytes(40, 46, 70) };
        Dark = new Material("Scuro") { color = Color.FromBytes(26, 30, 48) };
        Armour = new Material("Armatura") { color = Color.FromBytes(120, 132, 168) };
        Hull = Run.HullMaterial;
        Trim = Run.TrimMaterial;

        TubeMaterials =
        [
            TubeOf("TuboNeon", RunPalette.Neon),
            TubeOf("TuboBrace", RunPalette.Ember),
            TubeOf("TuboGhiaccio", RunPalette.Ice),
            TubeOf("TuboArena", RunPalette.Arena),
        ];
        Neons =
        [
            RunAssets.Glowing("NeonCiano", RunPalette.Shield, 0.9f),
            RunAssets.Glowing("NeonMagenta", neon.Hazard, 0.9f),
            RunAssets.Glowing("NeonViola", RunPalette.Slow, 0.9f),
            RunAssets.Glowing("NeonGiallo", RunPalette.Coin, 0.9f),
            RunAssets.Glowing("NeonArancio", RunPalette.Burst, 0.9f),
        ];
        Pulse = new Material("Pulsante") { additive = true };
        Glass = new Material("Vetro") { color = Color.FromBytes(8, 12, 30, 190) };
        Danger = RunAssets.Glowing("Pericolo", neon.Obstacle, 1f);
        Teleport = RunAssets.Glowing("Teletrasporto", RunPalette.Slow.WithAlpha(0.8f), 0.8f, additive: true);
        Shot = RunAssets.Glowing("Colpo", RunPalette.Burst, 1f, additive: true);
        Bolt = RunAssets.Glowing("Dardo", neon.Hazard, 1f, additive: true);
        MarkerMaterial = RunAssets.Glowing("Meta", RunPalette.Shield.WithAlpha(0.9f), 1f, additive: true);
        Light = RunAssets.Glowing("Luce", Color.FromBytes(255, 190, 120), 1f);
        EndMaterial = RunAssets.Glowing("Fondo", Color.FromBytes(200, 240, 255).WithAlpha(0.9f), 0.6f, additive: true);
        Runway = new Material("Pista")
        {
            mainTexture = Chevrons("Frecce"),
            color = RunPalette.Shield.WithAlpha(0.6f),
            mainTextureScale = new Vector2(1f, 6f),
            additive = true,
        };

        Songs = ExplorationMusic.Songs();
        Hum = ExplorationMusic.Hum();
    }

    /// <summary>The run's own assets: the ship, its effects, its sounds.</summary>
    public RunAssets Run { get; }

    public Mesh Floor { get; }

    public Mesh Tube { get; }

    public Mesh PortalRing { get; }

    public Mesh Marker { get; }

    public Mesh Halo { get; }

    public Mesh Cube { get; }

    public Mesh Orb { get; }

    public Mesh Ball { get; }

    public Mesh Gem { get; }

    public Mesh Pedestal { get; }

    public Mesh Pad { get; }

    public Mesh Body { get; }

    public Mesh Head { get; }

    public Mesh Visor { get; }

    public Mesh Wheel { get; }

    public Mesh EndGlow { get; }

    public Material FloorMaterial { get; }

    public Material WallMaterial { get; }

    public Material PillarMaterial { get; }

    public Material Dark { get; }

    /// <summary>The explorer's grey-blue plates: darker than the ship's white, so the flashlight behind them does not glare.</summary>
    public Material Armour { get; }

    public Material Hull { get; }

    public Material Trim { get; }

    /// <summary>The tube's looks, one a stage's palette: the portal picks among them.</summary>
    public List<Material> TubeMaterials { get; }

    public List<Material> Neons { get; }

    /// <summary>For parts whose colour an animator drives: no emission of its own to drown it.</summary>
    public Material Pulse { get; }

    /// <summary>A hologram's dark, see-through backing.</summary>
    public Material Glass { get; }

    public Material Danger { get; }

    public Material Teleport { get; }

    public Material Shot { get; }

    public Material Bolt { get; }

    public Material MarkerMaterial { get; }

    public Material Light { get; }

    public Material EndMaterial { get; }

    public Material Runway { get; }

    public List<AudioClip> Songs { get; }

    public AudioClip Hum { get; }

    public Mesh BoxOf(Vector3 size, string name) => MeshFactory.Box(size, name);

    private static Material TubeOf(string name, RunPalette palette) => new(name)
    {
        mainTexture = RunTextures.Grid("Griglia" + name, palette.TubeBase, palette.Grid),

        // A faint glow of its own, as the run's tube has: it reads in the dark.
        emissionColor = new Color(palette.Grid.R * 0.05f, palette.Grid.G * 0.05f, palette.Grid.B * 0.05f),
    };

    /// <summary>Arrows pointing up the texture (along +v), soft-edged, on black: added to the floor they glow.</summary>
    private static Texture Chevrons(string name)
    {
        var pixels = new byte[ChevronSize * ChevronSize * 4];
        for (var y = 0; y < ChevronSize; y++)
        {
            for (var x = 0; x < ChevronSize; x++)
            {
                // Rows run from the top of the image: an arrow pointing up has its tip at the top.
                var u = ((x + 0.5f) / ChevronSize) - 0.5f;
                var v = 1f - ((y + 0.5f) / ChevronSize);
                var d = MathF.Abs((v - 0.3f) - (MathF.Abs(u) * -0.9f) - 0.2f);
                var glow = Math.Clamp(1f - (d / 0.09f), 0f, 1f);
                var value = (byte)(255f * glow * glow);
                var i = ((y * ChevronSize) + x) * 4;
                pixels[i] = value;
                pixels[i + 1] = value;
                pixels[i + 2] = value;
                pixels[i + 3] = 255;
            }
        }

        return new Texture(name, ChevronSize, ChevronSize, pixels);
    }
}
