using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The glow around bright things: what lights itself in the scene is drawn into a texture a quarter of the
/// window's size each way; what is brighter there than <see cref="Threshold"/> is kept, blurred across, and added
/// over the screen, blurred down as it is added, where there is any. Surfaces darker than the threshold keep their
/// colours exactly (the hazard magenta is one of them, its bright rims are not), so the glow lights the dark around
/// neon edges, sparks, coins and engines without washing out what they sit on. The UI is drawn after the glow is
/// added, crisp.
/// </summary>
/// <remarks>
/// Under the software rasteriser the cost is less in the pixels than in the waits: the first read of a texture
/// drawn into earlier makes llvmpipe finish what it was given before it. Found before the window's frame and added
/// in it, the glow made the driver finish its source and passes, and then the window's 3D picture so far, in the
/// middle of every frame. So the glow is found after a frame's drawing has been handed over (its small source, the
/// frame's self-lit things drawn again, and its passes) and added to the next frame, whose drawing is by then far
/// behind it: a frame's glow is that of the frame before, one step of the game later, which at the blur's width
/// does not show. A full-window textured pass costs about as much as the tube itself, so every pass but the last
/// runs on a sixteenth of the pixels, and the glow is added in tiles of 8 × 8 of its texels: a tiny pass finds the
/// brightest texel each tile's blur reaches and the tiles' vertex shader drops every tile without glow, in a run
/// most of the screen. Both small passes read the small picture alone (the tiles' pass finds the bright texels
/// within the blur's reach, not the blurred ones) and draw into one texture, the glow on its left and the tiles'
/// peaks in a strip on its right, and the blur down is done as the glow is added. Every pass keeps the render
/// textures' own row order (a negative source height), so the textures line up when sampled with the same
/// coordinates.
/// </remarks>
internal sealed class BloomEffect : IDisposable
{
    /// <summary>Luminance from which a pixel starts to glow; full glow a knee above it.</summary>
    public const float Threshold = 0.55f;
    public const float Knee = 0.3f;

    /// <summary>How much of the blurred glow is added back.</summary>
    public const float Intensity = 1.1f;

    /// <summary>The glow's textures are this many times smaller than the window each way.</summary>
    public const int Downscale = 4;

    // The bright part of the small picture, blurred across in the same pass: each of the blur's five taps reads
    // the two texels it falls between and keeps what is brighter than the threshold in each, as a separate
    // bright pass would have kept it before the blur read it.
    private const string BrightBlurCode = """
        #version 330
        uniform sampler2D texture0;
        uniform float threshold;
        uniform float knee;
        uniform float spread;
        out vec4 finalColor;
        ivec2 last;
        vec3 bright(ivec2 at)
        {
            vec3 c = texelFetch(texture0, clamp(at, ivec2(0), last), 0).rgb;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            return c * smoothstep(threshold, threshold + knee, luma);
        }
        vec3 tap(float offset)
        {
            float x = gl_FragCoord.x - 0.5 + offset;
            float left = floor(x);
            ivec2 at = ivec2(int(left), int(gl_FragCoord.y));
            return mix(bright(at), bright(at + ivec2(1, 0)), x - left);
        }
        void main()
        {
            last = textureSize(texture0, 0) - 1;
            vec3 c = tap(0.0) * 0.2270270270;
            c += tap(spread * 1.3846153846) * 0.3162162162;
            c += tap(-spread * 1.3846153846) * 0.3162162162;
            c += tap(spread * 3.2307692308) * 0.0702702703;
            c += tap(-spread * 3.2307692308) * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    // Each texel of the peaks' strip (it starts at column stripX): the brightest part of the small picture's bright
    // texels that the blur carries into its tile's 8 × 8 glow texels (the blur's taps and the bilinear reads reach
    // 7 texels each way).
    private const string PeakCode = """
        #version 330
        uniform sampler2D texture0;
        uniform float threshold;
        uniform float knee;
        uniform int stripX;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 first = (ivec2(gl_FragCoord.xy) - ivec2(stripX, 0)) * 8 - 7;
            float peak = 0.0;
            for (int y = 0; y < 22; y++)
            {
                for (int x = 0; x < 22; x++)
                {
                    vec3 c = texelFetch(texture0, clamp(first + ivec2(x, y), ivec2(0), last), 0).rgb;
                    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
                    c *= smoothstep(threshold, threshold + knee, luma);
                    peak = max(peak, max(c.r, max(c.g, c.b)));
                }
            }

            finalColor = vec4(peak, 0.0, 0.0, 1.0);
        }
        """;

    // A tile of the glow, added to the screen; its colour carries which tile it is (column and row over their
    // counts), whose peak is read from the strip.
    private const string TileVertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform vec2 tiles;
        uniform int stripX;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            ivec2 tile = ivec2(vertexColor.rg * tiles);
            float peak = texelFetch(texture0, tile + ivec2(stripX, 0), 0).r;
            gl_Position = peak > 0.004 ? mvp * vec4(vertexPosition, 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    // The glow blurred across, blurred down as it is added: a nine-tap Gaussian read in five bilinear fetches;
    // step is one small texel down, widened. Nothing is read from the peaks' strip on the right (edgeU).
    private const string TileFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        uniform vec2 step;
        uniform float edgeU;
        out vec4 finalColor;
        void main()
        {
            vec2 at = vec2(min(fragTexCoord.x, edgeU), fragTexCoord.y);
            vec3 c = texture(texture0, at).rgb * 0.2270270270;
            c += texture(texture0, at + step * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, at - step * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, at + step * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, at - step * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c * intensity, 1.0);
        }
        """;

    /// <summary>Glow texels a tile is wide and high.</summary>
    private const int Tile = 8;

    // How far apart the blur's taps are, in small texels: wider than one so the glow spreads past the rims.
    private const float Spread = 1.5f;

    private readonly Shader bright;
    private readonly Shader peak;
    private readonly Shader tiles;
    private readonly int tileStep;
    private readonly int tileCounts;
    private readonly int tileStrip;
    private readonly int tileEdge;
    private readonly int peakStrip;
    private RenderTexture2D scene;
    private RenderTexture2D glow;
    private int columns;
    private int rows;
    private int screenWidth;
    private int screenHeight;

    public BloomEffect()
    {
        bright = Raylib.LoadShaderFromMemory(FullScreenPass.VertexCode, BrightBlurCode);
        peak = Raylib.LoadShaderFromMemory(FullScreenPass.VertexCode, PeakCode);
        tiles = Raylib.LoadShaderFromMemory(TileVertexCode, TileFragmentCode);
        tileStep = Raylib.GetShaderLocation(tiles, "step");
        tileCounts = Raylib.GetShaderLocation(tiles, "tiles");
        tileStrip = Raylib.GetShaderLocation(tiles, "stripX");
        tileEdge = Raylib.GetShaderLocation(tiles, "edgeU");
        peakStrip = Raylib.GetShaderLocation(peak, "stripX");
        foreach (var s in new[] { bright, peak })
        {
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "threshold"), Threshold, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "knee"), Knee, ShaderUniformDataType.Float);
        }

        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "spread"), Spread, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(tiles, Raylib.GetShaderLocation(tiles, "intensity"), Intensity, ShaderUniformDataType.Float);
    }

    /// <summary>All three programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool IsValid => Valid(bright) && Valid(peak) && Valid(tiles);

    /// <summary>
    /// Sends the drawing that follows (what lights itself in the frame's scene) into a texture a quarter of the
    /// window's size each way, cleared to <paramref name="background"/>: the glow's source. Called once the frame's
    /// drawing on the screen is done: switching render targets in the middle of it would make the software
    /// rasteriser draw the window in two passes.
    /// </summary>
    public void Begin(int width, int height, Color background)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var w = Math.Max(width / Downscale, 1);
        var h = Math.Max(height / Downscale, 1);
        if (scene.Id == 0 || scene.Texture.Width != w || scene.Texture.Height != h || screenWidth != width || screenHeight != height)
        {
            Release();
            screenWidth = width;
            screenHeight = height;
            columns = (w + Tile - 1) / Tile;
            rows = (h + Tile - 1) / Tile;
            scene = Raylib.LoadRenderTexture(w, h);

            // The glow, and the peaks' strip beside it: one target for both passes.
            glow = Raylib.LoadRenderTexture(w + columns, h);
            foreach (var t in new[] { scene.Texture, glow.Texture })
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            }

            Raylib.SetShaderValue(peak, peakStrip, w, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(tiles, tileStrip, w, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(tiles, tileCounts, new Vector2(columns, rows), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(tiles, tileEdge, (w - 0.5f) / (w + columns), ShaderUniformDataType.Float);
        }

        Raylib.BeginTextureMode(scene);
        Raylib.ClearBackground(background);
    }

    /// <summary>Finds the glow in the small picture, blurs it across and finds the tiles it reaches, ready for <see cref="Draw"/>.</summary>
    public void End()
    {
        Raylib.EndTextureMode();

        // Every pass writes an opaque colour, so it replaces what its target held last frame. Both read only the
        // small picture: the second does not wait for the first. Raylib's y runs down the target: the strip's
        // rows are the bottom ones, where the texture's own rows begin.
        var w = scene.Texture.Width;
        var h = scene.Texture.Height;
        Raylib.BeginTextureMode(glow);
        Pass(bright, new Rectangle(0f, 0f, w, h));
        Pass(peak, new Rectangle(w, h - rows, columns, rows));
        Raylib.EndTextureMode();
    }

    /// <summary>Whether a glow was found for a window of this size.</summary>
    public bool Ready(int width, int height) => glow.Id != 0 && screenWidth == Math.Max(width, 1) && screenHeight == Math.Max(height, 1);

    /// <summary>Adds the glow <see cref="End"/> found to what is being drawn on the screen.</summary>
    public void Draw() => DrawTiles(screenWidth, screenHeight);

    public void Dispose()
    {
        Release();
        Unload(bright);
        Unload(peak);
        Unload(tiles);
    }

    /// <summary>Draws the small picture through <paramref name="shader"/> over <paramref name="dest"/> of the glow's target.</summary>
    private void Pass(Shader shader, Rectangle dest)
    {
        var from = scene.Texture;
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from, new Rectangle(0f, 0f, from.Width, -from.Height), dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// One quad a tile texel, bottom row first like the textures; a tile's colour is where its texel is, which the
    /// vertex shader reads to drop the tile when its glow is nil.
    /// </summary>
    private void DrawTiles(int width, int height)
    {
        var glow = this.glow.Texture;
        var small = scene.Texture;
        var tileWidth = width * (float)Tile / small.Width;
        var tileHeight = height * (float)Tile / small.Height;

        // The glow is the texture's left part, as wide as the small picture.
        var uScale = small.Width / (float)glow.Width;
        Raylib.BeginShaderMode(tiles);
        Raylib.BeginBlendMode(BlendMode.Additive);

        Raylib.SetShaderValue(tiles, tileStep, new Vector2(0f, Spread / glow.Height), ShaderUniformDataType.Vec2);
        Rlgl.SetTexture(glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var r = 0; r < rows; r++)
        {
            // Texture rows count up from the bottom of the screen.
            var bottom = height - (r * tileHeight);
            var top = MathF.Max(0f, height - ((r + 1) * tileHeight));
            var v0 = 1f - (top / height);
            var v1 = 1f - (bottom / height);
            var g = (byte)Math.Clamp((int)MathF.Round((r + 0.5f) / rows * 255f), 0, 255);
            for (var c = 0; c < columns; c++)
            {
                var left = c * tileWidth;
                var right = MathF.Min(width, (c + 1) * tileWidth);
                var rr = (byte)Math.Clamp((int)MathF.Round((c + 0.5f) / columns * 255f), 0, 255);
                Rlgl.Color4ub(rr, g, 0, 255);
                Corner(left, top, left / width * uScale, v0);
                Corner(left, bottom, left / width * uScale, v1);
                Corner(right, bottom, right / width * uScale, v1);
                Corner(right, top, right / width * uScale, v0);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private static void Unload(Shader s)
    {
        if (Valid(s))
        {
            Raylib.UnloadShader(s);
        }
    }

    private void Release()
    {
        foreach (var t in new[] { scene, glow })
        {
            if (t.Id != 0)
            {
                Raylib.UnloadRenderTexture(t);
            }
        }

        scene = default;
        glow = default;
    }
}
