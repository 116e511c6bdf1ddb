using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Run;

namespace Zelvano.Game.Content.Run;

/// <summary>The short-lived effects: a pick-up's flash and sparks in its colour, and the ship's explosion.</summary>
internal static class RunEffects
{
    /// <summary>A flash that swells and fades, and a burst of sparks; gone after a second.</summary>
    public static SceneObject Pickup(SceneBuilder scene, RunAssets assets, string name, Color color)
    {
        var t = scene.Template(name);
        t.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 1f);
        Flash(scene, assets, t, color, 1f);
        Sparks(scene, t, "Scintille", color, count: 40, speed: 6f, lifetime: 0.5f, size: 0.22f);
        return t;
    }

    /// <summary>The ship breaking up: a large flash and two bursts of shards in the hazard colours.</summary>
    public static SceneObject Explosion(SceneBuilder scene, RunAssets assets)
    {
        var t = scene.Template("Esplosione");
        t.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 2.5f);
        Flash(scene, assets, t, RunPalette.Burst, 2.4f);
        Sparks(scene, t, "Schegge", assets.Palette.Hazard, count: 90, speed: 10f, lifetime: 1.3f, size: 0.35f);
        Sparks(scene, t, "Fiamme", RunPalette.Burst, count: 60, speed: 5f, lifetime: 0.9f, size: 0.5f);
        return t;
    }

    private static void Flash(SceneBuilder scene, RunAssets assets, SceneObject parent, Color color, float size)
    {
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
            a.clip = assets.Pop;
            a.AddClip(assets.Pop);
        });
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
