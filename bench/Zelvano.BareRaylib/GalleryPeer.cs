using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using MeshFactory = Zelvano.Engine.Rendering.MeshFactory;

namespace Zelvano.BareRaylib;

/// <summary>
/// The game's Gallery scene drawn straight with Raylib-cs, as a programmer who knew the scene would write it: the
/// same meshes (the engine's <see cref="MeshFactory"/> makes the vertex arrays, so the triangle counts are the
/// game's), textures, three lights, particles, 3D texts and the widget panel, each frame, animated the same way.
/// None of the game's frame loop, scene objects, components, sorting or caches: placements are fields, the order
/// of blended things is fixed far to near, and the texts are laid out once.
/// </summary>
internal sealed unsafe class GalleryPeer : IScenePeer
{
    private const float TubeRadius = 6f;
    private const float TubeLength = 120f;
    private const float TubeStart = -10f;
    private const float TubeSpeed = 1.5f;

    // The game's 3D texts: characterSize × fontSize / 10 world units to an em.
    private const float TextPixelsPerUnit = 10f;

    private static readonly Vector3 Ambient = new(0.16f, 0.18f, 0.26f);
    private static readonly Color Night = new(10, 14, 30, 255);

    // The sun and two lamps (see SetLights).
    private readonly MeshShader lit = MeshShader.Lit("DPP");
    private readonly MeshShader unlit = MeshShader.Unlit();
    private readonly Fonts fonts;
    private readonly GalleryPanel panel;
    private readonly List<Mesh> meshes = new();
    private readonly Texture2D white;
    private readonly Texture2D grid;
    private readonly Texture2D coin;
    private readonly Texture2D dot;
    private readonly Camera3D camera;
    private readonly Vector3 eye;

    // Drawn in this order, as the game's scene lists them; the blended ones from the farthest to the nearest.
    private readonly Piece[] opaque;
    private readonly Piece[] rings;
    private readonly Piece cockpit;
    private readonly Piece engine;
    private readonly Piece tube;
    private readonly Placement coinSprite = new(new Vector3(-3.2f, -2.2f, 13f), new Vector3(0f, -30f, 0f)) { Spin = new Vector3(0f, 45f, 0f) };
    private readonly Text3D title;
    private readonly Text3D caption;
    private readonly Emitter exhaust;
    private readonly Emitter sparkles;
    private readonly Vector3 shipHome = new(1.2f, -1.9f, 7.5f);

    private Matrix4x4 ship = Matrix4x4.Identity;
    private Vector2 tubeOffset;
    private double time;
    private bool disposed;

    public GalleryPeer(int width, int height, string fontFolder)
    {
        Rlgl.SetClipPlanes(0.3, 200.0);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        grid = GridTexture(128);
        coin = CoinTexture(128);
        var glow = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        dot = Filtered(glow, TextureWrap.Clamp);
        Raylib.UnloadImage(glow);

        // The camera: a little above the tube's axis, pitched 6° down, looking down the tube.
        var look = Space.Euler(6f, 0f, 0f);
        var position = new Vector3(0f, 0.8f, 0f);
        eye = Space.Mirror(position);
        camera = new Camera3D(eye, Space.Mirror(position + Vector3.Transform(Vector3.UnitZ, look)), Space.Mirror(Vector3.Transform(Vector3.UnitY, look)), 60f, CameraProjection.Perspective);

        var hull = new Color(0, 229, 255, 255);
        var magenta = new Color(255, 46, 136, 255);
        var violet = new Color(160, 90, 255, 255);

        tube = new Piece(Add(MeshFactory.Tube(TubeRadius, TubeLength, radialSegments: 32, lengthSegments: 12, uvRepeatsAlongLength: 36f, uvRepeatsAround: 12f)), Kind.Unlit, Color.White, new Vector3(0f, 0f, TubeStart + (TubeLength * 0.5f)))
        {
            Texture = grid,
            Glow = new Vector3(0f, 0.01f, 0.03f),
        };
        var wing = Add(MeshFactory.Box(new Vector3(1.1f, 0.05f, 0.55f)));
        var ring = Add(MeshFactory.RingSegment(5.1f, 5.5f, 0f, 360f, 0.25f, 48));
        opaque =
        [
            tube,
            new(Add(MeshFactory.Cylinder(0.28f, 1.6f, 20)), Kind.Lit, hull, Vector3.Zero, new Vector3(90f, 0f, 0f)) { OnShip = true },
            new(Add(MeshFactory.Sphere(0.28f, 20, 12)), Kind.Lit, hull, new Vector3(0f, 0f, 0.8f), default, new Vector3(1f, 1f, 1.9f)) { OnShip = true },
            new(wing, Kind.Lit, hull, new Vector3(-0.72f, -0.05f, -0.2f), new Vector3(0f, 18f, -6f)) { OnShip = true },
            new(wing, Kind.Lit, hull, new Vector3(0.72f, -0.05f, -0.2f), new Vector3(0f, -18f, 6f)) { OnShip = true },
            new(Add(MeshFactory.Box(new Vector3(0.05f, 0.42f, 0.45f))), Kind.Lit, new Color(200, 210, 230, 255), new Vector3(0f, 0.3f, -0.55f), new Vector3(-20f, 0f, 0f)) { OnShip = true },
            new(Add(MeshFactory.Box(Vector3.One)), Kind.Lit, new Color(255, 235, 4, 255), new Vector3(3.8f, 1.6f, 11f), new Vector3(20f, 30f, 0f)) { Spin = new Vector3(25f, 40f, 0f) },
            new(Add(MeshFactory.Box(new Vector3(0.8f, 1.6f, 0.8f))), Kind.Lit, new Color(255, 140, 40, 255), new Vector3(-2.2f, -0.8f, 12f), new Vector3(0f, 25f, 10f)) { Spin = new Vector3(0f, -30f, 0f) },
            new(Add(MeshFactory.Sphere(0.9f, 28, 18)), Kind.Lit, new Color(225, 232, 245, 255), new Vector3(4.6f, -1.2f, 14f)),
            new(Add(MeshFactory.Cylinder(0.6f, 1.6f, 24)), Kind.Lit, violet, new Vector3(0.2f, -3.4f, 18f), new Vector3(0f, 0f, 18f)) { Spin = new Vector3(0f, 50f, 0f) },
            new(Add(MeshFactory.Disc(0.8f, 32, doubleSided: true)), Kind.Lit, violet, new Vector3(-2.6f, 3.4f, 18f), new Vector3(0f, 20f, 0f)),
            new(Add(MeshFactory.RingSegment(4.2f, TubeRadius - 0.05f, 120f, 220f, 0.6f, 20)), Kind.Unlit, magenta, new Vector3(0f, 0f, 30f)) { Glow = new Vector3(0.3f, 0.03f, 0.12f) },
        ];
        var ringCyan = Rgba(0f, 0.9f, 1f, 0.85f);
        rings =
        [
            new(ring, Kind.Additive, ringCyan, new Vector3(0f, 0f, 52f)) { Spin = new Vector3(0f, 0f, 20f) },
            new(ring, Kind.Additive, Rgba(1f, 0.18f, 0.53f, 0.85f), new Vector3(0f, 0f, 38f)) { Spin = new Vector3(0f, 0f, -20f) },
            new(ring, Kind.Additive, ringCyan, new Vector3(0f, 0f, 24f)) { Spin = new Vector3(0f, 0f, 20f) },
        ];
        cockpit = new Piece(Add(MeshFactory.Sphere(0.2f, 16, 10)), Kind.Lit, Rgba(0.55f, 0.9f, 1f, 0.55f), new Vector3(0f, 0.2f, 0.35f), default, new Vector3(1f, 0.8f, 1.8f)) { OnShip = true };
        engine = new Piece(Add(MeshFactory.Disc(0.24f, 20)), Kind.Additive, Rgba(0.4f, 0.95f, 1f, 1f), new Vector3(0f, 0f, -0.81f)) { OnShip = true };

        SetLights();

        fonts = new Fonts(fontFolder, [16f, 21f, 28f], boldEm: 37f, world: true);
        var titleAt = new Vector3(1.6f, 3.5f, 17f);
        title = new Text3D(fonts.World, "ZELVANO", titleAt, 0.25f * 40f / TextPixelsPerUnit, new Color(255, 235, 4, 255));
        caption = new Text3D(fonts.World, "testo 3D · città", titleAt + new Vector3(0f, -0.85f, 0f), 0.25f * 20f / TextPixelsPerUnit, Color.White);

        // The ship's exhaust (left behind in the world) and the title's sparkles (around it), at the game's rates.
        exhaust = new Emitter(70f, 0.6f, 3f, 0.32f, Rgba(0.3f, 0.85f, 1f, 0.7f), 120, seed: 1);
        sparkles = new Emitter(30f, 1.4f, 0.5f, 0.22f, Rgba(1f, 0.92f, 0.2f, 0.8f), 80, seed: 2);
        sparkles.Centre = titleAt;

        panel = new GalleryPanel(width, height, fonts);
        PlaceShip();
    }

    private enum Kind
    {
        Lit,
        Unlit,
        Additive,
    }

    public bool ShadersCompiled => lit.IsValid && unlit.IsValid;

    /// <summary>One frame of the scene's motion: the tube's texture, the spinning shapes, the ship's sway, the particles.</summary>
    public void Update(float dt)
    {
        time += dt;
        tubeOffset.Y -= TubeSpeed * dt;
        tubeOffset.Y -= MathF.Floor(tubeOffset.Y);
        foreach (var p in opaque)
        {
            p.Turn(dt);
        }

        foreach (var p in rings)
        {
            p.Turn(dt);
        }

        coinSprite.Turn(dt);
        PlaceShip();

        // The exhaust leaves the engine backwards: its emitter sits behind the ship, turned half round.
        var nozzle = Matrix4x4.CreateFromQuaternion(Space.Euler(0f, 180f, 0f)) * Matrix4x4.CreateTranslation(0f, 0f, -0.85f) * ship;
        exhaust.Step(dt, nozzle, sphere: false, coneDegrees: 10f, radius: 0.08f);
        sparkles.Step(dt, Matrix4x4.Identity, sphere: true, coneDegrees: 0f, radius: 2.2f);
    }

    public void Draw()
    {
        Raylib.ClearBackground(Night);
        Raylib.BeginMode3D(camera);
        lit.SetEye(eye);
        foreach (var p in opaque)
        {
            DrawPiece(p);
        }

        // Blended things: no depth writes, farthest first.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var p in rings)
        {
            DrawPiece(p);
        }

        Raylib.EndBlendMode();
        Rlgl.DisableBackfaceCulling();
        title.Draw();
        caption.Draw();
        DrawCoin();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawPiece(cockpit);
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawPiece(engine);

        // Particles add light, after everything else.
        Rlgl.DisableBackfaceCulling();
        exhaust.Draw(camera, dot);
        sparkles.Draw(camera, dot);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        panel.Draw();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        panel.Dispose();
        title.Dispose();
        caption.Dispose();
        fonts.Dispose();
        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        Raylib.UnloadTexture(grid);
        Raylib.UnloadTexture(coin);
        Raylib.UnloadTexture(dot);
        lit.Dispose();
        unlit.Dispose();
    }

    private static Color Rgba(float r, float g, float b, float a) =>
        new((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f), (byte)MathF.Round(a * 255f));

    /// <summary>Mipmapped and trilinear, as anything seen far down the tube needs.</summary>
    private static Texture2D Filtered(Image image, TextureWrap wrap)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, wrap);
        return texture;
    }

    /// <summary>A cell of a neon grid: cyan lines glowing along two edges and faintly through the middle, on deep blue.</summary>
    private static Texture2D GridTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                var middle = Math.Abs(y - (size / 2));
                var t = MathF.Min(1f, MathF.Max(0f, 1f - (edge / 5f)) + (0.3f * MathF.Max(0f, 1f - (middle / 5f)))) * 0.4f;
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)(10f - (10f * t));
                pixels[i + 1] = (byte)(14f + (215f * t));
                pixels[i + 2] = (byte)(30f + (225f * t));
                pixels[i + 3] = 255;
            }
        }

        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Filtered(image, TextureWrap.Repeat);
        }
    }

    /// <summary>A gold coin with a darker rim, transparent around it.</summary>
    private static Texture2D CoinTexture(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, (int)(size * 0.46f), new Color(184, 169, 3, 255));
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, (int)(size * 0.36f), new Color(255, 235, 4, 255));
        var texture = Filtered(image, TextureWrap.Clamp);
        Raylib.UnloadImage(image);
        return texture;
    }

    private Mesh Add(Zelvano.Engine.Rendering.Mesh source)
    {
        var gpu = Space.Upload(source);
        meshes.Add(gpu);
        return gpu;
    }

    private void SetLights()
    {
        // The sun, a magenta lamp over the rings and a cyan one under the ship; a colour's w is a point light's reach.
        var sun = Space.Mirror(Vector3.Transform(Vector3.UnitZ, Space.Euler(40f, -30f, 0f)));
        Vector4[] positions =
        [
            new(sun, 0f),
            new(Space.Mirror(new Vector3(4.5f, 2.5f, 16f)), 1f),
            new(Space.Mirror(new Vector3(-1.5f, -2.5f, 6f)), 1f),
        ];
        Vector4[] colors =
        [
            new(new Vector3(255f, 240f, 225f) / 255f * 0.75f, 0f),
            new(new Vector3(255f, 46f, 136f) / 255f * 2f, 14f),
            new(new Vector3(0f, 229f, 255f) / 255f * 1.6f, 10f),
        ];
        lit.SetLights(Ambient, positions, colors);
    }

    private void PlaceShip()
    {
        // Slides side to side over five seconds and banks into the slide.
        var phase = (float)(time * 2.0 * Math.PI / 5.0);
        var at = shipHome + new Vector3(MathF.Sin(phase) * 0.9f, 0f, 0f);
        ship = Space.Placement(at, Space.Euler(0f, 0f, -MathF.Cos(phase) * 22f), Vector3.One);
    }

    private void DrawPiece(Piece p)
    {
        var world = p.OnShip ? p.Local * ship : p.Local;
        var material = p.Kind == Kind.Lit
            ? lit.For(p.Texture.Id != 0 ? p.Texture : white, p.Color)
            : unlit.For(p.Texture.Id != 0 ? p.Texture : white, p.Color, p == tube ? tubeOffset : Vector2.Zero, p.Glow);
        Raylib.DrawMesh(p.Mesh, material, Space.ForRaylib(world));
    }

    private void DrawCoin()
    {
        const float half = 128f / 80f * 0.5f;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Space.ForRaylib(coinSprite.Local));
        Rlgl.SetTexture(coin.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-half, half, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-half, -half, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(half, -half, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(half, half, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    /// <summary>Where a thing sits under its parent (the ship or the scene), turning about its own axes if it spins.</summary>
    private class Placement(Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        private readonly Vector3 position = position;
        private readonly Vector3 scale = scale ?? Vector3.One;
        private Quaternion rotation = Space.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Degrees a second about the thing's own axes.</summary>
        public Vector3 Spin { get; init; }

        public Matrix4x4 Local { get; private set; } = Space.Placement(position, Space.Euler(euler.X, euler.Y, euler.Z), scale ?? Vector3.One);

        public void Turn(float dt)
        {
            if (Spin == Vector3.Zero)
            {
                return;
            }

            var step = Spin * dt;
            rotation = Quaternion.Normalize(rotation * Space.Euler(step.X, step.Y, step.Z));
            Local = Space.Placement(position, rotation, scale);
        }
    }

    /// <summary>A mesh, its material and its placement.</summary>
    private sealed class Piece(Mesh mesh, Kind kind, Color color, Vector3 position, Vector3 euler = default, Vector3? scale = null)
        : Placement(position, euler, scale)
    {
        public Mesh Mesh { get; } = mesh;

        public Kind Kind { get; } = kind;

        public Color Color { get; } = color;

        public Texture2D Texture { get; init; }

        public Vector3 Glow { get; init; }

        public bool OnShip { get; init; }
    }

    /// <summary>A line of text standing in the scene, drawn from the font's 3D atlas through a model matrix.</summary>
    private sealed class Text3D : IDisposable
    {
        private readonly Font font;
        private readonly IntPtr text;
        private readonly Matrix4x4 model;
        private readonly Vector2 origin;
        private readonly Color color;

        public Text3D(Font font, string line, Vector3 position, float unitsPerEm, Color color)
        {
            this.font = font;
            this.color = color;
            text = Marshal.StringToCoTaskMemUTF8(line);
            var size = Raylib.MeasureTextEx(font, (sbyte*)text, font.BaseSize, 0f);

            // Glyph pixels run right and down from the top left; centred on the position, y turned up.
            var perPixel = unitsPerEm / Fonts.WorldEm;
            origin = new Vector2(-size.X * 0.5f, -size.Y * 0.5f);
            model = Space.ForRaylib(Matrix4x4.CreateScale(perPixel, -perPixel, perPixel) * Matrix4x4.CreateTranslation(position));
        }

        public void Draw()
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(model);
            Raylib.DrawTextEx(font, (sbyte*)text, origin, font.BaseSize, 0f, color);
            Rlgl.PopMatrix();
        }

        public void Dispose() => Marshal.FreeCoTaskMem(text);
    }
}
