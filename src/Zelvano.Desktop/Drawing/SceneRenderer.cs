using System.Numerics;
using Raylib_cs;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using EngineMaterial = Zelvano.Engine.Rendering.Material;
using Transform = Zelvano.Engine.Scene.Transform;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Draws the 3D scene through the main camera: opaque meshes first, nearest first, then everything that blends
/// (see-through and glowing meshes, sprites, 3D texts) from the farthest to the nearest, then the particles, which
/// add light. Meshes wholly outside the camera's view (behind it, beside it, past its far plane) are not drawn.
/// </summary>
/// <remarks>
/// Under the software rasteriser every draw has a fixed cost and every covered pixel runs the shader: so what
/// cannot be seen is dropped before it is drawn, and the opaque meshes go nearest first so that the depth test
/// rejects the tube's pixels hidden behind them before the lit shader runs on them.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>A 3D text whose font size is 0 is drawn at this size.</summary>
    public const int DefaultTextMeshSize = 16;

    // Rlgl's names for which faces to cull.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // What lights a surface when every light is off: enough to make out shapes, little enough that a light matters.
    private static readonly Vector3 Ambient = new(0.16f, 0.18f, 0.26f);

    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly FontLibrary fonts;
    private readonly TextCache texts;
    private readonly SceneShader shader;
    private readonly EngineMaterial fallbackMaterial = new("Default-Material");
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<float> opaqueDistances = new();
    private readonly MeshBatches batches = new();
    private readonly List<Group> groups = new();
    private readonly List<int> groupOf = new();
    private readonly List<MeshRenderer> run = new();
    private int groupCount;
    private readonly List<Blended> blended = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Light> lights = new();
    private readonly TextRun[] singleRun = new TextRun[1];
    private Texture2D particleTexture;
    private bool sceneHasLights;
    private bool culling = true;
    private bool glowOnly;
    private Vector3 eye;
    private ViewVolume volume;

    public SceneRenderer(MeshCache meshes, TextureCache textures, FontLibrary fonts, TextCache texts, Log log)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.fonts = fonts;
        this.texts = texts;
        shader = new SceneShader(layout => log.Error($"Drawing: the lit shader for the lights {layout} did not compile; lit meshes are drawn without their lights."));

        // A soft round dot: particles read as sparks and glow rather than squares.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        particleTexture = TextureCache.FromImage(dot, repeat: false);
        Raylib.UnloadImage(dot);
    }

    public bool ShaderCompiled => shader.IsValid;

    /// <summary>Meshes, blended items and particle systems drawn in the last frame, for the overlay and the benchmarks.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Collects what the frame draws through <paramref name="camera"/> and makes the GPU copies it lacks.</summary>
    public void Prepare(World world, Camera camera, int frame)
    {
        batches.BeginFrame();
        eye = camera.Transform.Position;
        var ct = camera.Transform;
        volume = ViewVolume.Of(ct.Position, ct.Rotation, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Collect(world);
        for (var i = 0; i < opaque.Count; i++)
        {
            Upload(opaque[i], frame);
        }

        for (var i = 0; i < blended.Count; i++)
        {
            switch (blended[i].Component)
            {
                case MeshRenderer r:
                    Upload(r, frame);
                    break;
                case SpriteRenderer s:
                    textures.Get(s.sprite, frame);
                    break;
                case TextMesh tm:
                    // Laying the text out rasterises its font's mipmapped atlas the first time.
                    Layout(tm, frame);
                    break;
            }
        }
    }

    /// <summary>
    /// Draws what <see cref="Prepare"/> collected, then forgets it unless asked to <paramref name="keep"/> it for
    /// another pass. With <paramref name="glowOnly"/>, only what lights itself (self-lit and glowing meshes,
    /// particles): the glow's source, where the tube, lit meshes, sprites and texts would only cost their draws.
    /// </summary>
    public void Draw(Camera camera, int frame, bool keep = false, bool glowOnly = false)
    {
        this.glowOnly = glowOnly;
        var t = camera.Transform;
        var (position, target, up) = Coordinates.Camera(eye, t.Rotation);
        var view = new Camera3D(position, target, up, camera.fieldOfView, CameraProjection.Perspective);

        // Raylib's clip planes are global: set the camera's for this pass, then put raylib's own back.
        var near = Rlgl.GetCullDistanceNear();
        var far = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(Math.Max(0.001f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 0.01f, camera.farClipPlane));
        Raylib.BeginMode3D(view);
        UploadLights(t, position);

        DrawnLastFrame = 0;
        DrawGrouped(opaque, frame);

        if (blended.Count > 0)
        {
            DrawBlended(frame);
        }

        if (particles.Count > 0)
        {
            DrawParticles(t);
        }

        SetCulling(true);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(near, far);
        if (keep)
        {
            return;
        }

        opaque.Clear();
        blended.Clear();
        particles.Clear();
        lights.Clear();
    }

    public void Dispose()
    {
        batches.Dispose();
        shader.Dispose();
        if (particleTexture.Id != 0)
        {
            Raylib.UnloadTexture(particleTexture);
            particleTexture = default;
        }
    }

    // ---- what to draw ------------------------------------------------------------------------------

    private void Collect(World world)
    {
        // A frame prepared and never drawn (the window closing in between) leaves its lists behind.
        opaque.Clear();
        opaqueDistances.Clear();
        blended.Clear();
        particles.Clear();
        lights.Clear();
        sceneHasLights = false;
        var drawables = world.Rendering.Drawables;
        for (var i = 0; i < drawables.Count; i++)
        {
            Collect(drawables[i]);
        }

        SortFarToNear(blended);
        SortNearToFar(opaque, opaqueDistances);
    }

    private void Collect(Component component)
    {
        // What lies under a canvas is the UI's to draw.
        if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy || UnderCanvas(component.SceneObject))
        {
            return;
        }

        switch (component)
        {
            case MeshRenderer r when r.Enabled && r.mesh != null:
                var (centre, radius) = Sphere(r);
                if (!volume.Sees(centre, radius))
                {
                    break;
                }

                var m = r.RenderMaterial ?? fallbackMaterial;
                if (m.additive || m.color.A < 1f)
                {
                    blended.Add(new Blended(r, Distance(r.Transform)));
                }
                else
                {
                    opaque.Add(r);

                    // A mesh around the eye (the tube) goes last: it is behind everything else.
                    var d = Vector3.Distance(centre, eye);
                    opaqueDistances.Add(d < radius ? float.MaxValue : d - radius);
                }

                break;
            case SpriteRenderer s when s.Enabled && s.sprite != null:
                blended.Add(new Blended(s, Distance(s.Transform)));
                break;
            case TextMesh tm when tm.Enabled && tm.text.Length > 0:
                blended.Add(new Blended(tm, Distance(tm.Transform)));
                break;
            case ParticleSystem p when p.Enabled && p.particleCount > 0:
                particles.Add(p);
                break;
            case Light l:
                sceneHasLights = true;
                if (l.Enabled)
                {
                    lights.Add(l);
                }

                break;
        }
    }

    private static bool UnderCanvas(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private float Distance(Transform t) => Vector3.DistanceSquared(t.Position, eye);

    /// <summary>A sphere in the world around everything the renderer's mesh holds.</summary>
    private static (Vector3 Centre, float Radius) Sphere(MeshRenderer r)
    {
        var world = r.Transform.WorldMatrix;
        var b = r.mesh!.Bounds;
        var centre = Vector3.Transform(b.Center, world);
        var scale = MathF.Sqrt(MathF.Max(
            MathF.Max((world.M11 * world.M11) + (world.M12 * world.M12) + (world.M13 * world.M13), (world.M21 * world.M21) + (world.M22 * world.M22) + (world.M23 * world.M23)),
            (world.M31 * world.M31) + (world.M32 * world.M32) + (world.M33 * world.M33)));
        return (centre, b.Extents.Length() * scale);
    }

    private void Upload(MeshRenderer r, int frame)
    {
        meshes.Get(r.mesh!, frame);
        textures.Get((r.RenderMaterial ?? fallbackMaterial).mainTexture, frame);
    }

    // ---- lights -------------------------------------------------------------------------------------

    private void UploadLights(Transform camera, Vector3 eyeRaylib)
    {
        shader.BeginLights();
        if (!sceneHasLights)
        {
            // A scene made without lights still shows its shapes: a light over the camera's shoulder.
            var dir = Vector3.Normalize(camera.Forward - (camera.Up * 0.6f) + (camera.Right * 0.35f));
            shader.AddLight(SceneShader.Directional, Vector3.Zero, Coordinates.ToRaylib(dir), 0f, new Vector3(0.85f), 0f);
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = l.color;
            var color = new Vector3(c.R, c.G, c.B) * l.intensity;
            var kind = l.type switch
            {
                LightType.Directional => SceneShader.Directional,
                LightType.Spot => SceneShader.Spot,
                _ => SceneShader.Point,
            };
            var cone = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
            shader.AddLight(kind, Coordinates.ToRaylib(l.Transform.Position), Coordinates.ToRaylib(l.Transform.Forward), cone, color, l.range);
        }

        shader.EndLights(Ambient, eyeRaylib);
    }

    // ---- meshes -------------------------------------------------------------------------------------

    /// <summary>Whether a material lights itself: what the glow's source shows.</summary>
    private static bool Glows(EngineMaterial m) =>
        m.additive || m.edgeGlow > 0f || m.emissionColor.R + m.emissionColor.G + m.emissionColor.B > 0f;

    /// <summary>
    /// Draws <paramref name="items"/> in their order, except that small meshes of the same look go together, as
    /// one draw, where the first of them comes. Only for things whose order does not change the picture: opaque
    /// meshes (the depth test decides) and meshes that add light.
    /// </summary>
    private void DrawGrouped(List<MeshRenderer> items, int frame)
    {
        groupCount = 0;
        groupOf.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            groupOf.Add(GroupOf(items[i]));
        }

        for (var i = 0; i < items.Count; i++)
        {
            var g = groupOf[i];
            if (g < 0)
            {
                DrawMesh(items[i], frame);
            }
            else if (!groups[g].Drawn)
            {
                DrawGroup(groups[g], frame);
            }
        }

        for (var g = 0; g < groupCount; g++)
        {
            groups[g].Members.Clear();
        }
    }

    private int GroupOf(MeshRenderer r)
    {
        var m = r.RenderMaterial ?? fallbackMaterial;
        if (!MeshBatches.Fits(r.mesh!) || (glowOnly && !Glows(m)))
        {
            return -1;
        }

        var look = Look.Of(m);
        for (var g = 0; g < groupCount; g++)
        {
            if (groups[g].Look == look)
            {
                groups[g].Members.Add(r);
                return g;
            }
        }

        if (groupCount == groups.Count)
        {
            groups.Add(new Group());
        }

        var group = groups[groupCount];
        group.Look = look;
        group.Material = m;
        group.Drawn = false;
        group.Members.Add(r);
        return groupCount++;
    }

    private void DrawGroup(Group group, int frame)
    {
        group.Drawn = true;
        if (group.Members.Count == 1)
        {
            DrawMesh(group.Members[0], frame);
            return;
        }

        var material = Material(group.Material, frame);
        var mesh = batches.Build(group.Members);
        Rlgl.DrawRenderBatchActive();
        SetCulling(true);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawnLastFrame += group.Members.Count;
    }

    private Raylib_cs.Material Material(EngineMaterial m, int frame)
    {
        var e = m.emissionColor;
        var emission = new Vector3(e.R, e.G, e.B);
        var lit = !m.additive && emission == Vector3.Zero && m.edgeGlow <= 0f;
        return shader.SetObject(
            textures.Get(m.mainTexture, frame), Colors.ToRaylib(m.color), m.mainTextureOffset, m.mainTextureScale, emission, Math.Clamp(m.edgeGlow, 0f, 1f), lit);
    }

    private void DrawMesh(MeshRenderer r, int frame)
    {
        var m = r.RenderMaterial ?? fallbackMaterial;
        if (glowOnly && !Glows(m))
        {
            return;
        }

        var world = r.Transform.WorldMatrix;
        var gpu = meshes.Get(r.mesh!, frame);
        var material = Material(m, frame);

        // Raylib draws meshes straight away, around its batch: what the batch holds must go first.
        Rlgl.DrawRenderBatchActive();
        SetCulling(true);
        var mirrored = Coordinates.Mirrors(world);
        if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }

        Raylib.DrawMesh(gpu, material, Coordinates.ToRaylibTransform(world));
        if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }

        DrawnLastFrame++;
    }

    // ---- blended things, far to near ----------------------------------------------------------------

    private void DrawBlended(int frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var additive = false;
        for (var i = 0; i < blended.Count; i++)
        {
            var item = blended[i].Component;
            var wantsAdditive = item is MeshRenderer { RenderMaterial.additive: true };
            if (wantsAdditive != additive)
            {
                additive = wantsAdditive;
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }

            if (wantsAdditive)
            {
                // Light added is the same in any order: a run of such meshes goes in groups.
                run.Clear();
                while (i < blended.Count && blended[i].Component is MeshRenderer { RenderMaterial.additive: true } a)
                {
                    run.Add(a);
                    i++;
                }

                i--;
                DrawGrouped(run, frame);
                run.Clear();
                continue;
            }

            switch (item)
            {
                case MeshRenderer r:
                    DrawMesh(r, frame);
                    break;
                case SpriteRenderer s when !glowOnly:
                    DrawSprite(s, frame);
                    DrawnLastFrame++;
                    break;
                case TextMesh tm when !glowOnly:
                    DrawText(tm, frame);
                    DrawnLastFrame++;
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawSprite(SpriteRenderer s, int frame)
    {
        var texture = textures.Get(s.sprite, frame);
        var ppu = s.pixelsPerUnit > 0f ? s.pixelsPerUnit : 100f;
        var hw = s.sprite!.Width / ppu * 0.5f;
        var hh = s.sprite.Height / ppu * 0.5f;
        var world = s.Transform.WorldMatrix;
        var topLeft = Coordinates.ToRaylib(Vector3.Transform(new Vector3(-hw, hh, 0f), world));
        var bottomLeft = Coordinates.ToRaylib(Vector3.Transform(new Vector3(-hw, -hh, 0f), world));
        var bottomRight = Coordinates.ToRaylib(Vector3.Transform(new Vector3(hw, -hh, 0f), world));
        var topRight = Coordinates.ToRaylib(Vector3.Transform(new Vector3(hw, hh, 0f), world));
        float u0 = s.flipX ? 1f : 0f, u1 = 1f - u0, v0 = s.flipY ? 1f : 0f, v1 = 1f - v0;
        var c = Colors.ToRaylib(s.color);
        SetCulling(false);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A 3D text's layout at the atlas's em, built again only when the text or its look changed.</summary>
    private CachedText Layout(TextMesh tm, int frame)
    {
        var family = fonts.For(tm.font);
        var alignX = tm.alignment switch
        {
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => 0f,
        };
        var box = TextBox.Unbounded(alignX, tm.lineSpacing);
        var cached = texts.Get(tm, frame);
        var text = tm.text;
        if (!cached.Matches(text, false, FontFamily.WorldEm, 1f, box, family, forWorld: true))
        {
            singleRun[0] = new TextRun(text, null, false, false, null);
            cached.Build(text, singleRun, false, FontFamily.WorldEm, 1f, box, family, forWorld: true);
            singleRun[0] = default;
        }

        return cached;
    }

    private void DrawText(TextMesh tm, int frame)
    {
        var cached = Layout(tm, frame);
        var em = FontFamily.WorldEm;
        var size = tm.fontSize > 0 ? tm.fontSize : DefaultTextMeshSize;
        var k = tm.characterSize * size / TextMesh.PixelsPerUnit / em;
        var (ax, ay) = TextBox.Align(tm.anchor);
        var layout = cached.Layout;
        var world = tm.Transform.WorldMatrix;

        // Text pixels run right and down from the top left; the anchor point of the box sits on the object.
        var origin = Vector3.Transform(new Vector3(-ax * layout.Width * k, ay * layout.Height * k, 0f), world);
        var right = Vector3.TransformNormal(new Vector3(k, 0f, 0f), world);
        var down = Vector3.TransformNormal(new Vector3(0f, -k, 0f), world);
        SetCulling(false);
        TextDrawer.Draw3D(cached, Coordinates.ToRaylib(origin), Coordinates.ToRaylib(right), Coordinates.ToRaylib(down), tm.color);
    }

    // ---- particles ------------------------------------------------------------------------------------

    private void DrawParticles(Transform camera)
    {
        var right = Coordinates.ToRaylib(camera.Right);
        var up = Coordinates.ToRaylib(camera.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetCulling(false);
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(particleTexture.Id);
        for (var s = 0; s < particles.Count; s++)
        {
            var system = particles[s];
            var local = system.simulationSpace == ParticleSimulationSpace.Local;
            var world = system.Transform.WorldMatrix;
            var live = system.Particles;
            for (var i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var at = Coordinates.ToRaylib(local ? Vector3.Transform(p.Position, world) : p.Position);
                var half = p.Size * 0.5f;
                var dx = right * half;
                var dy = up * half;
                var c = Colors.ToRaylib(p.Color);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(0f, 0f, at - dx + dy);
                Vertex(0f, 1f, at - dx - dy);
                Vertex(1f, 1f, at + dx - dy);
                Vertex(1f, 0f, at + dx + dy);
                Rlgl.End();
            }

            DrawnLastFrame++;
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Flat things are seen from both sides; meshes cull their back faces. Raylib's batch must be drawn under the state it was filled for.</summary>
    private void SetCulling(bool on)
    {
        if (culling == on)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        culling = on;
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    /// <summary>
    /// Insertion sort, farthest first: stable, allocation-free (List.Sort with a comparer makes a delegate each
    /// call), and quick on the few, nearly ordered items a scene blends.
    /// </summary>
    private static void SortFarToNear(List<Blended> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < item.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    /// <summary>Insertion sort, nearest first, of the opaque meshes and their distances side by side.</summary>
    private static void SortNearToFar(List<MeshRenderer> items, List<float> distances)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var d = distances[i];
            var j = i - 1;
            while (j >= 0 && distances[j] > d)
            {
                items[j + 1] = items[j];
                distances[j + 1] = distances[j];
                j--;
            }

            items[j + 1] = item;
            distances[j + 1] = d;
        }
    }

    private readonly record struct Blended(Component Component, float DistanceSquared);

    /// <summary>What a draw's material sets: meshes whose materials agree on all of it can share a draw.</summary>
    private readonly record struct Look(Texture? Texture, Zelvano.Engine.Rendering.Color Color, Vector2 Offset, Vector2 Scale, Zelvano.Engine.Rendering.Color Emission, float EdgeGlow, bool Additive)
    {
        public static Look Of(EngineMaterial m) => new(m.mainTexture, m.color, m.mainTextureOffset, m.mainTextureScale, m.emissionColor, m.edgeGlow, m.additive);
    }

    private sealed class Group
    {
        public readonly List<MeshRenderer> Members = new();
        public Look Look;
        public EngineMaterial Material = null!;
        public bool Drawn;
    }
}
