using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;
using Zelvano.Game.Exploration;
using Zelvano.Game.Menu;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Exploration;

/// <summary>
/// "ModalitaLibera", the free mode: a dark hall with a grid floor that the player walks through, seen over the
/// explorer's shoulder. Ahead, a portal at the mouth of a tube that streams; on the left a trap orb that damages the
/// camera, a launcher and a truck that jumps; on the right the ship on its teleport pad, a side-view shooting booth
/// and a spinning cube; crystals that burst when tapped, a wanderer that walks where the floor is tapped, a
/// flashlight that trails the camera, lamps that flicker, random songs, and a level count that turns the lights off
/// and then the camera's signal as it goes up. The HUD holds the buttons, the sliders and the way back.
/// </summary>
public static class ExplorationScene
{
    /// <summary>The level at which the hall's lights fail for a while.</summary>
    public const int BlackoutLevel = 3;

    /// <summary>The level at which the camera's signal fails for a while.</summary>
    public const int SignalLossLevel = 6;

    /// <summary>Seconds each level is shown.</summary>
    public const float SecondsPerLevel = 4f;

    public static readonly Vector3 Start = new(0f, 0f, -16f);
    public static readonly Vector3 TrapAt = new(-5f, 0f, -6f);
    public static readonly Vector3 PadAt = new(5.5f, 0f, -6f);
    public static readonly Vector3 WandererAt = new(2.5f, 0f, -10f);

    /// <summary>The zoom's start: over the explorer's right shoulder, above and behind its head.</summary>
    public const float ShoulderDistance = 1.9f;
    private const float EyeHeight = 1.55f;

    private static readonly Quaternion ArmTurn = Euler.FromEuler(35f, 200f, 0f);

    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var assets = new ExplorationAssets();

        // First in the scene: the random songs take the first audio player there is.
        var radio = scene.Object("Radio");
        radio.AddComponent<SilenziaMusicaMenu>();
        radio.AddComponent<AudioSource>(a => a.playOnAwake = false);
        radio.AddComponent<MusicFollowsSound>();
        radio.AddComponent<CanzoneCasuale>(c => c.clips = assets.Songs);
        var hum = scene.Object("Ronzio");
        hum.AddComponent<AudioSource>(a =>
        {
            a.clip = assets.Hum;
            a.loop = true;
            a.volume = 0.6f;
        });
        hum.AddComponent<MusicFollowsSound>();
        hum.SetActive(false);
        radio.AddComponent<AttivaMusicaTempo>(a =>
        {
            a.MusicaOggetto = hum;
            a.DisattivaTempo = 2f;
        });

        var controller = scene.Object("GameController");
        controller.Tag = VKTPlayer.GameControllerTag;
        controller.AddComponent<AudioSource>(a => a.playOnAwake = false);

        var hall = new Hall(scene, assets);
        var (lights, emergency) = hall.Lights();
        var floor = hall.Floor();
        hall.Walls();
        var tube = hall.Tube();
        hall.Portal(tube);
        var (normalCamera, glitchCamera) = hall.Explorer();
        hall.Flashlight();
        var hud = new ExplorationHud(scene, assets);
        hall.Trap(glitchCamera, hud.Warning);
        var teleport = hall.TeleportPad();
        hall.Welcome();
        hall.Crystals();
        var launcher = hall.Launcher();
        var booth = hall.ShootingBooth();
        hall.Truck();
        var cube = hall.SpinningCube();
        var gaze = hall.Wanderer(floor);

        var events = hud.Canvas.AddComponent<ControlloLivelloMusica>(c =>
        {
            c.ppl = BlackoutLevel;
            c.ppglitch = SignalLossLevel;
            c.TempoRipristinoLuci = 2.5f;
            c.TempoRiparazioneCamera = 2f;
            c.TestoLivello = hud.Level;
            c.luci = lights;
            c.LuciNavicella = emergency;
            c.CameraGlitch = glitchCamera;
            c.TestoAllerta = hud.Alert;
            c.CameraNormale = normalCamera;
        });
        hud.Level.SceneObject.AddComponent<ContaLivello>(c =>
        {
            c.label = hud.Level;
            c.seconds = SecondsPerLevel;
        });

        var leak = scene.Object("Perdita");
        leak.AddComponent<CameraGlitchPerdita>(p => p.CameraGlitch = glitchCamera);
        leak.SetActive(false);

        hud.Wire(teleport, launcher, cube, hall.Zooms, events, leak);

        // The HUD's shake: only at the press of its button, a jolt that fades in about half a second at 300 frames
        // a second. After the cameras, so its jolt is what a frame draws.
        var shake = scene.Object("Scossa").AddComponent<VKTShakeCamera>(s =>
        {
            s.playOnAwake = false;
            s.strength = new Vector3(0.3f, 0.3f, 0f);
            s.decay = 0.99f;
            s.shakeTime = 0.5f;
        });
        hud.WireEffects(booth, shake, hall.Colours, gaze);
    }

    /// <summary>The hall's pieces, each built by one method; the values set on the components are the scene's.</summary>
    private sealed class Hall(SceneBuilder scene, ExplorationAssets assets)
    {
        private readonly List<CameraZoom> zooms = new();
        private readonly List<VKTAnimateColors> colours = new();

        /// <summary>The colour animators of the sign, the portal and the cube's ring: the HUD's colour controls drive them.</summary>
        public IReadOnlyList<VKTAnimateColors> Colours => colours;

        /// <summary>Both cameras' zooms: the slider moves them together.</summary>
        public IReadOnlyList<CameraZoom> Zooms => zooms;

        public (SceneObject Lights, SceneObject Emergency) Lights()
        {
            var lights = scene.Object("Luci");
            var moon = scene.Object("Luna", lights);
            moon.Transform.LocalRotation = Euler.FromEuler(55f, 30f, 0f);
            moon.AddComponent<Light>(l =>
            {
                l.type = LightType.Directional;
                l.color = Color.FromBytes(150, 170, 255);
                l.intensity = 0.35f;
            });
            Lamp(lights, "LampadaCiano", new Vector3(-10f, 6f, 0f), RunPalette.Shield, 1.3f, 24f);
            Lamp(lights, "LampadaMagenta", new Vector3(11f, 6f, 9f), RunPalette.Neon.Hazard, 1.2f, 24f);

            // Dark until the lights fail: the red lamps of an emergency.
            var emergency = scene.Object("LuciEmergenza");
            Lamp(emergency, "Rossa1", new Vector3(-12f, 5f, -8f), RunPalette.Neon.Obstacle, 1.5f, 26f);
            Lamp(emergency, "Rossa2", new Vector3(12f, 5f, 8f), RunPalette.Neon.Obstacle, 1.5f, 26f);
            emergency.SetActive(false);

            // A failing lamp over the tube's mouth: lit in seven frames in ten, drawn afresh each frame.
            var broken = Lamp(null, "LampadaGuasta", new Vector3(0f, 7.2f, 19.5f), Color.FromBytes(255, 170, 90), 1.6f, 16f);
            broken.AddComponent<FlickeringLights>(f =>
            {
                f.flashingLight = broken.GetComponent<Light>();
                f.speed = 0.7f;
            });
            Shape(broken, "Bulbo", assets.Orb, assets.Light, Vector3.Zero, scale: 0.5f);
            return (lights, emergency);
        }

        public BoxCollider Floor()
        {
            var floor = scene.Object("Pavimento");
            floor.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            floor.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.Floor;
                r.sharedMaterial = assets.FloorMaterial;
            });
            var collider = floor.AddComponent<BoxCollider>(c => c.size = new Vector3(ExplorationAssets.HallHalf * 2f, 0.2f, ExplorationAssets.HallHalf * 2f));

            // A runway of arrows streaming towards the tube.
            var runway = Shape(null, "Pista", assets.BoxOf(new Vector3(2.6f, 0.02f, 14f), "Pista"), assets.Runway, new Vector3(0f, 0.012f, 14.5f));
            runway.AddComponent<VKTAnimateUVW>(a => a.animationSpeed = new Vector3(0f, 1.4f, 0f));

            // Pillars round the edge, each with a neon strip of a colour of its own.
            var i = 0;
            foreach (var x in new[] { -20.5f, 20.5f })
            {
                foreach (var z in new[] { -16f, -4f, 8f, 19f })
                {
                    var pillar = Shape(null, $"Colonna{i++}", assets.BoxOf(new Vector3(1.2f, 8f, 1.2f), "Colonna"), assets.PillarMaterial, new Vector3(x, 4f, z));
                    var strip = Shape(pillar, "Neon", assets.BoxOf(new Vector3(1.26f, 0.18f, 1.26f), "Striscia"), assets.Neons[0], new Vector3(0f, -1.2f, 0f));
                    strip.AddComponent<MaterialeCasuale>(m => m.Materiali = assets.Neons);
                }
            }

            return collider;
        }

        public void Walls()
        {
            var h = ExplorationAssets.WallHeight;
            var side = ExplorationAssets.HallHalf - ExplorationAssets.TubeRadius;
            var z = ExplorationAssets.WallZ + 0.5f;
            var r = ExplorationAssets.TubeRadius;
            Wall("PareteSinistra", new Vector3(side, h, 1f), new Vector3(-(r + (side * 0.5f)), h * 0.5f, z));
            Wall("PareteDestra", new Vector3(side, h, 1f), new Vector3(r + (side * 0.5f), h * 0.5f, z));
            Wall("Architrave", new Vector3(r * 2f, h - (r * 2f), 1f), new Vector3(0f, (r * 2f) + ((h - (r * 2f)) * 0.5f), z));

            // The mode's name over the mouth, in a colour drawn as the scene starts.
            var sign = scene.Object("Insegna");
            sign.Transform.LocalPosition = new Vector3(0f, 7.6f, ExplorationAssets.WallZ - 0.1f);
            sign.AddComponent<TextMesh>(t =>
            {
                t.text = "MODALITÀ LIBERA";
                t.fontSize = 40;
                t.characterSize = 0.3f;
                t.anchor = Zelvano.Engine.UI.TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
            });
            colours.Add(sign.AddComponent<VKTAnimateColors>(a =>
            {
                a.colorList = [RunPalette.Shield, RunPalette.Coin, RunPalette.Slow, RunPalette.Neon.Hazard];
                a.changeTime = 0f;
            }));
        }

        public SceneObject Tube()
        {
            var tube = scene.Object("Tubo");
            tube.Transform.LocalPosition = new Vector3(0f, ExplorationAssets.TubeRadius, ExplorationAssets.WallZ + (ExplorationAssets.TubeLength * 0.5f));
            tube.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.Tube;
                r.sharedMaterial = assets.TubeMaterials[0];
            });
            tube.AddComponent<VKTAnimateUVW>(a => a.animationSpeed = new Vector3(0f, -0.5f, 0f));
            Shape(tube, "Fondo", assets.EndGlow, assets.EndMaterial, new Vector3(0f, 0f, (ExplorationAssets.TubeLength * 0.5f) - 0.3f));
            return tube;
        }

        public void Portal(SceneObject tube)
        {
            var portal = scene.Object("Portale");
            portal.Transform.LocalPosition = new Vector3(0f, ExplorationAssets.TubeRadius, ExplorationAssets.WallZ - 0.6f);
            portal.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.PortalRing;
                r.sharedMaterial = assets.Pulse;
            });

            // The ring ripples as if the wall behind it were giving way.
            portal.AddComponent<MeshDeformer>(d =>
            {
                d.kind = DeformKind.Wave;
                d.axis = Vector3.UnitX;
                d.amplitude = 0.12f;
                d.frequency = 0.5f;
                d.speed = 0.6f;
            });
            colours.Add(portal.AddComponent<VKTAnimateColors>(a =>
            {
                a.colorList = [RunPalette.Shield, RunPalette.Slow, RunPalette.Neon.Hazard, RunPalette.Coin];
                a.changeTime = 1.2f;
                a.changeSpeed = 2.5f;
            }));
            portal.AddComponent<BoxCollider>(c =>
            {
                c.isTrigger = true;
                c.size = new Vector3(ExplorationAssets.TubeRadius * 1.8f, ExplorationAssets.TubeRadius * 1.8f, 0.8f);
            });
            portal.AddComponent<portale>(p =>
            {
                p.Tube = tube;
                p.Materiali = assets.TubeMaterials;
            });
        }

        /// <summary>The explorer the player walks, its head, and the two cameras over its shoulder.</summary>
        public (SceneObject Normal, SceneObject Glitch) Explorer()
        {
            var explorer = scene.Object("Esploratore");
            explorer.Transform.LocalPosition = Start;
            explorer.AddComponent<SphereCollider>(c =>
            {
                c.radius = 0.45f;
                c.center = new Vector3(0f, 0.9f, 0f);
            });
            Figure(explorer, assets.Armour, assets.Neons[0]);
            var head = scene.Object("Testa", explorer);
            head.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
            Shape(head, "Casco", assets.Head, assets.Armour, new Vector3(0f, -0.12f, 0f));
            Shape(head, "Visiera", assets.Visor, assets.MarkerMaterial, new Vector3(0f, -0.09f, 0.19f));

            // The arm is turned so that the zoom's diagonal (−1, 1, 1) runs back from the head, a little up and to
            // the right: one slider moves the camera from the shoulder out to a view of the whole explorer. Each
            // camera holds its own place on it, so a shake that moved one is undone in the next frame.
            var arm = scene.Object("Braccio", head);
            arm.Transform.LocalRotation = ArmTurn;

            // The glitching camera comes first: while it is on, it is the main camera.
            var glitch = Camera(arm, "CameraGlitch", glitch: 1f);
            glitch.AddComponent<CalmGlitch>();
            glitch.SetActive(false);
            var normal = Camera(arm, "CameraNormale", glitch: 0f);
            explorer.AddComponent<MovimentoLibero>(m => m.testa = head.Transform);
            return (normal, glitch);
        }

        public void Flashlight()
        {
            var torch = scene.Object("Torcia");
            // Just under where the camera starts; it keeps that offset from the camera in the world.
            var camera = Start + new Vector3(0f, EyeHeight, 0f) + Vector3.Transform(new Vector3(-1f, 1f, 1f) * ShoulderDistance, ArmTurn);
            torch.Transform.LocalPosition = camera + new Vector3(0f, -0.35f, 0f);
            torch.Transform.LocalRotation = Euler.FromEuler(8f, 0f, 0f);
            torch.AddComponent<Light>(l =>
            {
                l.type = LightType.Spot;
                l.color = Color.FromBytes(255, 240, 215);
                l.intensity = 1.9f;
                l.range = 28f;
                l.spotAngle = 40f;
            });
            torch.AddComponent<FlashlightFollow>(f => f.speed = 3f);
        }

        public void Trap(SceneObject glitchCamera, Zelvano.Engine.UI.Text warning)
        {
            var trap = scene.Object("Trappola");
            trap.Transform.LocalPosition = TrapAt;
            Shape(trap, "Piedistallo", assets.Pedestal, assets.Dark, new Vector3(0f, 0.5f, 0f));
            var orb = Shape(trap, "Sfera", assets.Orb, assets.Danger, new Vector3(0f, 1.5f, 0f));
            orb.AddComponent<Light>(l =>
            {
                l.color = RunPalette.Neon.Obstacle;
                l.intensity = 1.4f;
                l.range = 6f;
            });
            var ring = Shape(orb, "Anello", assets.Halo, assets.Danger, Vector3.Zero);
            ring.AddComponent<RotateObjects>(r =>
            {
                r.speedX = 70f;
                r.speedY = 40f;
            });
            var sign = scene.Object("Cartello", trap);
            sign.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
            sign.AddComponent<TextMesh>(t =>
            {
                t.text = "PERICOLO";
                t.fontSize = 30;
                t.characterSize = 0.18f;
                t.anchor = Zelvano.Engine.UI.TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
                t.color = RunPalette.Neon.Obstacle;
            });
            // Clear of the floor's collider: anything that touches a trap sets it off, the floor too.
            trap.AddComponent<SphereCollider>(c =>
            {
                c.isTrigger = true;
                c.radius = 1.3f;
                c.center = new Vector3(0f, 1.5f, 0f);
            });
            trap.AddComponent<TrappolaOrb>(t =>
            {
                t.CameraGlitch = glitchCamera;
                t.TestoAvvisoTrappola = warning;
                t.DisattivaTempo = 6f;
            });
        }

        public Teletrasporto TeleportPad()
        {
            var pad = scene.Object("Pedana");
            pad.Transform.LocalPosition = PadAt;
            Shape(pad, "Base", assets.Pad, assets.Dark, new Vector3(0f, 0.08f, 0f));
            var rim = MeshFactory.RingSegment(1.55f, 1.75f, 0f, 360f, 0.04f, 48, "BordoPedana");
            Shape(pad, "Bordo", rim, assets.Teleport, new Vector3(0f, 0.17f, 0f), euler: new Vector3(90f, 0f, 0f));
            var ship = MenuBackdrop.Ship(scene, assets.Run, PadAt + new Vector3(0f, 1.4f, 0f), 1.5f, 35f);
            var beam = scene.Object("Teletrasporto");
            beam.Transform.LocalPosition = PadAt + new Vector3(0f, 1.5f, 0f);
            return beam.AddComponent<Teletrasporto>(t =>
            {
                t.navicella = ship;
                t.effetto = RunEffects.Teleport(scene, assets.Run);
            });
        }

        /// <summary>A greeting that floats in front of the explorer and hides itself after five seconds.</summary>
        public void Welcome()
        {
            var welcome = scene.Object("Benvenuto");
            welcome.Transform.LocalPosition = new Vector3(0f, 2.5f, -8f);
            welcome.AddComponent<TempoNascondiOggetto>();
            welcome.AddComponent<TextMesh>(t =>
            {
                t.text = "BENVENUTO";
                t.fontSize = 40;
                t.characterSize = 0.13f;
                t.anchor = Zelvano.Engine.UI.TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
                t.color = RunPalette.Shield;
            });
            var panel = scene.Object("Pannello", welcome);
            panel.Transform.LocalPosition = new Vector3(0f, -0.25f, 0.08f);
            panel.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.BoxOf(new Vector3(4.4f, 1.35f, 0.02f), "Pannello");
                r.sharedMaterial = assets.Glass;
            });
            var line = scene.Object("Riga", welcome);
            line.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
            line.AddComponent<TextMesh>(t =>
            {
                t.text = "esplora, tocca, salta: tutto reagisce";
                t.fontSize = 24;
                t.characterSize = 0.1f;
                t.anchor = Zelvano.Engine.UI.TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
            });
        }

        /// <summary>Crystals that burst when tapped; each turns on itself and wears a neon drawn at the start.</summary>
        public void Crystals()
        {
            // A burst jolts the view a little: at 300 frames a second a decay of 0.985 fades it in about a third of a second.
            var burst = RunEffects.Pickup(scene, assets.Run, "Scoppio", RunPalette.Neon.Hazard);
            burst.AddComponent<VKTShakeCamera>(s =>
            {
                s.strength = new Vector3(0.12f, 0.12f, 0f);
                s.decay = 0.985f;
                s.shakeTime = 0.35f;
            });
            for (var i = 0; i < 5; i++)
            {
                var crystal = scene.Object($"Cristallo{i}");
                crystal.Transform.LocalPosition = new Vector3(-6f + (i * 3f), 1.3f + (0.35f * (i % 2)), 3f + (0.8f * MathF.Abs(i - 2)));
                crystal.AddComponent<MeshRenderer>(r =>
                {
                    r.mesh = assets.Gem;
                    r.sharedMaterial = assets.Neons[i];
                });
                crystal.AddComponent<MaterialeCasuale>(m => m.Materiali = assets.Neons);
                crystal.AddComponent<RotateObjects>(r =>
                {
                    r.speedY = 50f + (i * 12f);
                    r.speedZ = 15f;
                });
                crystal.AddComponent<SphereCollider>(c => c.radius = 0.7f);
                crystal.AddComponent<DistruggiTouch>(d => d.ESPLOSIONE = burst);
            }
        }

        /// <summary>A cannon on the left that lobs glowing balls across the hall; the HUD's button fires it.</summary>
        public ShootDemo Launcher()
        {
            var at = new Vector3(-14f, 0f, 7f);
            var cannon = scene.Object("Cannone");
            cannon.Transform.LocalPosition = at;
            Shape(cannon, "Base", assets.Pedestal, assets.Dark, new Vector3(0f, 0.5f, 0f), scale: 1.2f);
            var muzzle = scene.Object("Bocca", cannon);
            muzzle.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
            muzzle.Transform.LocalRotation = Euler.FromEuler(-25f, 70f, 0f);
            Shape(muzzle, "Canna", assets.BoxOf(new Vector3(0.35f, 0.35f, 1.6f), "Canna"), assets.Trim, new Vector3(0f, 0f, 0.5f));

            var ball = scene.Template("Proiettile");
            Shape(ball, "Sfera", assets.Ball, assets.Shot, Vector3.Zero);
            ball.AddComponent<Body>();
            ball.AddComponent<AppoggioSuolo>(a =>
            {
                a.suolo = 0.22f;
                a.rimbalzo = 0.55f;
                a.attrito = 1.5f;
            });
            ball.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 4f);
            return muzzle.AddComponent<ShootDemo>(s =>
            {
                s.projectile = ball;
                s.speed = 13f;
            });
        }

        /// <summary>
        /// The side-view booth on the right, on the plane z = 0 where its shooter places its bolts: a little figure
        /// walks to and fro and fires at every press of the pointer, left or right as it faces.
        /// </summary>
        public spara ShootingBooth()
        {
            var booth = scene.Object("Palco");
            booth.Transform.LocalPosition = new Vector3(16f, 0f, 0f);
            Shape(booth, "Fondale", assets.BoxOf(new Vector3(9f, 3.6f, 0.2f), "Fondale"), assets.WallMaterial, new Vector3(0f, 1.8f, 0.7f));
            Shape(booth, "Soglia", assets.BoxOf(new Vector3(9f, 0.12f, 1.4f), "Soglia"), assets.Neons[2], new Vector3(0f, 0.06f, 0f));

            var me = scene.Object("Tiratore");
            me.Transform.LocalPosition = new Vector3(16f, 1f, 0f);
            Shape(me, "Corpo", assets.BoxOf(new Vector3(0.35f, 0.7f, 0.3f), "Busto"), assets.Hull, Vector3.Zero);
            Shape(me, "Testa", assets.Head, assets.Hull, new Vector3(0f, 0.55f, 0f), scale: 0.8f);
            Shape(me, "Arma", assets.BoxOf(new Vector3(0.45f, 0.1f, 0.1f), "Arma"), assets.Bolt, new Vector3(0.3f, 0.1f, 0f));
            me.AddComponent<Pattuglia>(p =>
            {
                p.da = 13f;
                p.a = 19f;
                p.velocita = 1.6f;
            });

            var right = Bolt("DardoDestro", 9f);
            var left = Bolt("DardoSinistro", -9f);
            var shooter = booth.AddComponent<spara>(s =>
            {
                s.projectile = right;
                s.projectileX = left;
                s.io = me;
            });

            // The booth's ends tell enemies apart as bolts arrive; what a hit should do is for another day.
            foreach (var x in new[] { -4.8f, 4.8f })
            {
                var end = scene.Object("Bersaglio", booth);
                end.Transform.LocalPosition = new Vector3(x, 1.1f, 0f);
                end.AddComponent<BoxCollider>(c =>
                {
                    c.isTrigger = true;
                    c.size = new Vector3(0.4f, 1.6f, 1f);
                });
                end.AddComponent<DistruggiOggettoCollisione>();
            }

            return shooter;
        }

        /// <summary>A truck that jumps at B and hops forward at Left Control, and lands on the floor again.</summary>
        public void Truck()
        {
            var truck = scene.Object("Camion");
            truck.Transform.LocalPosition = new Vector3(-15f, 0.45f, -12f);
            Shape(truck, "Cassone", assets.BoxOf(new Vector3(1.3f, 0.6f, 2f), "Cassone"), assets.Neons[4], new Vector3(0f, 0.1f, -0.2f));
            Shape(truck, "Cabina", assets.BoxOf(new Vector3(1.2f, 0.7f, 0.8f), "Cabina"), assets.Hull, new Vector3(0f, 0.25f, 1.1f));
            foreach (var (x, z) in new[] { (-0.65f, -0.8f), (0.65f, -0.8f), (-0.65f, 0.9f), (0.65f, 0.9f) })
            {
                Shape(truck, "Ruota", assets.Wheel, assets.Dark, new Vector3(x, -0.23f, z), euler: new Vector3(0f, 0f, 90f));
            }

            truck.AddComponent<Body>();
            truck.AddComponent<Jump>();
            truck.AddComponent<AppoggioSuolo>(a =>
            {
                a.suolo = 0.45f;
                a.attrito = 4f;
                a.limiteZ = 14f;
            });
            var help = scene.Object("Istruzioni");
            help.Transform.LocalPosition = new Vector3(-15f, 2.3f, -12f);
            help.AddComponent<TextMesh>(t =>
            {
                t.text = "B: SALTA   CTRL: BALZO";
                t.fontSize = 24;
                t.characterSize = 0.14f;
                t.anchor = Zelvano.Engine.UI.TextAnchor.MiddleCenter;
                t.alignment = TextAlignment.Center;
                t.color = RunPalette.Coin;
            });

            // A plate beside the truck that notices nothing yet.
            var plate = Shape(null, "Piastra", assets.BoxOf(new Vector3(1.6f, 0.04f, 1.6f), "Piastra"), assets.Neons[3], new Vector3(-12f, 0.02f, -12f));
            plate.AddComponent<DistruggiCollisione>(d => d.piastra = plate);
        }

        /// <summary>A big cube that turns at the speed of the HUD's slider and changes its neon every second.</summary>
        public RotateCube SpinningCube()
        {
            var cube = scene.Object("CuboRotante");
            cube.Transform.LocalPosition = new Vector3(10f, 3.6f, 17f);
            cube.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
            cube.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = assets.Cube;
                r.sharedMaterial = assets.Neons[1];
            });
            cube.AddComponent<MaterialeCasuale>(m =>
            {
                m.Materiali = assets.Neons;
                m.Automatico = true;
            });
            var ring = Shape(cube, "Anello", assets.Halo, assets.Pulse, Vector3.Zero, scale: 1.2f);
            ring.AddComponent<RotateObjects>(r => r.speedX = 90f);
            colours.Add(ring.AddComponent<VKTAnimateColors>(a =>
            {
                a.colorList = [Color.White, RunPalette.Shield, RunPalette.Coin];
                a.changeTime = 0.5f;
                a.changeSpeed = 4f;
            }));
            return cube.AddComponent<RotateCube>(r => r.speed = 30f);
        }

        /// <summary>The wanderer: it walks where the floor is tapped, its head leading the way.</summary>
        public LookAt Wanderer(BoxCollider floor)
        {
            var marker = Shape(null, "Meta", assets.Marker, assets.MarkerMaterial, new Vector3(0f, 0.03f, 0f), euler: new Vector3(90f, 0f, 0f));
            marker.AddComponent<RotateObjects>(r => r.speedZ = 120f);
            marker.SetActive(false);

            var body = scene.Object("Viandante");
            body.Transform.LocalPosition = WandererAt;
            body.Transform.LocalRotation = Euler.FromEuler(0f, -30f, 0f);
            Figure(body, assets.Hull, assets.Neons[2]);
            var head = scene.Object("Testa", body);
            head.Transform.LocalPosition = new Vector3(0f, 1.42f, 0f);
            Shape(head, "Casco", assets.Head, assets.Hull, Vector3.Zero);
            Shape(head, "Visiera", assets.Visor, assets.MarkerMaterial, new Vector3(0f, 0.03f, 0.19f));
            body.AddComponent<SphereCollider>(c =>
            {
                c.radius = 0.4f;
                c.center = new Vector3(0f, 0.8f, 0f);
            });

            // The walker first, so the look-at pass of the same frame sees its steering point.
            var walker = body.AddComponent<CamminaAlTocco>(w =>
            {
                w.pavimento = floor;
                w.meta = marker;
            });
            body.AddComponent<Animator>();
            walker.lookAt = body.AddComponent<LookAt>(l => l.head = head.Transform);
            body.AddComponent<PosaTesta>(p => p.head = head.Transform);
            return walker.lookAt;
        }

        /// <summary>A small robot's legs, arms, chest and a glowing band; the head is the caller's, to turn.</summary>
        private void Figure(SceneObject body, Material armour, Material band)
        {
            foreach (var x in new[] { -0.13f, 0.13f })
            {
                Shape(body, "Gamba", assets.BoxOf(new Vector3(0.14f, 0.62f, 0.16f), "Gamba"), assets.Dark, new Vector3(x, 0.31f, 0f));
                Shape(body, "Braccio", assets.BoxOf(new Vector3(0.11f, 0.5f, 0.13f), "Braccio"), armour, new Vector3(x * 2.5f, 0.88f, 0f));
            }

            Shape(body, "Busto", assets.BoxOf(new Vector3(0.5f, 0.55f, 0.28f), "Busto"), armour, new Vector3(0f, 0.92f, 0f));
            Shape(body, "Fascia", assets.BoxOf(new Vector3(0.52f, 0.07f, 0.3f), "Fascia"), band, new Vector3(0f, 0.8f, 0f));
        }

        private SceneObject Lamp(SceneObject? parent, string name, Vector3 at, Color color, float intensity, float range)
        {
            var o = scene.Object(name, parent);
            o.Transform.LocalPosition = at;
            o.AddComponent<Light>(l =>
            {
                l.color = color;
                l.intensity = intensity;
                l.range = range;
            });
            return o;
        }

        private void Wall(string name, Vector3 size, Vector3 at) =>
            Shape(null, name, assets.BoxOf(size, name), assets.WallMaterial, at);

        /// <summary>A camera on the arm, turned back so that it looks where the head looks, a little down.</summary>
        private SceneObject Camera(SceneObject arm, string name, float glitch)
        {
            var o = scene.Object(name, arm);
            o.Tag = Zelvano.Engine.Rendering.Camera.MainCameraTag;
            o.Transform.LocalPosition = new Vector3(-ShoulderDistance, ShoulderDistance, ShoulderDistance);
            o.Transform.LocalRotation = Quaternion.Inverse(ArmTurn) * Euler.FromEuler(8f, 0f, 0f);
            zooms.Add(o.AddComponent<CameraZoom>(z => z.position = ShoulderDistance));
            o.AddComponent<Camera>(c =>
            {
                c.fieldOfView = 62f;
                c.farClipPlane = 200f;
                c.backgroundColor = Color.FromBytes(6, 8, 20);
                c.glitch = glitch;
            });
            return o;
        }

        private SceneObject Bolt(string name, float speed)
        {
            var bolt = scene.Template(name);
            Shape(bolt, "Lampo", assets.BoxOf(new Vector3(0.5f, 0.08f, 0.08f), "Lampo"), assets.Bolt, Vector3.Zero);
            bolt.AddComponent<Body>(b =>
            {
                b.useGravity = false;
                b.velocity = new Vector3(speed, 0f, 0f);
            });
            bolt.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 0.45f);
            return bolt;
        }

        private SceneObject Shape(SceneObject? parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? euler = null, float scale = 1f)
        {
            var o = scene.Object(name, parent);
            o.Transform.LocalPosition = at;
            if (euler is { } e)
            {
                o.Transform.LocalRotation = Euler.FromEuler(e);
            }

            if (scale != 1f)
            {
                o.Transform.LocalScale = new Vector3(scale);
            }

            o.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = mesh;
                r.sharedMaterial = material;
            });
            return o;
        }
    }
}
