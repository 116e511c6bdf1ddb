using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The peer's two mesh shaders: a lit one (texture times colour, ambient plus a diffuse term and a highlight for
/// each of the scene's lights, written out for each, directional or point with a reach) and an unlit one, for the
/// tube and the glowing pieces. Each comes
/// with the material raylib draws a mesh with. The gallery's lit pieces never scroll their texture; the run's lit
/// tube does, and takes its texture coordinates as the game places them (see <see cref="UvPlacement"/>).
/// </summary>
internal sealed unsafe class MeshShader : IDisposable
{
    // The gallery's lit pieces use their coordinates as they come; its unlit ones move them by the offset.
    private const string AsTheyCome = "uv = vertexTexCoord;";
    private const string Offset = "uv = vertexTexCoord + uvOffset;";

    // As the game's renderer places them: scaled, moved by the offset, then v turned over (the engine's v runs up
    // from an image's bottom row, raylib's images start at the top).
    private const string AsTheGame = "vec2 placed = vertexTexCoord * uvScale + uvOffset; uv = vec2(placed.x, 1.0 - placed.y);";

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 uv;
        out vec3 worldPosition;
        out vec3 normal;
        void main()
        {
            {UV}
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit fragment shader, written for the scene's lights: {ARRAYS} declares them, {LIGHTS} adds each one's
    // lines. A loop over a light count would cost more: the software rasteriser runs the loop's branches for every pixel.
    private const string LitFragment = """
        #version 330
        in vec2 uv;
        in vec3 worldPosition;
        in vec3 normal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 eye;
        {ARRAYS}
        out vec4 finalColor;
        vec3 light;
        vec3 shine;
        void add(vec3 n, vec3 toEye, vec3 l, float falloff, vec3 color)
        {
            float diffuse = max(dot(n, l), 0.0);
            light += color * (diffuse * falloff);
            if (diffuse > 0.0)
            {
                shine += color * (pow(max(dot(n, normalize(l + toEye)), 0.0), 40.0) * falloff * 0.4);
            }
        }

        void main()
        {
            vec4 albedo = texture(texture0, uv) * colDiffuse;
            vec3 n = normalize(normal);
            vec3 toEye = normalize(eye - worldPosition);
            light = ambient;
            shine = vec3(0.0);
            vec3 d;
            float f;
        {LIGHTS}
            finalColor = vec4(albedo.rgb * light + shine, albedo.a);
        }
        """;

    // xyz of a directional light's position is the way it shines; a point light's colour carries its reach in w.
    private const string LightArrays = "uniform vec4 lightPosition[{N}];\nuniform vec4 lightColor[{N}];";
    private const string Directional = "    add(n, toEye, -lightPosition[{I}].xyz, 1.0, lightColor[{I}].rgb);\n";
    private const string Point = """
            d = lightPosition[{I}].xyz - worldPosition;
            f = clamp(1.0 - length(d) / lightColor[{I}].w, 0.0, 1.0);
            add(n, toEye, d / max(length(d), 0.0001), f * f, lightColor[{I}].rgb);

        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 uv;
        void main()
        {
            {UV}
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, uv) * colDiffuse;
            finalColor = vec4(c.rgb + emission, c.a);
        }
        """;

    private readonly int uvOffset;
    private readonly int uvScale;
    private readonly int emission;
    private readonly int ambient;
    private readonly int eye;
    private readonly int lightPosition;
    private readonly int lightColor;
    private Material material;

    private MeshShader(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        uvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
        uvScale = Raylib.GetShaderLocation(shader, "uvScale");
        if (uvScale >= 0)
        {
            Raylib.SetShaderValue(shader, uvScale, Vector2.One, ShaderUniformDataType.Vec2);
        }

        emission = Raylib.GetShaderLocation(shader, "emission");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        eye = Raylib.GetShaderLocation(shader, "eye");
        lightPosition = Raylib.GetShaderLocation(shader, "lightPosition");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public bool IsValid => material.Shader.Id != 0 && material.Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>How a shader takes a vertex's texture coordinate.</summary>
    public enum UvPlacement
    {
        /// <summary>The gallery's: lit pieces as they come, unlit ones moved by the offset.</summary>
        Gallery,

        /// <summary>The game's: moved by the offset, then v turned over.</summary>
        Game,
    }

    /// <summary>The lit shader for lights of these kinds, in the order they are set: 'D' directional, 'P' point.</summary>
    public static MeshShader Lit(string lights, UvPlacement uv = UvPlacement.Gallery)
    {
        var code = new System.Text.StringBuilder();
        for (var i = 0; i < lights.Length; i++)
        {
            code.Append((lights[i] == 'D' ? Directional : Point).Replace("{I}", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }

        var arrays = lights.Length > 0 ? LightArrays.Replace("{N}", lights.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : string.Empty;
        var fragment = LitFragment.Replace("{ARRAYS}", arrays, StringComparison.Ordinal).Replace("{LIGHTS}", code.ToString(), StringComparison.Ordinal);
        return new(LitVertex.Replace("{UV}", uv == UvPlacement.Game ? AsTheGame : AsTheyCome, StringComparison.Ordinal), fragment);
    }

    public static MeshShader Unlit(UvPlacement uv = UvPlacement.Gallery) =>
        new(UnlitVertex.Replace("{UV}", uv == UvPlacement.Game ? AsTheGame : Offset, StringComparison.Ordinal), UnlitFragment);

    /// <summary>The scene's lights, as many and in the order the shader was written for (raylib space; w of a colour a point light's reach).</summary>
    public void SetLights(Vector3 ambientLight, Vector4[] positions, Vector4[] colors)
    {
        var s = material.Shader;
        Raylib.SetShaderValue(s, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(s, lightPosition, positions.AsSpan(), ShaderUniformDataType.Vec4, positions.Length);
        Raylib.SetShaderValueV(s, lightColor, colors.AsSpan(), ShaderUniformDataType.Vec4, colors.Length);
    }

    public void SetEye(Vector3 position) => Raylib.SetShaderValue(material.Shader, eye, position, ShaderUniformDataType.Vec3);

    /// <summary>The material for one draw of a lit mesh whose texture is moved by <paramref name="offset"/>.</summary>
    public Material For(Texture2D texture, Color color, Vector2 offset)
    {
        Raylib.SetShaderValue(material.Shader, uvOffset, offset, ShaderUniformDataType.Vec2);
        return For(texture, color);
    }

    /// <summary>How the game's placement scales the texture for the next draws (1, 1 unless set).</summary>
    public void SetScale(Vector2 scale)
    {
        if (uvScale >= 0)
        {
            Raylib.SetShaderValue(material.Shader, uvScale, scale, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>The material for one draw of a lit mesh.</summary>
    public Material For(Texture2D texture, Color color)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        return material;
    }

    /// <summary>The material for one draw of an unlit mesh, its texture moved by <paramref name="offset"/>.</summary>
    public Material For(Texture2D texture, Color color, Vector2 offset, Vector3 glow)
    {
        Raylib.SetShaderValue(material.Shader, uvOffset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(material.Shader, emission, glow, ShaderUniformDataType.Vec3);
        return For(texture, color);
    }

    public void Dispose()
    {
        if (material.Maps == null)
        {
            return;
        }

        // UnloadMaterial would unload the textures in its maps too; they belong to the scene.
        Raylib.UnloadShader(material.Shader);
        Raylib.MemFree(material.Maps);
        material = default;
    }
}
