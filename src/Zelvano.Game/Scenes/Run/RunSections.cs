using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;
using Zelvano.Game.Run;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The section templates. A section starts at its own z (where the controller places it) and runs forward; it is
/// rolled at random as a whole, its walls are eight 45-degree pieces of a ring (or wider blockers), and its item
/// slots sit on the ship's orbit. Every kind leaves a way through.
/// </summary>
internal sealed class RunSections
{
    private const int RingPieces = 8;

    // Lights a second that run round a ring's frame.
    private const float FrameChase = 2.5f;
    private const float PieceAngle = 360f / RingPieces;

    // A section goes once the camera is this far past its far end, so nothing vanishes in front of the player.
    private const float RemovalMargin = 15f;

    private readonly SceneBuilder scene;
    private readonly RunAssets assets;
    private readonly RunItems items;

    public RunSections(SceneBuilder scene, RunAssets assets, RunItems items)
    {
        this.scene = scene;
        this.assets = assets;
        this.items = items;
    }

    /// <summary>The weighted list of a stage's mix.</summary>
    public Spawn[] List(SectionMix mix) =>
    [
        new() { spawnObject = Ring(), spawnChance = mix.Ring },
        new() { spawnObject = Gate(), spawnChance = mix.Gate },
        new() { spawnObject = DoubleRing(), spawnChance = mix.DoubleRing },
        new() { spawnObject = Slalom(), spawnChance = mix.Slalom },
        new() { spawnObject = CoinLine(), spawnChance = mix.CoinLine },
        new() { spawnObject = Spiral(), spawnChance = mix.Spiral },
        new() { spawnObject = Minefield(), spawnChance = mix.Minefield },
        new() { spawnObject = Bonus(), spawnChance = mix.Bonus },
    ];

    /// <summary>A ring of which one piece stays: read the gap, roll away from the piece. Coins after it, and often a mine.</summary>
    private SceneObject Ring()
    {
        var s = Section("Anello", 16f);
        Finish(s, RingOf(s, 0f), hidden: 7);
        Slot(s, "Slot0", 180f, 6f, items.CoinSlot);
        Slot(s, "Slot1", 90f, 10f, items.MixedSlot);
        Slot(s, "Mina", 300f, 16f, [items.Mine, items.Mine, null]);
        return s;
    }

    /// <summary>A ring with three pieces left: a gate of five open pieces in some order, a mine waiting past it.</summary>
    private SceneObject Gate()
    {
        var s = Section("Cancello", 14f);
        Finish(s, RingOf(s, 0f), hidden: 5);
        Slot(s, "Slot0", 0f, 5f, items.CoinSlot);
        Slot(s, "Mina", 180f, 14f, [items.Mine, items.Mine, null]);
        return s;
    }

    /// <summary>Two rings close together keeping four pieces between them.</summary>
    private SceneObject DoubleRing()
    {
        var s = Section("DoppioAnello", 20f);
        var walls = new List<SceneObject?>(RingOf(s, 0f));
        walls.AddRange(RingOf(s, 14f));
        Finish(s, walls.ToArray(), hidden: 12);
        Slot(s, "Slot0", 90f, 7f, items.CoinSlot);
        Slot(s, "Slot1", 270f, 18f, items.CoinSlot);
        return s;
    }

    /// <summary>Three wide blockers on alternate sides; a lane of coins runs through the gaps they leave.</summary>
    private SceneObject Slalom()
    {
        var s = Section("Slalom", 32f);
        Wall(s, "Sbarra0", assets.Blocker, 0f, 0f);
        Wall(s, "Sbarra1", assets.Blocker, 180f, 16f);
        Wall(s, "Sbarra2", assets.Blocker, 0f, 32f);
        Finish(s, [], hidden: 0);
        for (var i = 0; i < 5; i++)
        {
            Slot(s, $"Slot{i}", 90f, i * 8f, items.CoinSlot);
        }

        return s;
    }

    /// <summary>A line of coins along the tube with a mine on the far side.</summary>
    private SceneObject CoinLine()
    {
        var s = Section("FilaMonete", 30f);
        Finish(s, [], hidden: 0);
        for (var i = 0; i < 6; i++)
        {
            Slot(s, $"Slot{i}", 0f, i * 6f, items.CoinSlot);
        }

        Slot(s, "Mina", 180f, 15f, [items.Mine, null]);
        return s;
    }

    /// <summary>Coins winding a third of the way round the tube: follow them with a steady roll.</summary>
    private SceneObject Spiral()
    {
        var s = Section("Spirale", 32f);
        Finish(s, [], hidden: 0);
        for (var i = 0; i < 9; i++)
        {
            Slot(s, $"Slot{i}", i * 15f, i * 4f, items.CoinSlot);
        }

        Slot(s, "Mina", 240f, 16f, [items.Mine, items.Mine, null]);
        return s;
    }

    /// <summary>Seven slots spread round and along the tube, each a mine, a coin or nothing.</summary>
    private SceneObject Minefield()
    {
        var s = Section("Campo", 30f);
        Finish(s, [], hidden: 0);
        float[] angles = [0f, 100f, 210f, 300f, 40f, 150f, 260f];
        for (var i = 0; i < angles.Length; i++)
        {
            Slot(s, $"Slot{i}", angles[i], i * 5f, items.MineSlot);
        }

        return s;
    }

    /// <summary>A ring with one piece and a power-up behind it.</summary>
    private SceneObject Bonus()
    {
        var s = Section("Bonus", 12f);
        Finish(s, RingOf(s, 0f), hidden: 7);
        Slot(s, "Premio", 180f, 7f, items.BonusSlot);
        return s;
    }

    private SceneObject Section(string name, float length)
    {
        var s = scene.Template(name);
        s.AddComponent<VKTDestroyAfterDistance>(d => d.destroyAfterDistance = length + RemovalMargin);
        return s;
    }

    private static void Finish(SceneObject section, SceneObject?[] walls, int hidden) =>
        section.AddComponent<VKTSection>(v =>
        {
            v.walls = walls;
            v.hiddenWalls = hidden;
            v.randomRotation = new Vector2(0f, 360f);
        });

    /// <summary>Eight wall pieces round the tube at <paramref name="z"/>, with a faint frame that shows where the ring is.</summary>
    private SceneObject?[] RingOf(SceneObject section, float z)
    {
        var frame = scene.Object("Cornice", section);
        frame.Transform.LocalPosition = new Vector3(0f, 0f, z);
        frame.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Frame;
            r.sharedMaterial = assets.FrameMaterial;
        });
        frame.AddComponent<VKTAnimateUVW>(a => a.animationSpeed = new Vector3(FrameChase, 0f, 0f));

        var walls = new SceneObject?[RingPieces];
        for (var i = 0; i < RingPieces; i++)
        {
            walls[i] = Wall(section, $"Muro{i}", assets.Wall, i * PieceAngle, z);
        }

        return walls;
    }

    /// <summary>
    /// A deadly piece of ring centred on <paramref name="angle"/>. Its box is as wide as the piece where the ship
    /// flies, a little less at the rim, so a near miss that looks clear is clear.
    /// </summary>
    private SceneObject Wall(SceneObject section, string name, Mesh mesh, float angle, float z)
    {
        var o = scene.Object(name, section);
        o.Tag = DirectionIndicator.HazardTag;
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        o.Transform.LocalRotation = Euler.FromEuler(0f, 0f, angle);
        var span = mesh == assets.Blocker ? 110f : PieceAngle;
        var width = 2f * RunAssets.Orbit * MathF.Sin(span * 0.5f * Mathf.Deg2Rad);
        var depth = RunAssets.WallOuter - RunAssets.WallInner;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = assets.WallMaterial;
        });
        o.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.center = new Vector3((RunAssets.WallInner + RunAssets.WallOuter) * 0.5f, 0f, 0f);
            c.size = new Vector3(depth, width * 0.92f, RunAssets.WallDepth);
        });
        o.AddComponent<VKTBlock>(b =>
        {
            b.touchFunctions = [new TouchFunction { functionName = "Die", targetTag = TouchFunction.TouchTarget }];
            b.soundPickup = assets.Sounds.Crash;
            b.pickupEffect = items.HazardSparks;
        });
        return o;
    }

    /// <summary>An item slot on the ship's orbit at <paramref name="angle"/> degrees and <paramref name="z"/> into the section.</summary>
    private void Slot(SceneObject section, string name, float angle, float z, SceneObject?[] candidates)
    {
        var o = scene.Object(name, section);
        var a = angle * Mathf.Deg2Rad;
        o.Transform.LocalPosition = new Vector3(RunAssets.Orbit * MathF.Cos(a), RunAssets.Orbit * MathF.Sin(a), z);
        o.AddComponent<VKTItemSpawner>(s => s.itemsToSpawn = candidates);
    }
}
