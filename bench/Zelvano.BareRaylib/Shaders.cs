using System.Numerics;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The peer's two mesh shaders: a lit one (texture times colour, ambient plus a diffuse term and a highlight for
/// each light, directional or point with a reach) and an unlit one, for the tube and the glowing pieces. Each comes
/// with the material raylib draws a mesh with. The gallery's lit pieces never scroll their texture; the run's lit
/// tube does, and takes its texture coordinates as the game places them (see <see cref="UvPlacement"/>).
/// </summary>
internal sealed unsafe class MeshShader : IDisposable
{
    public const int MaxLights = 4;

    // The gallery's lit pieces use their coordinates as they come; its unlit ones move them by the offset.
    private const string AsTheyCome = "uv = vertexTexCoord;";
    private const string Offset = "uv = vertexTexCoord + uvOffset;";

    // As the game's renderer places them: moved by the offset, then v turned over (the engine's v runs up from an
    // image's bottom row, raylib's images start at the top).
    private const string AsTheGame = "vec2 placed = vertexTexCoord + uvOffset; uv = vec2(placed.x, 1.0 - placed.y);";

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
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

    private const string LitFragment = """
        #version 330
        in vec2 uv;
        in vec3 worldPosition;
        in vec3 normal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform int lightCount;
        uniform vec4 lightPosition[4]; // w 0: xyz is the way a directional light shines; w 1: a point light
        uniform vec4 lightColor[4];    // w: how far a point light reaches
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, uv) * colDiffuse;
            vec3 n = normalize(normal);
            vec3 toEye = normalize(eye - worldPosition);
            vec3 light = ambient;
            vec3 shine = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float falloff = 1.0;
                if (lightPosition[i].w < 0.5)
                {
                    l = -lightPosition[i].xyz;
                }
                else
                {
                    vec3 d = lightPosition[i].xyz - worldPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float f = clamp(1.0 - dist / lightColor[i].w, 0.0, 1.0);
                    falloff = f * f;
                }

                float diffuse = max(dot(n, l), 0.0);
                light += lightColor[i].rgb * (diffuse * falloff);
                if (diffuse > 0.0)
                {
                    shine += lightColor[i].rgb * (pow(max(dot(n, normalize(l + toEye)), 0.0), 40.0) * falloff * 0.4);
                }
            }

            finalColor = vec4(albedo.rgb * light + shine, albedo.a);
        }
        """;

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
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
    private readonly int emission;
    private readonly int ambient;
    private readonly int eye;
    private readonly int lightCount;
    private readonly int lightPosition;
    private readonly int lightColor;
    private Material material;

    private MeshShader(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        uvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
        emission = Raylib.GetShaderLocation(shader, "emission");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        eye = Raylib.GetShaderLocation(shader, "eye");
        lightCount = Raylib.GetShaderLocation(shader, "lightCount");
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

    public static MeshShader Lit(UvPlacement uv = UvPlacement.Gallery) =>
        new(LitVertex.Replace("{UV}", uv == UvPlacement.Game ? AsTheGame : AsTheyCome, StringComparison.Ordinal), LitFragment);

    public static MeshShader Unlit(UvPlacement uv = UvPlacement.Gallery) =>
        new(UnlitVertex.Replace("{UV}", uv == UvPlacement.Game ? AsTheGame : Offset, StringComparison.Ordinal), UnlitFragment);

    /// <summary>The scene's lights (raylib space; w of a position 0 for a direction, 1 for a point; w of a colour the reach).</summary>
    public void SetLights(Vector3 ambientLight, Vector4[] positions, Vector4[] colors)
    {
        var s = material.Shader;
        Raylib.SetShaderValue(s, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, lightCount, positions.Length, ShaderUniformDataType.Int);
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
