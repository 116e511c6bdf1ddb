using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The glow around bright things: the 3D scene is drawn into a texture of the window's size; what is brighter
/// than <see cref="Threshold"/> is kept in a texture a quarter of its size, blurred there across and down, and added
/// back over the picture as it goes onto the screen. Surfaces darker than the threshold keep their colours exactly
/// (the hazard magenta is one of them, its bright rims are not), so the glow lights the dark around neon edges,
/// sparks, coins and engines without washing out what they sit on. The UI is drawn afterwards, crisp.
/// </summary>
/// <remarks>
/// Under the software rasteriser the cost is in how many pixels each pass covers: the bright pass and the blur run
/// on a sixteenth of the pixels, and the final pass reads the two textures once a pixel. Every pass keeps the
/// render textures' own row order (a negative source height), so the scene and the glow line up when sampled with
/// the same coordinates.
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

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Four bilinear taps a full-size texel off the centre average the 4 × 4 pixels a small texel covers.
    private const string BrightCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        uniform float knee;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2( texel.x, -texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-texel.x,  texel.y)).rgb
                   + texture(texture0, fragTexCoord + vec2( texel.x,  texel.y)).rgb;
            c *= 0.25;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            finalColor = vec4(c * smoothstep(threshold, threshold + knee, luma), 1.0);
        }
        """;

    // A nine-tap Gaussian read in five bilinear fetches; step is one texel along the blur's direction, widened.
    private const string BlurCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + step * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - step * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + step * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - step * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string CompositeCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * intensity;
            finalColor = vec4(c, 1.0);
        }
        """;

    // How far apart the blur's taps are, in small texels: wider than one so the glow spreads past the rims.
    private const float Spread = 1.5f;

    private readonly Shader bright;
    private readonly Shader blur;
    private readonly Shader composite;
    private readonly int brightTexel;
    private readonly int blurStep;
    private readonly int compositeGlow;
    private RenderTexture2D scene;
    private RenderTexture2D glowA;
    private RenderTexture2D glowB;

    public BloomEffect()
    {
        bright = Raylib.LoadShaderFromMemory(VertexCode, BrightCode);
        blur = Raylib.LoadShaderFromMemory(VertexCode, BlurCode);
        composite = Raylib.LoadShaderFromMemory(VertexCode, CompositeCode);
        brightTexel = Raylib.GetShaderLocation(bright, "texel");
        blurStep = Raylib.GetShaderLocation(blur, "step");
        compositeGlow = Raylib.GetShaderLocation(composite, "glow");
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "threshold"), Threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "knee"), Knee, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, Raylib.GetShaderLocation(composite, "intensity"), Intensity, ShaderUniformDataType.Float);
    }

    /// <summary>All three programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool IsValid => Valid(bright) && Valid(blur) && Valid(composite);

    /// <summary>Sends the drawing that follows into the scene texture, cleared to <paramref name="background"/>.</summary>
    public void Begin(int width, int height, Color background)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (scene.Id == 0 || scene.Texture.Width != width || scene.Texture.Height != height)
        {
            Release();
            scene = Raylib.LoadRenderTexture(width, height);
            var w = Math.Max(width / Downscale, 1);
            var h = Math.Max(height / Downscale, 1);
            glowA = Raylib.LoadRenderTexture(w, h);
            glowB = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(glowA.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(glowB.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(glowA.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(glowB.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(scene);
        Raylib.ClearBackground(background);
    }

    /// <summary>Finds the glow, blurs it and puts the scene with its glow on the screen.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        var source = scene.Texture;
        var small = glowA.Texture;

        // Every pass writes an opaque colour, so it replaces what its target held last frame.
        Pass(glowA, bright, source, brightTexel, new Vector2(1f / source.Width, 1f / source.Height));
        Pass(glowB, blur, glowA.Texture, blurStep, new Vector2(Spread / small.Width, 0f));
        Pass(glowA, blur, glowB.Texture, blurStep, new Vector2(0f, Spread / small.Height));

        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValueTexture(composite, compositeGlow, glowA.Texture);
        Raylib.DrawTextureRec(source, new Rectangle(0f, 0f, source.Width, -source.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Release();
        Unload(bright);
        Unload(blur);
        Unload(composite);
    }

    private static void Pass(RenderTexture2D target, Shader shader, Texture2D from, int location, Vector2 value)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2);
        var dest = new Rectangle(0f, 0f, target.Texture.Width, target.Texture.Height);
        Raylib.DrawTexturePro(from, new Rectangle(0f, 0f, from.Width, -from.Height), dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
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
        foreach (var t in new[] { scene, glowA, glowB })
        {
            if (t.Id != 0)
            {
                Raylib.UnloadRenderTexture(t);
            }
        }

        scene = default;
        glowA = default;
        glowB = default;
    }
}
