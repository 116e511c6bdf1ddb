/*
 * Builds the gallery through the SceneBuilder handed to Build. The 3D part comes first: camera,
 * tube, lights, ship, shapes and title, with the helpers returning the components that widgets
 * will drive. Build then puts the switches, the readout and the greeter on one Gallery object and
 * passes everything to BuildPanel as a Wiring, so the panel has to come last. Widgets reach their
 * targets through persistent listeners, each a component plus a method name, and the panel writes
 * its labels, gauge and toggle back into those components. Starting values are written separately
 * into widgets, texts and components, so they must be kept in agreement.
 */
using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Gallery;

namespace Zelvano.Game.Scenes.Gallery;

/// <summary>
/// The developer's visual check: every kind of thing the game draws and every widget it uses, working. Down a
/// streaming tube float glowing rings, a wall segment, boxes, a sphere, a cylinder, a disc, the ship made of
/// primitives with its exhaust, a coin sprite and a 3D title with sparkles, under three lights. On the left, a
/// panel of widgets drives them: buttons (ship colour, field-of-view pulse, lights, one disabled), the tube speed
/// slider with its gauge, switches for the lights, the particles and the camera roll, a name field and a
/// rich-text line.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    // The tube the camera looks down: 120 units long from just behind the camera.
    private const float TubeRadius = 6f;
    /// <summary>
    /// The tube runs from z = -10 to z = -10 + 120 = 110. The camera sits at z = 0, so the open
    /// near end stays behind it, and its far clip plane of 200 lies beyond the far end.
    /// </summary>
    private const float TubeLength = 120f;
    private const float TubeStart = -10f;

    // The widget panel on the reference canvas.
    private const float PanelWidth = 560f;
    private const float PanelMargin = 40f;
    private const float Pad = 36f;
    /// <summary>
    /// The content width between the two side pads: 560 - 2 * 36 = 488. The full-width rows use it,
    /// and the two button columns are derived from it.
    /// </summary>
    private const float Inner = PanelWidth - (2f * Pad);
    private const float ButtonHeight = 64f;

    /// <summary>The name of an input field's hint child: the desktop renderer shows it only while the field is empty.</summary>
    public const string UiPlaceholder = "Placeholder";

    /// <summary>
    /// The slider, the readout and the gauge share this range. MaxSpeed must stay above MinSpeed
    /// because the gauge's first fill divides by their difference, and StartSpeed must lie between
    /// them.
    /// </summary>
    public const float MinSpeed = 0f;
    public const float MaxSpeed = 6f;
    public const float StartSpeed = 1.5f;

    private static readonly Color Ink = Color.White;
    private static readonly Color Muted = Color.FromBytes(150, 170, 204);
    private static readonly Color Heading = Color.FromBytes(0, 229, 255);
    private static readonly Color Magenta = Color.FromBytes(255, 46, 136);
    private static readonly Color Violet = Color.FromBytes(160, 90, 255);
    private static readonly Color Orange = Color.FromBytes(255, 140, 40);
    private static readonly Color Night = Color.FromBytes(10, 14, 30);

    /// <summary>
    /// Adds the whole gallery to the given scene and returns nothing; a null scene throws before
    /// any object is made. The order matters where one step uses the result of another: the camera
    /// before its motion, the lights, ship and title before the switches, and all of these before
    /// the panel.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        var cameraObject = scene.Object("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        cameraObject.Transform.LocalRotation = Euler.FromEuler(6f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.farClipPlane = 200f;
            c.backgroundColor = Night;
        });
        // CameraMotion works on the camera made just above. The panel later connects it to two
        // widgets, the pulse button and the roll switch.
        var motion = cameraObject.AddComponent<CameraMotion>(m => m.view = camera);

        var tube = BuildTube(scene);
        var lights = BuildLights(scene);
        var (shipParts, exhaust) = BuildShip(scene);
        BuildShapes(scene);
        var sparkles = BuildTitle(scene);

        var gallery = scene.Object("Gallery");
        var lightSwitch = gallery.AddComponent<LightSwitch>(l => l.lights = lights);
        // The colours and names are parallel lists of six, so an entry added to one needs its
        // partner at the same index in the other. Entry 0 is the cyan the hull material starts
        // with, and the panel's first label text, "Colore: ciano", repeats its name.
        var colors = gallery.AddComponent<ColorCycle>(c =>
        {
            c.renderers = shipParts;
            c.colors = [Color.FromBytes(0, 229, 255), Magenta, Color.Yellow, Violet, Orange, Color.White];
            c.names = ["ciano", "magenta", "giallo", "viola", "arancio", "bianco"];
        });
        // One switch covers both particle systems of the scene, the ship's exhaust and the title's
        // sparkles. A new system has to be added here to follow the particles toggle.
        var particles = gallery.AddComponent<ParticleSwitch>(p => p.systems = [exhaust, sparkles]);
        var readout = gallery.AddComponent<SpeedReadout>(r =>
        {
            r.minSpeed = MinSpeed;
            r.maxSpeed = MaxSpeed;
        });
        var greeter = gallery.AddComponent<Greeter>();

        BuildPanel(scene, new Wiring(tube, lightSwitch, colors, particles, readout, greeter, motion));
    }

    // ---- the 3D scene ---------------------------------------------------------------------------------

    private static TubeScroll BuildTube(SceneBuilder scene)
    {
        var material = new Material("Tube")
        {
            mainTexture = GalleryTextures.Grid(),

            // A touch of emission: the tube glows by itself and ignores the lights, as the run's tube does.
            emissionColor = new Color(0f, 0.01f, 0.03f),
        };
        // The texture repeats are matched to the tube's size: 120 / 36 is about 3.3 units along
        // the length, and the circumference 2 * pi * 6, about 37.7, over 12 is about 3.1 units
        // around. Change radius or length without the repeats and the grid looks stretched.
        var mesh = MeshFactory.Tube(TubeRadius, TubeLength, radialSegments: 32, lengthSegments: 12, uvRepeatsAlongLength: 36f, uvRepeatsAround: 12f);
        // The object is placed at the middle of the tube, z = -10 + 60 = 50, not at its start, so
        // the mesh extends 60 units each way.
        var tube = Shape(scene, "Tube", null, mesh, material, new Vector3(0f, 0f, TubeStart + (TubeLength * 0.5f)));
        return tube.SceneObject.AddComponent<TubeScroll>(t =>
        {
            t.target = tube;
            // The same StartSpeed goes into the slider, the readout text and the gauge, so the
            // tube already moves at the speed the panel shows before anyone touches the slider.
            t.speed = StartSpeed;
        });
    }

    /// <summary>
    /// Returns the sun and both lamps for LightSwitch; a light left out of the array would not be
    /// handed to the switch. The lamps set no type and rely on the component's default, while the
    /// sun asks for Directional. Their ranges keep them local: the magenta lamp at z = 16 with
    /// range 14 reaches no further than z = 30, so the rings at 38 and 52 are outside it.
    /// </summary>
    private static Light[] BuildLights(SceneBuilder scene)
    {
        var group = scene.Object("Lights");
        var sun = scene.Object("Sun", group);
        sun.Transform.LocalRotation = Euler.FromEuler(40f, -30f, 0f);
        var magenta = scene.Object("Magenta Lamp", group);
        magenta.Transform.LocalPosition = new Vector3(4.5f, 2.5f, 16f);
        var cyan = scene.Object("Cyan Lamp", group);
        cyan.Transform.LocalPosition = new Vector3(-1.5f, -2.5f, 6f);
        return
        [
            sun.AddComponent<Light>(l =>
            {
                l.type = LightType.Directional;
                l.color = Color.FromBytes(255, 240, 225);
                l.intensity = 0.75f;
            }),
            magenta.AddComponent<Light>(l =>
            {
                l.color = Magenta;
                l.intensity = 2f;
                l.range = 14f;
            }),
            cyan.AddComponent<Light>(l =>
            {
                l.color = Color.FromBytes(0, 229, 255);
                l.intensity = 1.6f;
                l.range = 10f;
            }),
        ];
    }

    /// <summary>The ship from primitives: a fuselage, a nose, swept wings, a fin, a glass cockpit and a glowing engine with its exhaust.</summary>
    private static (MeshRenderer[] Parts, ParticleSystem Exhaust) BuildShip(SceneBuilder scene)
    {
        var ship = scene.Object("Ship");
        ship.Transform.LocalPosition = new Vector3(1.2f, -1.9f, 7.5f);
        ship.AddComponent<Sway>(s =>
        {
            s.distance = 0.9f;
            s.period = 5f;
            s.bank = 22f;
        });

        // The body, the nose and both wings share this one material, which is what makes them one
        // colour at the start. The fin, the cockpit and the engine have materials of their own.
        var hull = new Material("Ship Hull") { color = Color.FromBytes(0, 229, 255) };
        var trim = new Material("Ship Trim") { color = Color.FromBytes(200, 210, 230) };
        var glass = new Material("Ship Glass") { color = new Color(0.55f, 0.9f, 1f, 0.55f) };
        var engine = new Material("Ship Engine") { color = new Color(0.4f, 0.95f, 1f, 1f), additive = true };

        // The 90 degree turn about X lays the cylinder along Z, so the 1.6 long fuselage spans z =
        // -0.8 to 0.8. The parts below are placed by those ends: the nose is centred on 0.8, and
        // the engine disc sits at -0.81, just clear of the rear end instead of in the same plane.
        var body = Shape(scene, "Body", ship, MeshFactory.Cylinder(0.28f, 1.6f, 20), hull, Vector3.Zero, new Vector3(90f, 0f, 0f));
        var nose = Shape(scene, "Nose", ship, MeshFactory.Sphere(0.28f, 20, 12), hull, new Vector3(0f, 0f, 0.8f), Vector3.Zero, new Vector3(1f, 1f, 1.9f));
        // Both wings use one box mesh. The right wing mirrors the left by flipping the sign of its
        // X offset and of its Y and Z angles, so a change to one side needs the opposite sign on
        // the other.
        var wingMesh = MeshFactory.Box(new Vector3(1.1f, 0.05f, 0.55f));
        var left = Shape(scene, "Left Wing", ship, wingMesh, hull, new Vector3(-0.72f, -0.05f, -0.2f), new Vector3(0f, 18f, -6f));
        var right = Shape(scene, "Right Wing", ship, wingMesh, hull, new Vector3(0.72f, -0.05f, -0.2f), new Vector3(0f, -18f, 6f));
        Shape(scene, "Fin", ship, MeshFactory.Box(new Vector3(0.05f, 0.42f, 0.45f)), trim, new Vector3(0f, 0.3f, -0.55f), new Vector3(-20f, 0f, 0f));
        Shape(scene, "Cockpit", ship, MeshFactory.Sphere(0.2f, 16, 10), glass, new Vector3(0f, 0.2f, 0.35f), Vector3.Zero, new Vector3(1f, 0.8f, 1.8f));
        Shape(scene, "Engine", ship, MeshFactory.Disc(0.24f, 20), engine, new Vector3(0f, 0f, -0.81f));
        // These are the same four parts that are returned as Parts and recoloured by ColorCycle.
        // The list is written out here and again in the return, so a new hull piece belongs in
        // both.
        foreach (var part in new[] { body, nose, left, right })
        {
            part.SceneObject.Tag = "Navicella";
        }

        var exhaustObject = scene.Object("Exhaust", ship);
        exhaustObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.85f);
        // The half turn about Y points the emitter's local Z axis to the ship's rear, away from
        // the nose.
        exhaustObject.Transform.LocalRotation = Euler.FromEuler(0f, 180f, 0f);
        var exhaust = exhaustObject.AddComponent<ParticleSystem>(p =>
        {
            p.simulationSpace = ParticleSimulationSpace.World;
            p.startColor = new Color(0.3f, 0.85f, 1f, 0.7f);
            p.startLifetime = 0.6f;
            p.startSpeed = 3f;
            p.startSize = 0.32f;
            p.emissionRate = 70f;
            p.coneAngle = 10f;
            p.radius = 0.08f;
            // At 70 particles a second living 0.6 seconds, about 42 are alive at once, so the cap
            // of 120 leaves room. Raise the rate or lifetime and the cap may need to follow.
            p.maxParticles = 120;
        });
        return ([body, nose, left, right], exhaust);
    }

    /// <summary>
    /// Places the loose shapes in front of the camera and inside the tube. A shape's distance from
    /// the axis plus its own radius must stay under TubeRadius: the sphere at (4.6, -1.2) is about
    /// 4.75 out, and with its radius of 0.9 reaches 5.65 of the 6 available.
    /// </summary>
    private static void BuildShapes(SceneBuilder scene)
    {
        var shapes = scene.Object("Shapes");
        var yellow = new Material("Coin Yellow") { color = Color.Yellow };
        var violet = new Material("Violet") { color = Violet };
        var orange = new Material("Orange") { color = Orange };
        var white = new Material("Pearl") { color = Color.FromBytes(225, 232, 245) };
        var hazard = new Material("Hazard") { color = Magenta, emissionColor = new Color(0.3f, 0.03f, 0.12f) };
        var glow = new Material("Ring Glow") { color = new Color(0f, 0.9f, 1f, 0.85f), additive = true };
        var glowMagenta = new Material("Ring Glow Magenta") { color = new Color(1f, 0.18f, 0.53f, 0.85f), additive = true };

        var box = Shape(scene, "Box", shapes, MeshFactory.Box(Vector3.One), yellow, new Vector3(3.8f, 1.6f, 11f), new Vector3(20f, 30f, 0f));
        box.SceneObject.AddComponent<Tumble>(s => s.degreesPerSecond = new Vector3(25f, 40f, 0f));
        var crate = Shape(scene, "Tall Box", shapes, MeshFactory.Box(new Vector3(0.8f, 1.6f, 0.8f)), orange, new Vector3(-2.2f, -0.8f, 12f), new Vector3(0f, 25f, 10f));
        crate.SceneObject.AddComponent<Tumble>(s => s.degreesPerSecond = new Vector3(0f, -30f, 0f));
        Shape(scene, "Sphere", shapes, MeshFactory.Sphere(0.9f, 28, 18), white, new Vector3(4.6f, -1.2f, 14f));
        var cylinder = Shape(scene, "Cylinder", shapes, MeshFactory.Cylinder(0.6f, 1.6f, 24), violet, new Vector3(0.2f, -3.4f, 18f), new Vector3(0f, 0f, 18f));
        cylinder.SceneObject.AddComponent<Tumble>(s => s.degreesPerSecond = new Vector3(0f, 50f, 0f));
        Shape(scene, "Disc", shapes, MeshFactory.Disc(0.8f, 32, doubleSided: true), violet, new Vector3(-2.6f, 3.4f, 18f), new Vector3(0f, 20f, 0f));

        // Gates and a wall segment, as the run's sections place them.
        Shape(scene, "Wall", shapes, MeshFactory.RingSegment(4.2f, TubeRadius - 0.05f, 120f, 220f, 0.6f, 20), hazard, new Vector3(0f, 0f, 30f));
        // Three full rings, 14 units apart at z = 24, 38 and 52, named Ring 1 to Ring 3. The
        // middle one is magenta, the outer two cyan. Their outer radius of 5.5 stays inside the
        // tube.
        for (var i = 0; i < 3; i++)
        {
            var ring = Shape(scene, "Ring " + Num.G(i + 1), shapes, MeshFactory.RingSegment(5.1f, 5.5f, 0f, 360f, 0.25f, 48), i == 1 ? glowMagenta : glow, new Vector3(0f, 0f, 24f + (i * 14f)));
            // Neighbouring rings turn in opposite directions: 20, -20, 20 degrees a second. The
            // lambda captures the loop variable itself and not a copy, so the sign depends on
            // AddComponent running it before i advances.
            ring.SceneObject.AddComponent<Tumble>(s => s.degreesPerSecond = new Vector3(0f, 0f, i % 2 == 0 ? 20f : -20f));
        }

        var coin = scene.Object("Coin", shapes);
        coin.Transform.LocalPosition = new Vector3(-3.2f, -2.2f, 13f);
        coin.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = GalleryTextures.Coin();
            s.pixelsPerUnit = 80f;
        });
        coin.Transform.LocalRotation = Euler.FromEuler(0f, -30f, 0f);
        coin.AddComponent<Tumble>(s => s.degreesPerSecond = new Vector3(0f, 45f, 0f));
    }

    /// <summary>
    /// Builds the 3D title with its caption as a child, so the caption's offset of -0.85 is
    /// measured from the title. The sparkles sit on the title object itself and are returned so
    /// that the particle switch can control them.
    /// </summary>
    private static ParticleSystem BuildTitle(SceneBuilder scene)
    {
        var title = scene.Object("Title");
        title.Transform.LocalPosition = new Vector3(1.6f, 3.5f, 17f);
        title.AddComponent<TextMesh>(t =>
        {
            t.text = "ZELVANO";
            t.fontSize = 40;
            t.characterSize = 0.25f;
            t.anchor = TextAnchor.MiddleCenter;
            t.alignment = TextAlignment.Center;
            t.color = Color.Yellow;
        });
        var caption = scene.Object("Caption", title);
        caption.Transform.LocalPosition = new Vector3(0f, -0.85f, 0f);
        caption.AddComponent<TextMesh>(t =>
        {
            t.text = "testo 3D · città";
            t.fontSize = 20;
            t.characterSize = 0.25f;
            t.anchor = TextAnchor.MiddleCenter;
            t.alignment = TextAlignment.Center;
            t.color = Color.White;
        });

        return title.AddComponent<ParticleSystem>(p =>
        {
            p.shape = ParticleShape.Sphere;
            p.radius = 2.2f;
            p.startColor = new Color(1f, 0.92f, 0.2f, 0.8f);
            p.startLifetime = 1.4f;
            p.startSpeed = 0.5f;
            p.startSize = 0.22f;
            p.emissionRate = 30f;
            p.maxParticles = 80;
        });
    }

    /// <summary>
    /// Makes one mesh object; a null parent puts it at the top of the scene. The angles default to
    /// zero, meaning no turn, but scale is nullable because a default Vector3 is (0, 0, 0) and
    /// would flatten the mesh to nothing, so null is turned into one.
    /// </summary>
    private static MeshRenderer Shape(SceneBuilder scene, string name, SceneObject? parent, Mesh mesh, Material material, Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        var obj = scene.Object(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Euler.FromEuler(euler);
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.sharedMaterial = material;
        });
    }

    // ---- the widget panel -------------------------------------------------------------------------------

    private sealed record Wiring(TubeScroll Tube, LightSwitch Lights, ColorCycle Colors, ParticleSwitch Particles, SpeedReadout Readout, Greeter Greeter, CameraMotion Motion);

    /// <summary>
    /// Lays the panel out from top to bottom with a running y, the distance from the panel's top
    /// edge. Each row is placed at y, then y grows by the row's height plus a gap, so a new row
    /// moves everything after it. The last row starts at 910 and ends at 954; with the margins of
    /// 40 above and below the panel, the canvas must be at least 1034 high to hold it.
    /// </summary>
    private static void BuildPanel(SceneBuilder scene, Wiring w)
    {
        var canvas = scene.Object("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());

        var panel = scene.Object("Panel", canvas);
        panel.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 0f);
            r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 0.5f);
            r.anchoredPosition = new Vector2(PanelMargin, 0f);
            // The anchors span the canvas's full height, so the Y size is relative to it: -80
            // makes the panel 80 shorter than the canvas, which with the centred pivot leaves 40
            // above and 40 below.
            r.sizeDelta = new Vector2(PanelWidth, -2f * PanelMargin);
        });
        panel.AddComponent<Image>(i => i.color = Night.WithAlpha(0.84f));
        var accent = scene.Object("Accent", panel);
        accent.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.sizeDelta = new Vector2(0f, 4f);
        });
        accent.AddComponent<Image>(i => i.color = Heading);

        var y = 34f;
        Label(scene, "Title", panel, Pad, y, Inner, 64f, "<b>GALLERIA</b>", 54, Ink, TextAnchor.MiddleLeft);
        y += 64f;
        Label(scene, "Subtitle", panel, Pad, y, Inner, 34f, "Ogni forma e ogni <i>widget</i> del gioco", 26, Muted, TextAnchor.MiddleLeft);
        y += 34f;

        Section(scene, panel, ref y, "PULSANTI");
        // Two equal columns with a gap of 16: (488 - 16) / 2 = 236. The second column starts at 36
        // + 236 + 16 = 288 and ends at 524, exactly one pad from the panel's right edge.
        var half = (Inner - 16f) * 0.5f;
        ButtonWith(scene, panel, "Color Button", Pad, y, half, "Colore nave", w.Colors, nameof(ColorCycle.Next));
        ButtonWith(scene, panel, "Pulse Button", Pad + half + 16f, y, half, "Impulso FOV", w.Motion, nameof(CameraMotion.Pulse));
        y += ButtonHeight + 12f;
        ButtonWith(scene, panel, "Lights Button", Pad, y, half, "Luci on/off", w.Lights, nameof(LightSwitch.Flip));
        // Wired to the same operation as the colour button, so the interactable flag below is what
        // is meant to hold it back, not a missing listener.
        var disabled = ButtonWith(scene, panel, "Disabled Button", Pad + half + 16f, y, half, "Disattivato", w.Colors, nameof(ColorCycle.Next));
        disabled.interactable = false;
        y += ButtonHeight + 8f;
        w.Colors.label = Label(scene, "Color Label", panel, Pad, y, half, 32f, "Colore: ciano", 26, Muted, TextAnchor.MiddleLeft);
        w.Lights.label = Label(scene, "Lights Label", panel, Pad + half + 16f, y, half, 32f, "Luci: accese", 26, Muted, TextAnchor.MiddleLeft);
        y += 32f;

        Section(scene, panel, ref y, "CURSORE");
        Label(scene, "Speed Caption", panel, Pad, y, Inner, 34f, "Velocità del tubo", 28, Ink, TextAnchor.MiddleLeft);
        // Shares its rectangle with the caption on the left; the opposite alignments keep the two
        // apart on one line. The first text uses the readout's own format, so it should look like
        // the values shown later.
        w.Readout.label = Label(scene, "Speed Value", panel, Pad, y, Inner, 34f, Num.Format(StartSpeed, w.Readout.format), 28, Color.Yellow, TextAnchor.MiddleRight);
        y += 38f;
        var sliderObject = Box(scene, "Speed Slider", panel, Pad, y, Inner, 40f);
        var slider = sliderObject.AddComponent<Slider>(s =>
        {
            s.minValue = MinSpeed;
            s.maxValue = MaxSpeed;
            // The value is set before the listeners are attached, so the starting speed reaches
            // neither the tube nor the readout from here. That is why both are given it
            // separately.
            s.SetValueWithoutNotify(StartSpeed);
        });
        slider.onValueChanged.AddPersistent(w.Tube, nameof(TubeScroll.SetSpeed));
        slider.onValueChanged.AddPersistent(w.Readout, nameof(SpeedReadout.Show));
        y += 48f;
        Box(scene, "Gauge Track", panel, Pad, y, Inner, 14f).AddComponent<Image>(i => i.color = Color.FromBytes(34, 46, 78));
        // Lies in the same rectangle as the track and is created after it. The first fill is the
        // speed's share of the range: (1.5 - 0) / (6 - 0) = 0.25.
        w.Readout.gauge = Box(scene, "Gauge", panel, Pad, y, Inner, 14f).AddComponent<Image>(i =>
        {
            i.color = Color.Yellow;
            i.fillAmount = (StartSpeed - MinSpeed) / (MaxSpeed - MinSpeed);
        });
        y += 14f;

        Section(scene, panel, ref y, "INTERRUTTORI");
        SwitchWith(scene, panel, "Lights Toggle", y, "Luci", isOn: true, w.Lights, nameof(LightSwitch.SetLights), out var lightsToggle);
        // The lights have two controls, the button calling Flip and this toggle calling SetLights.
        // LightSwitch is given the toggle so that it has both the label and the switch at hand.
        w.Lights.toggle = lightsToggle;
        y += 50f;
        SwitchWith(scene, panel, "Particles Toggle", y, "Particelle", isOn: true, w.Particles, nameof(ParticleSwitch.SetOn), out _);
        y += 50f;
        SwitchWith(scene, panel, "Roll Toggle", y, "Rollio della camera", isOn: false, w.Motion, nameof(CameraMotion.SetRolling), out _);
        y += 44f;

        Section(scene, panel, ref y, "CAMPO DI TESTO");
        var fieldObject = Box(scene, "Name Field", panel, Pad, y, Inner, 62f);
        var field = fieldObject.AddComponent<InputField>(f => f.characterLimit = 24);
        field.onValueChanged.AddPersistent(w.Greeter, nameof(Greeter.SetName));
        // The child's name is what marks it as the hint, so it must come from the constant. The 18
        // unit insets keep the text off the field's left and right edges.
        var placeholder = scene.Object(UiPlaceholder, fieldObject);
        placeholder.AddComponent<RectTransform>(r =>
        {
            r.Stretch();
            r.offsetMin = new Vector2(18f, 0f);
            r.offsetMax = new Vector2(-18f, 0f);
        });
        placeholder.AddComponent<Text>(t =>
        {
            t.text = "Scrivi il tuo nome…";
            t.fontSize = 28;
            t.color = Muted;
            t.alignment = TextAnchor.MiddleLeft;
        });
        y += 72f;
        w.Greeter.label = Label(scene, "Greeting", panel, Pad, y, Inner, 34f, w.Greeter.nobody, 28, Ink, TextAnchor.MiddleLeft);
        y += 42f;
        Label(scene, "Rich Text", panel, Pad, y, Inner, 44f, "<color=#FFEB04>Città</color> è però ação", 34, Ink, TextAnchor.MiddleLeft);

        // Keyboard and gamepad users start on the first button; the ring shows where they are.
        canvas.AddComponent<FocusOnStart>(f => f.target = panel.FindChild("Color Button"));

        var hint = scene.Object("Hint", canvas);
        hint.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(1f, 0f);
            r.anchorMax = new Vector2(1f, 0f);
            r.pivot = new Vector2(1f, 0f);
            r.anchoredPosition = new Vector2(-PanelMargin, PanelMargin);
            r.sizeDelta = new Vector2(900f, 40f);
        });
        hint.AddComponent<Text>(t =>
        {
            t.text = "Frecce: sposta il fuoco  ·  Invio: conferma  ·  F11: schermo intero";
            t.fontSize = 24;
            t.color = Muted;
            t.alignment = TextAnchor.LowerRight;
        });
    }

    /// <summary>
    /// Writes a heading and moves the caller's y past it, 60 in all. After the subtitle y is 132:
    /// the heading goes to 154, is 28 high, and the content starts at 192, which leaves 10 below it
    /// against 22 above.
    /// </summary>
    private static void Section(SceneBuilder scene, SceneObject panel, ref float y, string title)
    {
        // More room above a heading than below it: the heading belongs to what follows.
        y += 22f;
        Label(scene, title + " Heading", panel, Pad, y, Inner, 28f, title, 22, Heading.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        y += 38f;
    }

    /// <summary>A child rectangle placed from the panel's top left corner (y down), as one reads the panel.</summary>
    private static SceneObject Box(SceneBuilder scene, string name, SceneObject parent, float x, float y, float width, float height)
    {
        var obj = scene.Object(name, parent);
        obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            // Rect coordinates grow upwards while callers count downwards, hence the minus. With
            // anchor and pivot both at the top left, x = 36 and y = 34 become (36, -34), and the
            // size extends right and down from there.
            r.anchoredPosition = new Vector2(x, -y);
            r.sizeDelta = new Vector2(width, height);
        });
        return obj;
    }

    private static Text Label(SceneBuilder scene, string name, SceneObject parent, float x, float y, float width, float height, string text, int size, Color color, TextAnchor alignment)
    {
        return Box(scene, name, parent, x, y, width, height).AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.alignment = alignment;
        });
    }

    /// <summary>
    /// Builds a button of the shared height with a caption stretched over it, and returns it so the
    /// caller can adjust it further. The operation is a plain string: callers pass nameof, so a
    /// renamed method shows up at compile time, but the compiler does not check that it belongs to
    /// the given target.
    /// </summary>
    private static Button ButtonWith(SceneBuilder scene, SceneObject parent, string name, float x, float y, float width, string caption, Component target, string operation)
    {
        var obj = Box(scene, name, parent, x, y, width, ButtonHeight);
        obj.AddComponent<Image>(i => i.color = Color.FromBytes(18, 40, 74));
        var button = obj.AddComponent<Button>();
        button.onClick.AddPersistent(target, operation);
        var label = scene.Object("Label", obj);
        label.AddComponent<RectTransform>(r => r.Stretch());
        label.AddComponent<Text>(t =>
        {
            t.text = caption;
            t.fontSize = 28;
            t.color = Ink;
        });
        return button;
    }

    /// <summary>
    /// Builds one full-width switch row. isOn sets only what the toggle shows, and it is set before
    /// the listener is attached, so the target is not told; the caller must pass the state the
    /// target really starts in. The rows are 44 high and the caller steps by 50, leaving 6 between
    /// them.
    /// </summary>
    private static void SwitchWith(SceneBuilder scene, SceneObject panel, string name, float y, string caption, bool isOn, Component target, string operation, out Toggle toggle)
    {
        var obj = Box(scene, name, panel, Pad, y, Inner, 44f);
        toggle = obj.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
        toggle.onValueChanged.AddPersistent(target, operation);
        var label = scene.Object("Label", obj);
        label.AddComponent<RectTransform>(r =>
        {
            r.Stretch();
            // Keeps the left 96 units of the row free of text, so the caption starts beside the
            // switch and not on top of it.
            r.offsetMin = new Vector2(96f, 0f);
        });
        label.AddComponent<Text>(t =>
        {
            t.text = caption;
            t.fontSize = 28;
            t.color = Ink;
            t.alignment = TextAnchor.MiddleLeft;
        });
    }
}
