using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game;
using Zelvano.Game.Effects;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;
using EngineColor = Zelvano.Engine.Rendering.Color;
using EngineMesh = Zelvano.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Transform = Zelvano.Engine.Scene.Transform;

namespace Zelvano.BareRaylib;

/// <summary>
/// The run scene "Level1" as the game's window plays it with nobody at the controls (same seed, same 0.016 s a
/// frame), played once through the engine before the peer's window opens and copied into plain arrays: the
/// meshes and materials, every section that is placed with the frames it lives through, the ship's parts, camera,
/// lights and exhaust under the rig, and the HUD's rectangles and texts as the game lays them out. The peer's frame
/// loop uses nothing of the engine; it moves the rig, scrolls the tube and turns the spinning items itself.
/// </summary>
internal sealed class RunRecording
{
    public const string Scene = "Level1";

    // The level-up pulse of the camera and the banner's clip, as the run controller and the banner pose have them.
    public const float BannerSeconds = 2.2f;
    public const float BannerFadeIn = 0.18f;
    public const float BannerFadeOutFrom = 1.7f;
    public const float BannerDrop = 40f;
    public const float BannerBandAlpha = 0.8f;

    // The renderer's widget look (reference-canvas pixels), for the pause button.
    private const float CornerRadius = 14f;
    private const int CornerSegments = 6;
    private const float OutlineWidth = 2f;
    private const float MinLine = 1.5f;
    private static readonly RlColor Cyan = new(0, 229, 255, 255);

    private readonly Dictionary<EngineMesh, int> meshSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, int> lookSlots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Look, int> lookValues = new();
    private readonly Dictionary<Texture, int> textureSlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> nodes = new();
    private readonly List<Span> sections = new();
    // Per section, its pieces whose colour an animator drives: read again every frame the section lives.
    private readonly List<List<(MeshRenderer Renderer, int Track)>> pulses = new();
    private readonly List<Part> ship = new();
    private readonly List<HudItem> hud = new();
    private readonly List<(int Frame, float Degrees)> fieldOfView = new();

    private RunRecording(int frames, float dt)
    {
        Frames = frames;
        FrameSeconds = dt;
    }

    public int Frames { get; }

    public float FrameSeconds { get; }

    public List<EngineMesh> Meshes { get; } = new();

    public List<Look> Looks { get; } = new();

    /// <summary>The materials' textures (the tube's grid, the frames' lights), as a <see cref="Look"/> numbers them.</summary>
    public List<Texture> Textures { get; } = new();

    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>The colours of the pieces whose colour is animated, one a frame (index by frame number), as <see cref="Node.ColorTrack"/> numbers them.</summary>
    public List<RlColor[]> ColorTracks { get; } = new();

    /// <summary>The placed sections in the order the game placed them (that is, along the tube).</summary>
    public IReadOnlyList<Span> Sections => sections;

    /// <summary>The ship's drawn parts, under the rig.</summary>
    public IReadOnlyList<Part> Ship => ship;

    public Part Tube { get; private set; }

    /// <summary>Texture offset along v per unit the rig has flown.</summary>
    public float TubeScroll { get; private set; }

    public Vector3 CameraUnderRig { get; private set; }

    public Quaternion CameraRotation { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    /// <summary>The camera's field of view from each frame on where it changed.</summary>
    public IReadOnlyList<(int Frame, float Degrees)> FieldOfView => fieldOfView;

    public RlColor Background { get; private set; }

    public Vector3 SunDirection { get; private set; }

    public Vector3 SunColor { get; private set; }

    public Vector3 ShipLightUnderRig { get; private set; }

    public Vector3 ShipLightColor { get; private set; }

    public float ShipLightRange { get; private set; }

    public Matrix4x4 ExhaustUnderRig { get; private set; }

    public ParticleSystem Exhaust { get; private set; } = null!;

    public float TargetSpeed { get; private set; }

    /// <summary>Where the engine's rig ended, to check the peer's own flight against.</summary>
    public float FinalRigZ { get; private set; }

    public bool Survived { get; private set; }

    public bool PickedSomethingUp { get; private set; }

    public float CanvasScale { get; private set; }

    public IReadOnlyList<HudItem> Hud => hud;

    /// <summary>Plays <paramref name="frames"/> frames of the scene headless and records them.</summary>
    public static RunRecording Play(int seed, int frames, float dt, int width, int height)
    {
        var recording = new RunRecording(frames, dt);
        using var world = new World(new WorldOptions { Seed = seed, ScreenWidth = width, ScreenHeight = height });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(Scene);
        recording.Record(world);
        return recording;
    }

    private static RlColor Bytes(EngineColor c, float alpha = 1f) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0f;

    private void Record(World world)
    {
        var roots = world.Roots;
        var pending = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var recorded = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        VKTGameController? controller = null;
        Camera? camera = null;
        for (var frame = 1; frame <= Frames; frame++)
        {
            world.Step(FrameSeconds);
            controller ??= world.FindWithTag(VKTPlayer.GameControllerTag)!.GetComponent<VKTGameController>()!;
            camera ??= Camera.Main(world)!;
            if (fieldOfView.Count == 0 || fieldOfView[^1].Degrees != camera.fieldOfView)
            {
                fieldOfView.Add((frame, camera.fieldOfView));
            }

            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                var section = root.GetComponent<VKTSection>();
                if (section == null)
                {
                    continue;
                }

                if (recorded.TryGetValue(root, out var index))
                {
                    sections[index] = sections[index] with { LastFrame = frame };
                    TrackColors(index, frame);
                    continue;
                }

                pending.TryAdd(root, frame);

                // Once it has rolled, hidden its walls and cloned its items: the picture it keeps.
                if (section.thisTransform != null)
                {
                    recorded[root] = sections.Count;
                    pulses.Add(new List<(MeshRenderer, int)>());
                    sections.Add(RecordSection(root, pending[root], frame));
                    TrackColors(sections.Count - 1, frame);
                    pending.Remove(root);
                }
            }

            PickedSomethingUp |= controller.score != 0f;
        }

        Survived = !controller!.isGameOver;
        if (!Survived)
        {
            // The caller refuses such a seed; a dead ship's parts are no longer there to record.
            return;
        }

        RecordRig(world, controller, camera!);
        RecordHud(world, controller);
    }

    private void TrackColors(int section, int frame)
    {
        foreach (var (renderer, track) in pulses[section])
        {
            ColorTracks[track][frame] = Bytes(renderer.RenderMaterial!.color);
        }
    }

    private Span RecordSection(SceneObject root, int placedAt, int frame)
    {
        var first = nodes.Count;
        AddNodes(root, -1, frame * FrameSeconds);
        return new Span(first, nodes.Count - first, placedAt, frame);
    }

    private void AddNodes(SceneObject obj, int parent, float time)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var world = obj.Transform.WorldMatrix;
        var local = parent < 0 || !Matrix4x4.Invert(nodes[parent].World, out var inverse) ? world : world * inverse;
        var spin = obj.GetComponent<Spin>();
        var spins = spin is { Enabled: true } && spin.speed != 0f;
        var r = obj.GetComponent<MeshRenderer>();
        var drawn = r is { Enabled: true, mesh: not null } && r.RenderMaterial != null;
        var chase = obj.GetComponent<VKTAnimateUVW>();
        var chases = drawn && chase is { Enabled: true };
        var track = -1;
        if (drawn && obj.GetComponent<VKTAnimateColors>() is { Enabled: true })
        {
            track = ColorTracks.Count;
            ColorTracks.Add(new RlColor[Frames + 1]);
            pulses[^1].Add((r!, track));
        }

        var index = nodes.Count;
        nodes.Add(new Node
        {
            Parent = parent,
            World = world,
            Local = local,
            Axis = spins ? Vector3.Normalize(spin!.axis) : Vector3.Zero,
            DegreesPerSecond = spins ? spin!.speed : 0f,
            RecordedAt = time,
            Moves = spins || (parent >= 0 && nodes[parent].Moves),
            Mesh = drawn ? MeshIndex(r!.mesh!) : -1,
            Look = drawn ? LookIndex(r!.RenderMaterial!) : -1,
            Mirrored = Mirrors(world),
            UvOffset = drawn ? r!.RenderMaterial!.mainTextureOffset : Vector2.Zero,
            ColorTrack = track,
            UvSpeed = chases ? new Vector2(chase!.animationSpeed.X, chase.animationSpeed.Y) : Vector2.Zero,
        });
        for (var i = 0; i < obj.ChildCount; i++)
        {
            AddNodes(obj.GetChild(i), index, time);
        }
    }

    private void RecordRig(World world, VKTGameController controller, Camera camera)
    {
        var rig = controller.playerController!.Transform;
        Matrix4x4.Invert(rig.WorldMatrix, out var underRig);
        AddShip(controller.playerObject!, underRig);

        var tube = controller.tubeObject!.GetComponent<MeshRenderer>()!;
        var tubeMaterial = tube.RenderMaterial!;
        Tube = new Part(MeshIndex(tube.mesh!), LookIndex(tubeMaterial), tube.Transform.WorldMatrix * underRig, false);
        TubeScroll = tubeMaterial.mainTextureOffset.Y / tube.Transform.Position.Z;

        CameraUnderRig = Vector3.Transform(camera.Transform.Position, underRig);
        CameraRotation = camera.Transform.Rotation;
        Near = camera.nearClipPlane;
        Far = camera.farClipPlane;
        Background = Bytes(camera.backgroundColor);

        foreach (var root in world.Roots)
        {
            if (root.GetComponent<Light>() is { type: LightType.Directional } sun)
            {
                SunDirection = sun.Transform.Forward;
                SunColor = new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity;
            }
        }

        var shipLight = controller.playerObject!.GetComponentInChildren<Light>()!;
        ShipLightUnderRig = Vector3.Transform(shipLight.Transform.Position, underRig);
        ShipLightColor = new Vector3(shipLight.color.R, shipLight.color.G, shipLight.color.B) * shipLight.intensity;
        ShipLightRange = shipLight.range;

        var exhaust = controller.playerObject!.FindChild("Scarico")!;
        Exhaust = exhaust.GetComponent<ParticleSystem>()!;
        ExhaustUnderRig = exhaust.Transform.WorldMatrix * underRig;
        TargetSpeed = controller.targetSpeed;
        FinalRigZ = rig.Position.Z;
    }

    private void AddShip(SceneObject obj, in Matrix4x4 underRig)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<MeshRenderer>() is { Enabled: true, mesh: not null } r && r.RenderMaterial != null)
        {
            var m = obj.Transform.WorldMatrix * underRig;
            ship.Add(new Part(MeshIndex(r.mesh), LookIndex(r.RenderMaterial), m, Mirrors(m)));
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            AddShip(obj.GetChild(i), underRig);
        }
    }

    private int MeshIndex(EngineMesh mesh)
    {
        if (!meshSlots.TryGetValue(mesh, out var i))
        {
            i = Meshes.Count;
            meshSlots.Add(mesh, i);
            Meshes.Add(mesh);
        }

        return i;
    }

    private int LookIndex(Material m)
    {
        if (!lookSlots.TryGetValue(m, out var i))
        {
            var texture = -1;
            if (m.mainTexture != null && !textureSlots.TryGetValue(m.mainTexture, out texture))
            {
                texture = Textures.Count;
                textureSlots.Add(m.mainTexture, texture);
                Textures.Add(m.mainTexture);
            }

            // A renderer's own copy of a material (a frame's chasing lights) looks like the shared one: one look for both.
            var e = m.emissionColor;
            var look = new Look(Bytes(m.color), new Vector3(e.R, e.G, e.B), m.additive, texture, m.mainTextureScale);
            if (!lookValues.TryGetValue(look, out i))
            {
                i = Looks.Count;
                lookValues.Add(look, i);
                Looks.Add(look);
            }

            lookSlots.Add(m, i);
        }

        return i;
    }

    // ---- the HUD: what the renderer draws for each canvas, in its order --------------------------------------

    private void RecordHud(World world, VKTGameController controller)
    {
        var canvases = new List<Canvas>();
        world.UI.GetCanvasesInDrawOrder(canvases);
        var width = world.Input.ScreenWidth;
        var height = world.Input.ScreenHeight;
        foreach (var canvas in canvases)
        {
            CanvasScale = canvas.GetScaleFactor(width, height);
            AddHud(canvas.SceneObject, new Rect(0f, 0f, width, height), controller, HudGroup.None);
        }
    }

    private void AddHud(SceneObject obj, Rect parent, VKTGameController controller, HudGroup group)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj == controller.levelUpCanvas)
        {
            group = HudGroup.Banner;
        }

        var rt = obj.GetComponent<RectTransform>();
        var image = obj.GetComponent<Image>();
        var text = obj.GetComponent<Text>();
        var button = obj.GetComponent<Button>();
        var rect = rt != null ? rt.GetScreenRect() : parent;
        var box = new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (button is { Enabled: true } && image is { Enabled: true })
        {
            var round = Math.Clamp(2f * CornerRadius * CanvasScale / MathF.Min(rect.Width, rect.Height), 0f, 1f);
            hud.Add(new HudItem(HudShape.Rounded, box, Bytes(button.Tint(image.color)), group) { Roundness = round, Segments = CornerSegments });
            hud.Add(new HudItem(HudShape.Outline, box, Cyan, group) { Roundness = round, Segments = CornerSegments, Thickness = MathF.Max(MinLine, OutlineWidth * CanvasScale) });
        }
        else if (image is { Enabled: true, sprite: null } && image.fillAmount > 0f)
        {
            box.Width *= image.fillAmount;
            hud.Add(new HudItem(HudShape.Rectangle, box, Bytes(image.color), group));
        }

        if (text is { Enabled: true } && (text.PlainText.Length > 0 || obj == controller.distanceText))
        {
            var (alignX, alignY) = Align(text.alignment);
            var kind = obj == controller.distanceText ? HudGroup.Distance : group;
            hud.Add(new HudItem(HudShape.Text, box, Bytes(text.color), kind)
            {
                Text = text.PlainText,
                Em = text.fontSize * CanvasScale,
                AlignX = alignX,
                AlignY = alignY,
            });
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            AddHud(obj.GetChild(i), rect, controller, group);
        }
    }

    private static (float X, float Y) Align(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>A material as the renderer reads it: lit unless it glows or adds light; blended if it adds or lets light through.</summary>
    public readonly record struct Look(RlColor Color, Vector3 Emission, bool Additive, int Texture, Vector2 Scale)
    {
        public bool Textured => Texture >= 0;

        public bool Lit => !Additive && Emission == Vector3.Zero;

        public bool Blended => Additive || Color.A < 255;
    }

    /// <summary>A mesh fixed under the rig.</summary>
    public readonly record struct Part(int Mesh, int Look, Matrix4x4 UnderRig, bool Mirrored);

    /// <summary>A section's objects, <see cref="Node"/>s from <see cref="FirstNode"/> on, drawn from frame <see cref="FirstFrame"/> to <see cref="LastFrame"/>.</summary>
    public readonly record struct Span(int FirstNode, int NodeCount, int FirstFrame, int LastFrame);

    /// <summary>One object of a section: its placement when recorded and, if it spins, about which world axis and how fast.</summary>
    public struct Node
    {
        public int Parent;
        public Matrix4x4 World;
        public Matrix4x4 Local;
        public Vector3 Axis;
        public float DegreesPerSecond;
        public float RecordedAt;

        /// <summary>It spins, or something above it does.</summary>
        public bool Moves;

        public int Mesh;
        public int Look;
        public bool Mirrored;

        /// <summary>Its material's texture offset when recorded, and how fast it moves (a frame's chasing lights).</summary>
        public Vector2 UvOffset;

        public Vector2 UvSpeed;

        /// <summary>Its colour a frame when an animator drives it (see <see cref="ColorTracks"/>), or −1.</summary>
        public int ColorTrack;
    }

    public enum HudShape
    {
        Rectangle,
        Rounded,
        Outline,
        Text,
    }

    public enum HudGroup
    {
        None,

        /// <summary>The level-up banner: it drops in and fades during its clip, and is not drawn outside it.</summary>
        Banner,

        /// <summary>The distance flown, a number that changes as the rig goes on.</summary>
        Distance,
    }

    public readonly record struct HudItem(HudShape Shape, Raylib_cs.Rectangle Box, RlColor Color, HudGroup Group)
    {
        public float Roundness { get; init; }

        public int Segments { get; init; }

        public float Thickness { get; init; }

        public string? Text { get; init; }

        public float Em { get; init; }

        public float AlignX { get; init; }

        public float AlignY { get; init; }
    }
}
