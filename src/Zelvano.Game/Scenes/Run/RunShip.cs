/*
 * Assembles the player's ship and the ghost of a raced run from the same four meshes at the same
 * offsets. Build gives the root its tag, collider and animator, hangs the meshes on it through
 * Part, then adds the effects, and only then the player and glow components, because these hold
 * references to the shield particles and the bubble. BuildGhost goes through GhostPart instead,
 * with materials of its own and no tags, and hands back an inactive object.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The ship's template: a white dart with swept wings, a glowing fin and canopy and an engine's cone of light, its collider tagged "Player", the shield's
/// particles and bubble, the exhaust, the death effect and the animation controller with the "SpeedUp" trigger.
/// Its parts are tagged "Navicella" so the colour screen can repaint them.
/// </summary>
internal static class RunShip
{
    public const string PlayerTag = "Player";
    /// <summary>
    /// Part puts this on each mesh it makes. The root carries PlayerTag instead, although its
    /// object name is the same word.
    /// </summary>
    public const string PartTag = "Navicella";

    public static SceneObject Build(SceneBuilder scene, RunAssets assets, RunHud hud)
    {
        var ship = scene.Template("Navicella");
        ship.Tag = PlayerTag;
        ship.AddComponent<SphereCollider>(c => c.radius = 0.45f);
        ship.AddComponent<Animator>(a => a.controller = assets.ShipAnimator);
        ship.AddComponent<Zelvano.Game.Progress.IndossaSchema>();

        Part(scene, ship, "Scafo", assets.Hull, assets.HullMaterial, Vector3.Zero);
        Part(scene, ship, "Ali", assets.Wing, assets.HullMaterial, new Vector3(0f, -0.03f, 0f));
        Part(scene, ship, "Deriva", assets.Fin, assets.TrimMaterial, Vector3.Zero);
        Part(scene, ship, "Abitacolo", assets.Cockpit, assets.TrimMaterial, new Vector3(0f, 0.17f, 0.22f));
        var nozzle = Part(scene, ship, "Ugello", assets.Nozzle, assets.EngineMaterial, new Vector3(0f, 0f, -0.86f));
        // Part has just tagged the nozzle like the rest, so the tag is taken off again; otherwise
        // a repaint that goes by PartTag would also reach the engine's material.
        nozzle.Tag = SceneObject.Untagged;

        // The exhaust streams backwards from the engine.
        var exhaust = scene.Object("Scarico", ship);
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
        // Half a turn about Y points the object's forward axis at -Z, away from the nose.
        exhaust.Transform.LocalRotation = Zelvano.Engine.Mathematics.Euler.FromEuler(0f, 180f, 0f);
        exhaust.AddComponent<ParticleSystem>(p =>
        {
            p.coneAngle = 8f;
            p.radius = 0.08f;
            p.startSpeed = 6f;
            p.startLifetime = 0.25f;
            p.startSize = 0.18f;
            // 60 a second living 0.25 s makes about 15 alive at once, well under the cap of 40; a
            // longer lifetime or higher rate has to stay below it. At speed 6 the trail is about
            // 1.5 units long.
            p.emissionRate = 60f;
            p.startColor = RunPalette.Shield.WithAlpha(0.8f);
            p.maxParticles = 40;
            // Particles already emitted stay where they are in the world, so the trail lags behind
            // a turning ship instead of swinging with it.
            p.simulationSpace = ParticleSimulationSpace.World;
        });

        var shield = scene.Object("Scudo", ship).AddComponent<ParticleSystem>(p =>
        {
            p.shape = ParticleShape.Sphere;
            p.radius = 1f;
            p.startSpeed = 0.4f;
            p.startLifetime = 1.2f;
            p.startSize = 0.3f;
            // With a zero rate nothing streams out by itself; the player gets this system as its
            // shieldEffect.
            p.emissionRate = 0f;
            p.startColor = RunPalette.Shield;
            p.maxParticles = 64;
        });

        var bubble = scene.Object("Bolla", ship).AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Bubble;
            r.sharedMaterial = assets.BubbleMaterial;
            // The bubble starts unseen, since a ship begins without a shield; ShieldGlow receives
            // this renderer below.
            r.Enabled = false;
        });

        scene.Object("Luce", ship).AddComponent<Light>(l =>
        {
            l.color = assets.Palette.Accent;
            l.intensity = 1.5f;
            l.range = 8f;
        });

        // Kept in a variable because ShieldGlow needs it. The shield particles above must exist
        // before this point, as must the texts and buttons of the hud.
        var player = ship.AddComponent<VKTPlayer>(p =>
        {
            p.TestoLivello = hud.Level;
            p.Avviso = hud.Notice;
            p.TestoAvviso = "Direzionatore attivo: le frecce indicano dove girare!";
            p.TestoAvvisoTeletrasporto = "Teletrasporto pronto: premi il pulsante per passare dall'altra parte!";
            p.Direzionatore = hud.Direction;
            p.BottoneTeletrasporto = hud.Teleport;
            p.avvisosheldtesto = hud.ShieldCountdown;
            p.shieldEffect = shield;
            p.deathEffect = RunEffects.Explosion(scene, assets);
        });
        ship.AddComponent<ShieldGlow>(g =>
        {
            g.player = player;
            g.bubble = bubble;
        });
        return ship;
    }

    /// <summary>
    /// The ghost of a raced run: the ship's shape in a pale, see-through glow, without collider, tag, effects or
    /// controller, hidden until a race shows it; the race places it where the recorded ship was.
    /// </summary>
    public static SceneObject BuildGhost(SceneBuilder scene, RunAssets assets)
    {
        var ghost = scene.Object("Fantasma");
        // The ghost takes its own two materials rather than the ship's hull and trim ones, so its
        // transparency and edge glow are set without touching the ship's look.
        var body = RunAssets.Glowing("Fantasma", RunPalette.Shield.WithAlpha(0.45f), 0.9f);
        body.edgeGlow = 0.8f;
        var trim = RunAssets.Glowing("FantasmaFiniture", RunPalette.Text.WithAlpha(0.55f), 0.9f);
        // These offsets repeat those in Build by hand: move a part there and it has to move here
        // too, or the ghost no longer matches the ship. The nozzle is left out.
        GhostPart(scene, ghost, "Scafo", assets.Hull, body, Vector3.Zero);
        GhostPart(scene, ghost, "Ali", assets.Wing, body, new Vector3(0f, -0.03f, 0f));
        GhostPart(scene, ghost, "Deriva", assets.Fin, trim, Vector3.Zero);
        GhostPart(scene, ghost, "Abitacolo", assets.Cockpit, trim, new Vector3(0f, 0.17f, 0.22f));
        ghost.SetActive(false);
        return ghost;
    }

    /// <summary>
    /// Does what Part does minus the tag, so a repaint by PartTag passes the ghost by.
    /// </summary>
    private static void GhostPart(SceneBuilder scene, SceneObject ghost, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.Object(name, ghost);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = material;
        });
    }

    /// <summary>
    /// Returns the new object so that the caller can still change it, as Build does with the
    /// nozzle's tag.
    /// </summary>
    private static SceneObject Part(SceneBuilder scene, SceneObject ship, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.Object(name, ship);
        o.Tag = PartTag;
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = material;
        });
        return o;
    }
}
