using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Gallery;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// Behind every menu: the camera inside the tube whose grid streams past and a low light; on the colour screen
/// the ship turning on a lit stand.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>The start menu's drift: a slow loop about the tube's axis, never far enough to move the title's ship out of frame.</summary>
    internal static readonly Vector3[] Flight =
    [
        new(0f, 0f, 0f),
        new(0.7f, 0.35f, 0.6f),
        new(0.3f, 0.9f, 1.2f),
        new(-0.6f, 0.5f, 0.9f),
        new(-0.8f, -0.3f, 0.3f),
        new(-0.2f, -0.7f, -0.2f),
        new(0.5f, -0.5f, -0.1f),
    ];

    /// <summary>Units a second along <see cref="Flight"/>: a loop takes about half a minute.</summary>
    internal const float FlightSpeed = 0.2f;

    public static void Build(SceneBuilder scene, RunAssets assets, float scroll = 0.35f, bool flight = false)
    {
        var camera = scene.Object("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        if (flight)
        {
            camera.AddComponent<PathFollower>(f =>
            {
                f.path = new CatmullRomPath(Flight, closed: true);
                f.speed = FlightSpeed;
                f.easeSeconds = 2f;
            });
        }

        camera.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.farClipPlane = 1000f;
            c.backgroundColor = assets.Palette.TubeBase;
        });

        var sun = scene.Object("Luce");
        sun.Transform.LocalRotation = Euler.FromEuler(30f, 20f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.type = LightType.Directional;
            l.intensity = 0.7f;
        });

        var tube = scene.Object("Tubo");
        tube.Transform.LocalRotation = Euler.FromEuler(0f, 180f, 0f);
        var renderer = tube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Tube;
            r.sharedMaterial = assets.TubeMaterial;
        });
        tube.AddComponent<TubeScroll>(t =>
        {
            t.target = renderer;
            t.speed = scroll;
        });
    }

    /// <summary>
    /// The ship on show: its parts, each tagged "Navicella" so the colour screen can repaint it, turning above a
    /// dark stand with a glowing rim, under a spot light from above and a fill light from the front.
    /// </summary>
    public static SceneObject Ship(SceneBuilder scene, RunAssets assets, Vector3 at, float scale, float turnSpeed)
    {
        var stand = scene.Object("Piedistallo");
        stand.Transform.LocalPosition = at + new Vector3(0f, -0.75f * scale, 0f);
        stand.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Pedestal;
            r.sharedMaterial = assets.PedestalMaterial;
        });
        var rim = scene.Object("Bordo", stand);
        rim.Transform.LocalPosition = new Vector3(0f, 0.13f, 0f);
        rim.Transform.LocalRotation = Euler.FromEuler(90f, 0f, 0f);
        rim.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.PedestalRim;
            r.sharedMaterial = assets.TrimMaterial;
        });

        var spot = scene.Object("Riflettore");
        spot.Transform.LocalPosition = at + new Vector3(0f, 4f, -1.2f);
        spot.Transform.LocalRotation = Euler.FromEuler(74f, 0f, 0f);
        spot.AddComponent<Light>(l =>
        {
            l.type = LightType.Spot;
            l.spotAngle = 50f;
            l.intensity = 2.2f;
            l.range = 12f;
        });

        var root = scene.Object("Navicella");
        root.Transform.LocalPosition = at;
        root.Transform.LocalScale = new Vector3(scale, scale, scale);
        root.Transform.LocalRotation = Euler.FromEuler(-12f, 200f, 0f);
        root.AddComponent<Spin>(s =>
        {
            s.axis = Vector3.UnitY;
            s.speed = turnSpeed;
        });
        Part(scene, root, "Scafo", assets.Hull, assets.HullMaterial, Vector3.Zero);
        Part(scene, root, "Ali", assets.Wing, assets.HullMaterial, new Vector3(0f, -0.03f, 0f));
        Part(scene, root, "Deriva", assets.Fin, assets.TrimMaterial, Vector3.Zero);
        Part(scene, root, "Abitacolo", assets.Cockpit, assets.TrimMaterial, new Vector3(0f, 0.17f, 0.22f));
        var nozzle = scene.Object("Ugello", root);
        nozzle.Transform.LocalPosition = new Vector3(0f, 0f, -0.86f);
        nozzle.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Nozzle;
            r.sharedMaterial = assets.EngineMaterial;
        });
        scene.Object("LuceNave", root).AddComponent<Light>(l =>
        {
            l.color = assets.Palette.Accent;
            l.intensity = 1.2f;
            l.range = 6f;
        });
        return root;
    }

    private static void Part(SceneBuilder scene, SceneObject ship, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.Object(name, ship);
        o.Tag = RunShip.PartTag;
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = material;
        });
    }
}
