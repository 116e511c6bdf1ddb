using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;
using Zelvano.Game.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The blocks that item slots clone: mines, coins, big coins, shields, slow motion, speed bursts and level-up
/// orbs, each with a shape of its own (a spiked mine, a disc, a hexagon, an hourglass, an arrow, a ringed orb), a pick-up effect in its colour and a sound; and the candidate lists that
/// the sections' slots draw from.
/// </summary>
internal sealed class RunItems
{
    public const float ShieldSeconds = 5f;
    public const float SlowSeconds = 4f;
    public const float BurstSpeed = 42f;
    public const int BurstPoints = 25;

    private const string Controller = VKTPlayer.GameControllerTag;

    /// <summary>The items of a stage whose coins are worth <paramref name="coinPoints"/> and big coins <paramref name="bigCoinPoints"/>.</summary>
    public RunItems(SceneBuilder scene, RunAssets assets, int coinPoints, int bigCoinPoints)
    {
        var sounds = assets.Sounds;

        // Hazards stay where they are when hit: a shielded ship only strikes sparks off them.
        HazardSparks = RunEffects.Pickup(scene, assets, "ScintilleRosse", assets.Palette.Hazard);
        Mine = Block(scene, "Mina", 0.85f, [Touch("Die", TouchFunction.TouchTarget)], sounds.Crash, HazardSparks, destroy: false);
        Mine.Tag = DirectionIndicator.HazardTag;
        Visual(scene, Mine, "Nucleo", assets.Mine, assets.ObstacleMaterial, Vector3.Zero, spin: 90f, axis: Vector3.UnitZ);
        var spikes = Visual(scene, Mine, "Punte", null, null, Vector3.Zero, spin: 90f, axis: Vector3.UnitZ);
        Visual(scene, spikes, "PuntaZ", assets.Spike, assets.ObstacleMaterial, Vector3.Zero);
        Visual(scene, spikes, "PuntaX", assets.Spike, assets.ObstacleMaterial, Vector3.Zero, euler: new Vector3(0f, 90f, 0f));
        Visual(scene, spikes, "PuntaY", assets.Spike, assets.ObstacleMaterial, Vector3.Zero, euler: new Vector3(90f, 0f, 0f));

        Coin = Block(scene, "Moneta", 0.7f, [Touch("ChangeScore", Controller, coinPoints)], sounds.Coin, RunEffects.Pickup(scene, assets, "ScintilleGialle", RunPalette.Coin));
        Visual(scene, Coin, "Disco", assets.Coin, assets.CoinMaterial, Vector3.Zero, euler: new Vector3(90f, 0f, 0f), spin: 200f);

        BigCoin = Block(scene, "MonetaGrande", 0.9f, [Touch("ChangeScore", Controller, bigCoinPoints)], sounds.BigCoin, RunEffects.Pickup(scene, assets, "ScintilleOro", RunPalette.Coin));
        Visual(scene, BigCoin, "Disco", assets.BigCoin, assets.CoinMaterial, Vector3.Zero, euler: new Vector3(90f, 0f, 0f), spin: 260f);
        Pulse(Visual(scene, BigCoin, "Alone", assets.Halo, assets.PulseMaterial, Vector3.Zero, spin: -90f, axis: Vector3.UnitZ, scale: 1.35f), 0.35f, RunPalette.Coin, Color.White);

        Shield = Block(scene, "Scudo", 0.8f, [Touch("ActivateShield", Controller, ShieldSeconds)], sounds.Shield, RunEffects.Pickup(scene, assets, "ScintilleCiano", RunPalette.Shield));
        Visual(scene, Shield, "Esagono", assets.Hexagon, assets.ShieldMaterial, Vector3.Zero, spin: 150f);

        Slow = Block(scene, "Rallenty", 0.8f, [Touch("ActivateSlowmotion", Controller, SlowSeconds)], sounds.SlowMotion, RunEffects.Pickup(scene, assets, "ScintilleViola", RunPalette.Slow));
        Visual(scene, Slow, "Clessidra", assets.Hourglass, assets.SlowMaterial, Vector3.Zero, spin: 60f);

        Burst = Block(
            scene,
            "Turbo",
            0.8f,
            [Touch("AumentaVelocita", Controller, BurstSpeed), Touch("ChangeScore", Controller, BurstPoints)],
            sounds.Burst,
            RunEffects.Pickup(scene, assets, "ScintilleArancio", RunPalette.Burst));
        Visual(scene, Burst, "Freccia", assets.Arrow, assets.BurstMaterial, Vector3.Zero, spin: 180f);
        var ring = Visual(scene, Burst, "Anello", assets.Halo, assets.PulseMaterial, new Vector3(0f, 0f, 0.3f), scale: 1.15f);
        Pulse(ring, 0.15f, RunPalette.Burst, RunPalette.Coin, Color.FromBytes(255, 70, 20));

        Orb = Block(scene, "LivelloSu", 0.8f, [Touch("LevelUp", Controller)], sounds.Orb, RunEffects.Pickup(scene, assets, "ScintilleVerdi", RunPalette.Orb));
        Visual(scene, Orb, "Sfera", assets.Orb, assets.OrbMaterial, Vector3.Zero, scale: 0.8f);
        Pulse(Visual(scene, Orb, "AnelloX", assets.Halo, assets.PulseMaterial, Vector3.Zero, euler: new Vector3(90f, 0f, 0f), spin: 120f, axis: Vector3.UnitZ), 0.25f, RunPalette.Orb, RunPalette.Shield, Color.White);
        Pulse(Visual(scene, Orb, "AnelloY", assets.Halo, assets.PulseMaterial, Vector3.Zero, spin: 120f), 0.25f, RunPalette.Shield, RunPalette.Orb, Color.White);
    }

    public SceneObject HazardSparks { get; }

    public SceneObject Mine { get; }

    public SceneObject Coin { get; }

    public SceneObject BigCoin { get; }

    public SceneObject Shield { get; }

    public SceneObject Slow { get; }

    public SceneObject Burst { get; }

    public SceneObject Orb { get; }

    /// <summary>
    /// A coin slot: always a coin. Lines of coins add up evenly, so how soon a level comes depends on the flying
    /// more than on the draw; big coins wait behind the bonus rings.
    /// </summary>
    public SceneObject?[] CoinSlot => [Coin];

    /// <summary>
    /// A power-up slot; the level-up orb is the rarest, one draw in 21: an orb ends the level it is taken in and
    /// the points carried shorten the next, so it stays a rare treat rather than the way levels come.
    /// </summary>
    public SceneObject?[] BonusSlot => [.. PowerUps, .. PowerUps, Orb];

    private SceneObject?[] PowerUps => [Shield, Shield, Shield, Slow, Slow, Burst, Burst, BigCoin, BigCoin, Coin];

    /// <summary>A slot of the minefield: a mine in half the draws, else a coin or nothing.</summary>
    public SceneObject?[] MineSlot => [Mine, Mine, Mine, Coin, Coin, null];

    /// <summary>A slot that is usually a coin and sometimes a power-up.</summary>
    public SceneObject?[] MixedSlot => [Coin, Coin, Coin, Coin, Shield, Slow, Burst, null];

    /// <summary>
    /// Steps the part through <paramref name="colors"/> every <paramref name="step"/> seconds, blending quickly, from
    /// a colour of its own: no two pick-ups on screen pulse in step.
    /// </summary>
    private static void Pulse(SceneObject part, float step, params Color[] colors) =>
        part.AddComponent<VKTAnimateColors>(a =>
        {
            a.colorList = [.. colors];
            a.changeTime = step;
            a.changeSpeed = 1.5f / step;
        });

    private static TouchFunction Touch(string name, string target, float value = 0f) =>
        new() { functionName = name, targetTag = target, functionParameter = value };

    private static SceneObject Block(SceneBuilder scene, string name, float radius, TouchFunction[] functions, AudioClip sound, SceneObject? effect, bool destroy = true)
    {
        var t = scene.Template(name);
        t.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = radius;
        });
        t.AddComponent<VKTBlock>(b =>
        {
            b.touchFunctions = functions;
            b.destroyOnTouch = destroy;
            b.pickupEffect = effect;
            b.soundPickup = sound;
        });
        return t;
    }

    private static SceneObject Visual(
        SceneBuilder scene,
        SceneObject parent,
        string name,
        Mesh? mesh,
        Material? material,
        Vector3 at,
        Vector3? euler = null,
        float spin = 0f,
        Vector3? axis = null,
        float scale = 1f)
    {
        var o = scene.Object(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(scale);
        if (euler is { } e)
        {
            o.Transform.LocalRotation = Zelvano.Engine.Mathematics.Euler.FromEuler(e);
        }

        if (mesh != null)
        {
            o.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = mesh;
                r.sharedMaterial = material;
            });
        }

        if (spin != 0f)
        {
            o.AddComponent<Spin>(s =>
            {
                s.speed = spin;
                s.axis = axis ?? Vector3.UnitY;
            });
        }

        return o;
    }
}
