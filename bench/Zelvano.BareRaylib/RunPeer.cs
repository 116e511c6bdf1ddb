using System.Numerics;
using Raylib_cs;
using static Zelvano.BareRaylib.RunRecording;

namespace Zelvano.BareRaylib;

/// <summary>
/// The game's run scene "Level1" drawn straight with Raylib-cs: the lit tube with its mipmapped grid scrolling as
/// the rig flies on, the ship, every section the game places (walls, frames, coins, mines, power-ups, spinning as
/// theirs do) from the frame it is placed to the frame it is removed, the exhaust and the HUD, through the same
/// camera and lights. The geometry comes from a <see cref="RunRecording"/>; the frame loop is plain raylib calls
/// over arrays, with the opaque pieces in the game's order and the blended ones far to near.
/// </summary>
internal sealed unsafe class RunPeer : IScenePeer
{
    // What lights a surface besides the lights, as the game's renderer has it.
    private static readonly Vector3 Ambient = new(0.16f, 0.18f, 0.26f);

    private readonly RunRecording run;
    // The run's sun and the ship's lamp.
    private readonly MeshShader lit = MeshShader.Lit("DP", MeshShader.UvPlacement.Game);
    private readonly MeshShader unlit = MeshShader.Unlit(MeshShader.UvPlacement.Game);
    private readonly Mesh[] meshes;
    private readonly Look[] looks;
    private readonly Node[] nodes;
    private readonly Span[] sections;
    private readonly Part[] ship;
    private readonly Matrix4x4[] world;
    private readonly Texture2D white;
    private readonly Texture2D[] textures;
    private readonly Texture2D dot;
    private readonly Emitter exhaust;
    private readonly RunPeerHud hud;
    private readonly Vector4[] lightPositions = new Vector4[2];
    private readonly Vector4[] lightColors = new Vector4[2];

    // The "tube" peer: only the lit, scrolling tube through the run's camera, nothing else.
    private readonly bool tubeOnly;

    // Each frame's blended pieces, far to near: a node, or −1 − i for the ship's part i.
    private readonly int[] blended;
    private readonly float[] distances;
    private int blendedCount;

    private int frame;
    private float rigZ;
    private float speed;
    private int fieldOfViewStep;
    private Camera3D camera;
    private Vector3 eye;
    private bool disposed;

    public RunPeer(RunRecording recording, string fontFolder, bool tubeOnly = false)
    {
        run = recording;
        this.tubeOnly = tubeOnly;
        Rlgl.SetClipPlanes(run.Near, run.Far);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        textures = new Texture2D[run.Textures.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = Upload(run.Textures[i]);
        }

        var glow = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        dot = Filtered(glow, TextureWrap.Clamp);
        Raylib.UnloadImage(glow);

        meshes = new Mesh[run.Meshes.Count];
        for (var i = 0; i < meshes.Length; i++)
        {
            meshes[i] = Space.Upload(run.Meshes[i]);
        }

        looks = run.Looks.ToArray();
        nodes = run.Nodes.ToArray();
        sections = run.Sections.ToArray();
        ship = run.Ship.ToArray();
        world = new Matrix4x4[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            world[i] = nodes[i].World;
        }

        blended = new int[nodes.Length + ship.Length];
        distances = new float[blended.Length];

        var p = run.Exhaust;
        exhaust = new Emitter(p.emissionRate, p.startLifetime, p.startSpeed, p.startSize, Bytes(p.startColor), p.maxParticles, seed: 1);
        lightColors[0] = new Vector4(run.SunColor, 0f);
        lightColors[1] = new Vector4(run.ShipLightColor, run.ShipLightRange);
        hud = new RunPeerHud(run.Hud, run.CanvasScale, run.FrameSeconds, fontFolder);
        Place();
    }

    public bool ShadersCompiled => lit.IsValid && unlit.IsValid;

    /// <summary>One frame of the run: the rig eases towards its speed and flies on, the items turn, the exhaust streams.</summary>
    public void Update(float dt)
    {
        frame++;

        // The distance shown is where the rig stood when the frame began, as the controller reads it.
        var shown = MathF.Ceiling(rigZ);
        speed += (run.TargetSpeed - speed) * Math.Clamp(dt, 0f, 1f);
        rigZ += speed * dt;
        Place();

        var time = frame * dt;
        for (var s = 0; s < sections.Length; s++)
        {
            if (Live(sections[s]))
            {
                Turn(sections[s], time);
            }
        }

        var rig = Matrix4x4.CreateTranslation(0f, 0f, rigZ);
        var cone = run.Exhaust;
        exhaust.Step(dt, run.ExhaustUnderRig * rig, sphere: false, coneDegrees: cone.coneAngle, radius: cone.radius);
        hud.Update(time, (int)shown);
    }

    public void Draw()
    {
        Raylib.ClearBackground(run.Background);
        Raylib.BeginMode3D(camera);
        lit.SetEye(Space.Mirror(eye));
        lightPositions[0] = new Vector4(Space.Mirror(run.SunDirection), 0f);
        lightPositions[1] = new Vector4(Space.Mirror(run.ShipLightUnderRig + new Vector3(0f, 0f, rigZ)), 1f);
        lit.SetLights(Ambient, lightPositions, lightColors);

        // Opaque, in the scene's order: the ship under the rig, the tube, then the sections along it.
        var rig = Matrix4x4.CreateTranslation(0f, 0f, rigZ);
        blendedCount = 0;
        for (var i = 0; i < (tubeOnly ? 0 : ship.Length); i++)
        {
            var part = ship[i];
            if (looks[part.Look].Blended)
            {
                Blend(-1 - i, part.UnderRig * rig);
                continue;
            }

            DrawPiece(part.Mesh, part.Look, part.UnderRig * rig, part.Mirrored, Vector2.Zero, null);
        }

        var tube = run.Tube;
        var tubeLook = looks[tube.Look];
        lit.SetScale(tubeLook.Scale);
        Raylib.DrawMesh(meshes[tube.Mesh], lit.For(Texture(tubeLook), tubeLook.Color, new Vector2(0f, run.TubeScroll * rigZ)), Space.ForRaylib(tube.UnderRig * rig));
        if (tubeOnly)
        {
            Raylib.EndMode3D();
            return;
        }

        var time = frame * run.FrameSeconds;

        for (var s = 0; s < sections.Length; s++)
        {
            var span = sections[s];
            if (!Live(span))
            {
                continue;
            }

            for (var n = span.FirstNode; n < span.FirstNode + span.NodeCount; n++)
            {
                var node = nodes[n];
                if (node.Mesh < 0)
                {
                    continue;
                }

                if (looks[node.Look].Blended)
                {
                    Blend(n, world[n]);
                }
                else
                {
                    DrawPiece(node.Mesh, node.Look, world[n], node.Mirrored, Offset(node, time), ColorOf(node));
                }
            }
        }

        // Blended things: no depth writes, farthest first.
        Rlgl.DisableDepthMask();
        SortFarToNear();
        var additive = false;
        for (var i = 0; i < blendedCount; i++)
        {
            var b = blended[i];
            int mesh, look;
            Matrix4x4 m;
            bool mirrored;
            var offset = Vector2.Zero;
            Color? color = null;
            if (b < 0)
            {
                var part = ship[-1 - b];
                (mesh, look, m, mirrored) = (part.Mesh, part.Look, part.UnderRig * rig, part.Mirrored);
            }
            else
            {
                (mesh, look, m, mirrored) = (nodes[b].Mesh, nodes[b].Look, world[b], nodes[b].Mirrored);
                offset = Offset(nodes[b], time);
                color = ColorOf(nodes[b]);
            }

            if (looks[look].Additive != additive || i == 0)
            {
                additive = looks[look].Additive;
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }

            DrawPiece(mesh, look, m, mirrored, offset, color);
        }

        // Particles add light, after everything else.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        exhaust.Draw(camera, dot);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        hud.Draw();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        hud.Dispose();
        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        foreach (var t in textures)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.UnloadTexture(dot);
        lit.Dispose();
        unlit.Dispose();
    }

    private static Color Bytes(Zelvano.Engine.Rendering.Color c) =>
        new((byte)Math.Clamp((int)((c.R * 255f) + 0.5f), 0, 255), (byte)Math.Clamp((int)((c.G * 255f) + 0.5f), 0, 255), (byte)Math.Clamp((int)((c.B * 255f) + 0.5f), 0, 255), (byte)Math.Clamp((int)((c.A * 255f) + 0.5f), 0, 255));

    /// <summary>Mipmapped and trilinear, as anything seen far down the tube needs.</summary>
    private static Texture2D Filtered(Image image, TextureWrap wrap)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, wrap);
        return texture;
    }

    private static Texture2D Upload(Zelvano.Engine.Rendering.Texture source)
    {
        fixed (byte* data = source.Pixels)
        {
            var image = new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Filtered(image, source.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    /// <summary>Where a piece's texture stands at <paramref name="time"/>: its recorded offset moved on at its speed.</summary>
    private static Vector2 Offset(in Node node, float time) => node.UvOffset + (node.UvSpeed * (time - node.RecordedAt));

    private Color? ColorOf(in Node node) => node.ColorTrack >= 0 ? run.ColorTracks[node.ColorTrack][Math.Min(frame, run.Frames)] : null;

    private Texture2D Texture(in Look look) => look.Textured ? textures[look.Texture] : white;

    /// <summary>Whether a section is on the track in this frame: placed, and not yet removed behind the camera.</summary>
    private bool Live(in Span s) => frame >= s.FirstFrame && frame <= s.LastFrame;

    /// <summary>The camera under the rig, with the field of view the run gives it in this frame.</summary>
    private void Place()
    {
        var steps = run.FieldOfView;
        while (fieldOfViewStep + 1 < steps.Count && steps[fieldOfViewStep + 1].Frame <= frame)
        {
            fieldOfViewStep++;
        }

        eye = run.CameraUnderRig + new Vector3(0f, 0f, rigZ);
        var forward = Vector3.Transform(Vector3.UnitZ, run.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, run.CameraRotation);
        camera = new Camera3D(Space.Mirror(eye), Space.Mirror(eye + forward), Space.Mirror(up), steps[fieldOfViewStep].Degrees, CameraProjection.Perspective);
    }

    /// <summary>Spinning items turn about a world axis through their own centre; what hangs under them goes round with them.</summary>
    private void Turn(in Span s, float time)
    {
        for (var n = s.FirstNode; n < s.FirstNode + s.NodeCount; n++)
        {
            ref readonly var node = ref nodes[n];
            if (!node.Moves)
            {
                continue;
            }

            var m = node.Parent >= 0 && nodes[node.Parent].Moves ? node.Local * world[node.Parent] : node.World;
            if (node.DegreesPerSecond != 0f)
            {
                var at = m.Translation;
                var angle = node.DegreesPerSecond * (time - node.RecordedAt) * MathF.PI / 180f;
                m = m * Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateFromAxisAngle(node.Axis, angle) * Matrix4x4.CreateTranslation(at);
            }

            world[n] = m;
        }
    }

    private void Blend(int piece, in Matrix4x4 m)
    {
        blended[blendedCount] = piece;
        distances[blendedCount] = Vector3.DistanceSquared(m.Translation, eye);
        blendedCount++;
    }

    /// <summary>Insertion sort, farthest first: few items, nearly in order from one frame to the next.</summary>
    private void SortFarToNear()
    {
        for (var i = 1; i < blendedCount; i++)
        {
            var item = blended[i];
            var d = distances[i];
            var j = i - 1;
            while (j >= 0 && distances[j] < d)
            {
                blended[j + 1] = blended[j];
                distances[j + 1] = distances[j];
                j--;
            }

            blended[j + 1] = item;
            distances[j + 1] = d;
        }
    }

    private void DrawPiece(int mesh, int look, in Matrix4x4 m, bool mirrored, Vector2 offset, Color? color)
    {
        var l = looks[look];
        if (color is { } animated)
        {
            l = l with { Color = animated };
        }

        var texture = Texture(l);
        var shader = l.Lit ? lit : unlit;
        shader.SetScale(l.Scale);
        var material = l.Lit ? lit.For(texture, l.Color, offset) : unlit.For(texture, l.Color, offset, l.Emission);
        if (mirrored)
        {
            // A mirroring placement turns its triangles round: keep the other faces.
            Rlgl.SetCullFace(0);
        }

        Raylib.DrawMesh(meshes[mesh], material, Space.ForRaylib(m));
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }
    }
}
