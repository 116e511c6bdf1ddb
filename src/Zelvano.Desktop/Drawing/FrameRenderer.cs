using Raylib_cs;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Rendering;
using Color = Zelvano.Engine.Rendering.Color;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The game's renderer through Raylib-cs: clears to the main camera's background, draws the 3D scene through that
/// camera, then the UI canvases over it. GPU resources are made when a frame is prepared, before its drawing begins,
/// and kept in caches keyed by the engine's assets; what no frame has used for a while is freed, also between frames.
/// With <see cref="Bloom"/> on, the glow of the 3D picture (see <see cref="BloomEffect"/>) is added to it before the UI.
/// </summary>
public sealed class FrameRenderer(Log log) : IFrameRenderer
{
    // Looking for unused GPU copies every frame would cost more than it frees.
    private const int SweepInterval = 120;

    private static readonly Color NoCameraBackground = new(10f / 255f, 14f / 255f, 30f / 255f, 1f);

    private readonly Log log = log;
    private Resources? resources;
    private Camera? camera;
    private int frame;
    private bool prepared;
    private bool glowing;
    private bool glowReady;
    private int glowFrame = -1;
    private World? glowPicture;
    private bool disposed;

    /// <summary>Meshes, blended items and particle systems drawn in the last frame (0 without a camera).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Whether the 3D picture glows (the <c>render.bloom</c> key); on by default.</summary>
    public bool Bloom { get; set; } = true;

    /// <summary>Whether the last frame drawn found its glow (off when asked, or when its shaders did not compile).</summary>
    public bool BloomDrawnLastFrame { get; private set; }

    /// <summary>
    /// Makes what the first frame would otherwise make in its drawing, while there is nothing else for the window's
    /// thread to do (the start-up's worker still builds the scene): the fonts, the scene's shaders and the glow's
    /// programs and targets at <paramref name="width"/>×<paramref name="height"/>, each glow pass run once on its
    /// own targets (the software renderer compiles a program the first time it draws with it). Nothing reaches the
    /// screen: the first frame clears the picture before it draws.
    /// </summary>
    public void Warm(int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var r = resources ??= new Resources(log);
        if (Bloom && r.Bloom is { } bloom)
        {
            bloom.Begin(width, height, Raylib_cs.Color.Black);
            bloom.End();
            bloom.Draw();
        }

        // The panels' shapes and a text atlas, blended onto the window's own picture as the UI draws them.
        var face = r.Fonts.Default.UiFace(16f, boldWeight: false);
        var shape = new Rectangle(0f, 0f, 8f, 8f);
        Raylib.DrawRectangleRounded(shape, 0.5f, UiStyle.CornerSegments, new Raylib_cs.Color(0, 0, 0, 1));
        Raylib.DrawTexturePro(face.Texture, shape, shape, System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(0, 0, 0, 1));
        Rlgl.DrawRenderBatchActive();
    }

    public void Prepare(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        var r = resources ??= new Resources(log);
        frame++;

        // The last frame has been drawn: atlases replaced by grown ones are no longer used.
        r.Fonts.FreeRetired();
        if (frame % SweepInterval == 0)
        {
            r.Sweep(frame);
        }

        // A world drawn behind this one's UI (the menu's demo run) gives the picture and its camera.
        var picture = world.Rendering.Backdrop ?? world;
        var main = Camera.Main(picture);
        camera = main != null && main.Enabled ? main : null;
        glowing = false;
        if (camera != null)
        {
            r.Scene.Prepare(picture, camera, frame);

            // A broken camera's picture has no glow: the glitch pass has its own texture.
            glowing = Bloom && camera.glitch <= 0f && r.Bloom != null;
        }

        // The glow found at the end of the last frame shows in this one only if it is of the same picture.
        glowReady = glowing && glowFrame == frame - 1 && ReferenceEquals(glowPicture, picture);
        glowPicture = picture;

        r.Ui.Prepare(world, frame);
        prepared = true;
    }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!prepared)
        {
            Prepare(world);
        }

        prepared = false;
        var r = resources!;
        Raylib.ClearBackground(Colors.ToRaylib(camera != null ? camera.backgroundColor : NoCameraBackground));
        DrawnLastFrame = 0;
        if (camera != null)
        {
            // A glitching camera's picture goes through the effect; the UI is drawn over it, clean.
            var glitch = camera.glitch > 0f ? r.Glitch : null;
            glitch?.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Colors.ToRaylib(camera.backgroundColor));
            r.Scene.Draw(camera, frame, keep: glowing);
            DrawnLastFrame = r.Scene.DrawnLastFrame;
            glitch?.End(camera.glitch, (float)(world.Rendering.Backdrop ?? world).Time.UnscaledTime);
            if (glowReady && r.Bloom!.Ready(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                r.Bloom.Draw();
            }
        }

        BloomDrawnLastFrame = glowing;
        r.Ui.Draw(world, frame);

        // This frame's glow is found once its picture has been given to the driver, to be added to the next
        // frame (see BloomEffect).
        if (glowing)
        {
            r.Bloom!.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Colors.ToRaylib(camera!.backgroundColor));
            r.Scene.Draw(camera, frame, glowOnly: true);
            r.Bloom.End();
            glowFrame = frame;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        resources?.Dispose();
        resources = null;
    }

    private sealed class Resources : IDisposable
    {
        private readonly Log log;
        private GlitchEffect? glitch;
        private bool glitchChecked;
        private BloomEffect? bloom;
        private bool bloomChecked;

        public Resources(Log log)
        {
            this.log = log;
            Fonts = new FontLibrary(log, FontLibrary.ShippedFolder);
            Scene = new SceneRenderer(Meshes, Textures, Fonts, Texts, log);
            Ui = new UiRenderer(Fonts, Texts, Textures);
            if (!Scene.ShaderCompiled)
            {
                log.Error("Drawing: the scene shader did not compile; meshes are drawn without lights or texture offsets.");
            }
        }

        public MeshCache Meshes { get; } = new();

        public TextureCache Textures { get; } = new();

        public TextCache Texts { get; } = new();

        public FontLibrary Fonts { get; }

        public SceneRenderer Scene { get; }

        public UiRenderer Ui { get; }

        /// <summary>Made the first time a glitching camera draws; null when its shader did not compile.</summary>
        public GlitchEffect? Glitch
        {
            get
            {
                if (!glitchChecked)
                {
                    glitchChecked = true;
                    glitch = new GlitchEffect();
                    if (!glitch.IsValid)
                    {
                        log.Error("Drawing: the glitch shader did not compile; the glitch camera draws a clean picture.");
                        glitch.Dispose();
                        glitch = null;
                    }
                }

                return glitch;
            }
        }

        /// <summary>Made the first time a frame glows; null when its shaders did not compile.</summary>
        public BloomEffect? Bloom
        {
            get
            {
                if (!bloomChecked)
                {
                    bloomChecked = true;
                    bloom = new BloomEffect();
                    if (!bloom.IsValid)
                    {
                        log.Error("Drawing: the glow shaders did not compile; the scene is drawn without its glow.");
                        bloom.Dispose();
                        bloom = null;
                    }
                }

                return bloom;
            }
        }

        public void Sweep(int frame)
        {
            Meshes.Sweep(frame);
            Textures.Sweep(frame);
            Texts.Sweep(frame);
        }

        public void Dispose()
        {
            glitch?.Dispose();
            bloom?.Dispose();
            Scene.Dispose();
            Meshes.Dispose();
            Textures.Dispose();
            Fonts.Dispose();
            Texts.Clear();
        }
    }
}
