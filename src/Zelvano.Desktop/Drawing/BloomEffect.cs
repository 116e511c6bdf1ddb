using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The glow around bright things: what lights itself in the scene is drawn, before the frame's drawing on the
/// screen begins, into a texture a quarter of the window's size each way; what is brighter there than
/// <see cref="Threshold"/> is kept, blurred across, and added over the screen, blurred down as it is added, where
/// there is any. Surfaces darker than the threshold keep their colours exactly (the hazard magenta is one of them,
/// its bright rims are not), so the glow lights the dark around neon edges, sparks, coins and engines without
/// washing out what they sit on. The UI is drawn afterwards, crisp.
/// </summary>
/// <remarks>
/// Under the software rasteriser a full-window textured pass costs about as much as the tube itself, so every pass
/// but the last runs on a sixteenth of the pixels, and the glow is added only in the tiles of 8 × 8 of its texels
/// that the scene marks in <see cref="Tiles"/> (the screen's boxes around what lights itself, widened by the
/// blur's reach): in a run most of the screen has none. The tiles are found on the CPU because anything the
/// drawing reads back before the frame is done makes llvmpipe finish what it has been given so far: a vertex
/// shader that read which tiles glow from a texture made it rasterise the 3D picture in the middle of the frame
/// and wait for it. A pass that reads what the pass before drew waits for it too, so the bright part is kept and
/// blurred across in one pass, and the blur down is done as the glow is added. Every pass keeps the render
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

    // The glow blurred across, blurred down as it is added: a nine-tap Gaussian read in five bilinear fetches;
    // step is one small texel down, widened.
    private const string TileFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec2 at = fragTexCoord;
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

    // How many small texels the blur carries the glow each way: its farthest tap and the bilinear read beside it.
    private static readonly int GlowTexels = (int)MathF.Ceiling((Spread * 3.2307692308f) + 1f);

    private readonly Shader bright;
    private readonly Shader tiles;
    private readonly int tileStep;
    private RenderTexture2D scene;
    private RenderTexture2D glow;
    private int screenWidth;
    private int screenHeight;

    public BloomEffect()
    {
        bright = Raylib.LoadShaderFromMemory(FullScreenPass.VertexCode, BrightBlurCode);
        tiles = Raylib.LoadShaderFromMemory(FullScreenPass.VertexCode, TileFragmentCode);
        tileStep = Raylib.GetShaderLocation(tiles, "step");
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "threshold"), Threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "knee"), Knee, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "spread"), Spread, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(tiles, Raylib.GetShaderLocation(tiles, "intensity"), Intensity, ShaderUniformDataType.Float);
    }

    /// <summary>Both programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool IsValid => Valid(bright) && Valid(tiles);

    /// <summary>The tiles of the screen the glow may reach this frame, sized by <see cref="Resize"/>; the scene marks them.</summary>
    public GlowTiles Tiles { get; } = new();

    /// <summary>How far the glow spreads past what makes it, in screen pixels: the blur's reach in small texels, each way.</summary>
    public float Reach => (GlowTexels + 1) * Downscale;

    /// <summary>Makes the glow's textures for a window of this size, when it changed.</summary>
    public void Resize(int width, int height)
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
            scene = Raylib.LoadRenderTexture(w, h);
            glow = Raylib.LoadRenderTexture(w, h);
            foreach (var t in new[] { scene.Texture, glow.Texture })
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            }

            Tiles.Resize(width, height, new Vector2(width * (float)Tile / w, height * (float)Tile / h));
        }
    }

    /// <summary>
    /// Sends the drawing that follows (what lights itself in the frame's scene) into a texture a quarter of the
    /// window's size each way, cleared to <paramref name="background"/>: the glow's source. Called after
    /// <see cref="Resize"/> and before the frame's drawing on the screen begins: switching render targets in the
    /// middle of it would make the software rasteriser draw the window in two passes.
    /// </summary>
    public void Begin(Color background)
    {
        Raylib.BeginTextureMode(scene);
        Raylib.ClearBackground(background);
    }

    /// <summary>Finds the glow in the small picture and blurs it across, ready for <see cref="Draw"/>.</summary>
    public void End()
    {
        Raylib.EndTextureMode();

        // The pass writes an opaque colour, so it replaces what its target held last frame.
        var w = scene.Texture.Width;
        var h = scene.Texture.Height;
        Raylib.BeginTextureMode(glow);
        Raylib.BeginShaderMode(bright);
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0f, 0f, w, -h), new Rectangle(0f, 0f, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Adds the glow <see cref="End"/> found to what is being drawn on the screen.</summary>
    public void Draw()
    {
        if (!Tiles.None)
        {
            DrawTiles(screenWidth, screenHeight);
        }
    }

    public void Dispose()
    {
        Release();
        Unload(bright);
        Unload(tiles);
    }

    /// <summary>One quad a marked tile, bottom row first like the textures.</summary>
    private void DrawTiles(int width, int height)
    {
        var glow = this.glow.Texture;
        var tileWidth = width * (float)Tile / glow.Width;
        var tileHeight = height * (float)Tile / glow.Height;
        Raylib.BeginShaderMode(tiles);
        Raylib.BeginBlendMode(BlendMode.Additive);

        Raylib.SetShaderValue(tiles, tileStep, new Vector2(0f, Spread / glow.Height), ShaderUniformDataType.Vec2);
        Rlgl.SetTexture(glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var r = 0; r < Tiles.Rows; r++)
        {
            // Texture rows count up from the bottom of the screen.
            var bottom = height - (r * tileHeight);
            var top = MathF.Max(0f, height - ((r + 1) * tileHeight));
            var v0 = 1f - (top / height);
            var v1 = 1f - (bottom / height);
            for (var c = 0; c < Tiles.Columns; c++)
            {
                if (!Tiles[c, r])
                {
                    continue;
                }

                // A run of marked tiles in the row is one quad.
                var end = c;
                while (end + 1 < Tiles.Columns && Tiles[end + 1, r])
                {
                    end++;
                }

                var left = c * tileWidth;
                var right = MathF.Min(width, (end + 1) * tileWidth);
                Corner(left, top, left / width, v0);
                Corner(left, bottom, left / width, v1);
                Corner(right, bottom, right / width, v1);
                Corner(right, top, right / width, v0);
                c = end;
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
