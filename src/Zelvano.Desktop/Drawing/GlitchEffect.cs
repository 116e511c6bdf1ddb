using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The glitch camera's broken picture: the 3D scene is drawn into a texture of the window's size, then onto the
/// screen through a shader that tears bands of rows sideways, splits the colours, adds scan lines, snow and now and
/// then a bar of magenta. The damage changes a dozen times a second and grows with the camera's glitch amount. The
/// UI is drawn afterwards, over the clean screen, so a warning on it stays readable.
/// </summary>
internal sealed class GlitchEffect : IDisposable
{
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float amount;
        uniform float time;
        out vec4 finalColor;

        float hash(float n) { return fract(sin(n) * 43758.5453); }

        void main()
        {
            vec2 uv = fragTexCoord;
            float tick = floor(time * 12.0);

            // Bands of rows torn sideways, a few at a time, different ones every tick.
            float band = floor(uv.y * 28.0);
            float torn = step(1.0 - 0.3 * amount, hash(band * 13.17 + tick * 7.31));
            uv.x += torn * (hash(band + tick * 3.7) - 0.5) * 0.22 * amount;

            // Now and then a block of the picture slips down.
            float slip = step(0.82, hash(tick * 1.91)) * step(abs(uv.y - hash(tick * 5.3)), 0.12);
            uv.y += slip * 0.05 * amount;

            // The colours fall apart sideways.
            float split = (0.004 + 0.012 * hash(tick * 2.13)) * amount;
            vec3 c;
            c.r = texture(texture0, vec2(uv.x + split, uv.y)).r;
            c.g = texture(texture0, uv).g;
            c.b = texture(texture0, vec2(uv.x - split, uv.y)).b;

            // Scan lines and snow.
            c *= 0.82 + 0.18 * sin(gl_FragCoord.y * 3.14159);
            float snow = hash(dot(gl_FragCoord.xy, vec2(12.9898, 78.233)) + tick * 0.618);
            c = mix(c, vec3(snow), 0.14 * amount);

            // A magenta bar across a band, and a little of it everywhere.
            float bar = step(0.965, hash(band * 3.71 + tick * 1.37)) * amount;
            c = mix(c, vec3(1.0, 0.18, 0.53), 0.55 * bar);
            c += vec3(0.06, 0.0, 0.04) * amount;
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int amountLocation;
    private readonly int timeLocation;
    private RenderTexture2D target;

    public GlitchEffect()
    {
        shader = Raylib.LoadShaderFromMemory(FullScreenPass.VertexCode, FragmentCode);
        amountLocation = Raylib.GetShaderLocation(shader, "amount");
        timeLocation = Raylib.GetShaderLocation(shader, "time");
    }

    /// <summary>The shader compiled (raylib falls back to its default one when it does not).</summary>
    public bool IsValid => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sends the drawing that follows into the effect's texture, cleared to <paramref name="background"/>.</summary>
    public void Begin(int width, int height, Color background)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(background);
    }

    /// <summary>Puts the texture on the screen through the shader at <paramref name="amount"/>, 0 to 1.</summary>
    public void End(float amount, float time)
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(shader, amountLocation, Math.Clamp(amount, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, timeLocation, time, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);

        // Render textures are stored bottom row first: a negative height turns the picture the right way up.
        var texture = target.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Release();
        if (IsValid)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
