using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;
using Zelvano.Game.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Run;

/// <summary>The short-lived effects: a pick-up's flash and sparks in its colour, and the ship's explosion.</summary>
internal static class RunEffects
{
    // The death jolt: a third of a unit at first, shrinking by 2 % a frame, so at 300 frames a second it fades
    // over about a third of a second (and over a little more at lower rates); the camera is back after half a second.
    private const float ShakeAmplitude = 0.35f;
    private const float ShakeDecay = 0.98f;
    private const float ShakeSeconds = 0.5f;

    /// <summary>A flash that swells and fades, and a burst of sparks; gone after a second.</summary>
    public static SceneObject Pickup(SceneBuilder scene, RunAssets assets, string name, Color color)
    {
        var t = scene.Template(name);
        t.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 1f);
        Flash(scene, assets, t, color, 1f).AddComponent<FullMotionOnly>();
        Sparks(scene, t, "Scintille", color, count: 40, speed: 6f, lifetime: 0.5f, size: 0.22f);

        // A ring round the taken coin with a ripple running round it from one side.
        var ring = scene.Object("Anello", t);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Halo;
            r.sharedMaterial = RunAssets.Glowing("AnelloPresa", color.WithAlpha(0.8f), 1f, additive: true);
        });
        ring.AddComponent<MeshDeformer>(d =>
        {
            d.kind = DeformKind.Pulse;
            d.origin = new Vector3(assets.Halo.Bounds.Max.X, 0f, 0f);
            d.amplitude = 0.25f;
            d.speed = 4f;
            d.width = 0.35f;
            d.reach = 2.5f;
        });
        ring.AddComponent<PulseOnStart>();
        return t;
    }

    /// <summary>
    /// The ship breaking up: a white-hot flash that is gone in a fifth of a second, a ring of light that races out,
    /// pieces of the hull and its trim tumbling away, sparks in the hazard colour and flames, and a short camera shake.
    /// </summary>
    public static SceneObject Explosion(SceneBuilder scene, RunAssets assets)
    {
        var t = scene.Template("Esplosione");
        t.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 2.5f);

        // The rig stands still from the crash on, so the camera's place when the wreck appears is its rest.
        t.AddComponent<VKTShakeCamera>(s =>
        {
            s.strength = new Vector3(ShakeAmplitude, ShakeAmplitude, 0f);
            s.shakeTime = ShakeSeconds;
            s.decay = ShakeDecay;
        });
        Flash(scene, assets, t, Color.White, 1.3f, assets.Flare);
        Shockwave(scene, assets, t);
        Shards(scene, assets, t);
        Sparks(scene, t, "Schegge", assets.Palette.Hazard, count: 70, speed: 10f, lifetime: 1f, size: 0.3f);
        Sparks(scene, t, "Fiamme", RunPalette.Burst, count: 40, speed: 4f, lifetime: 0.7f, size: 0.45f);
        return t;
    }

    /// <summary>The teleport's flash: a violet burst that swirls out and fades in a second.</summary>
    public static SceneObject Teleport(SceneBuilder scene, RunAssets assets)
    {
        var t = scene.Template("EffettoTeletrasporto");
        t.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 1f);
        Flash(scene, assets, t, RunPalette.Slow, 1.6f).AddComponent<FullMotionOnly>();
        Sparks(scene, t, "Scintille", RunPalette.Shield, count: 50, speed: 7f, lifetime: 0.6f, size: 0.25f);
        return t;
    }

    private static SceneObject Flash(SceneBuilder scene, RunAssets assets, SceneObject parent, Color color, float size, AnimationClip? clip = null)
    {
        clip ??= assets.Pop;
        var holder = scene.Object("Lampo", parent);
        holder.Transform.LocalScale = new Vector3(size);
        var flash = scene.Object("Sfera", holder);
        // Its own material and its clip's state from the start: the fade writes to the one and plays the other, and
        // each clone gets its copies as it is made rather than in its first frame.
        flash.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Flash;
            r.material = RunAssets.Glowing("Lampo", color, 1f, additive: true);
        });
        flash.AddComponent<Animation>(a =>
        {
            a.clip = clip;
            a.AddClip(clip);
        });
        return holder;
    }

    /// <summary>A thin ring of light facing the camera that widens to a dozen units and fades in half a second.</summary>
    private static void Shockwave(SceneBuilder scene, RunAssets assets, SceneObject parent)
    {
        var ring = scene.Object("Onda", parent);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Halo;
            r.material = RunAssets.Glowing("Onda", RunPalette.Burst, 1f, additive: true);
        });
        ring.AddComponent<Animation>(a =>
        {
            a.clip = assets.Wave;
            a.AddClip(assets.Wave);
        });
    }

    /// <summary>Pieces of the hull and of its glowing trim, thrown out by a <see cref="ShardBurst"/>.</summary>
    private static void Shards(SceneBuilder scene, RunAssets assets, SceneObject parent)
    {
        const int pieces = 18;
        var holder = scene.Object("Rottami", parent);
        holder.AddComponent<ShardBurst>(b =>
        {
            b.speed = 8f;
            b.lifetime = 1.4f;
        });
        for (var i = 0; i < pieces; i++)
        {
            var piece = scene.Object("Scheggia", holder);
            piece.Transform.LocalScale = new Vector3(1f + (i % 3 * 0.6f));
            piece.Transform.LocalRotation = Zelvano.Engine.Mathematics.Euler.FromEuler(i * 47f, i * 83f, i * 29f);
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.Shard;
                r.sharedMaterial = (i % 3) switch
                {
                    0 => assets.TrimMaterial,
                    1 => assets.ShardMaterial,
                    _ => assets.HullMaterial,
                };
            });
        }
    }

    private static void Sparks(SceneBuilder scene, SceneObject parent, string name, Color color, int count, float speed, float lifetime, float size)
    {
        const float burst = 0.1f;
        scene.Object(name, parent).AddComponent<ParticleSystem>(p =>
        {
            p.shape = ParticleShape.Sphere;
            p.radius = 0.2f;
            p.loop = false;
            p.duration = burst;
            p.emissionRate = count / burst;
            p.startSpeed = speed;
            p.startLifetime = lifetime;
            p.startSize = size;
            p.startColor = color;
            p.maxParticles = count + 8;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
    }
}
