using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The shaders meshes are drawn with: the main texture placed by offset and scale (uniforms set before each draw,
/// so one texture scrolls differently on each object) times the material colour, plus an emission. Lit materials
/// add ambient light and up to <see cref="MaxLights"/> directional, point and spot lights; glowing and emissive
/// ones use a second, unlit program. Two programs rather than one with a branch: the software rasteriser pays for
/// both sides of a branch, and the unlit tube fills the screen.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxLights = 8;

    // Light kinds as the shader reads them from lightPosition.w.
    public const float Directional = 0f;
    public const float Point = 1f;
    public const float Spot = 2f;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            // The engine's v runs up from the bottom of a texture; images are stored from the top row.
            vec2 uv = vertexTexCoord * uvScale + uvOffset;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitVertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        void main()
        {
            vec2 uv = vertexTexCoord * uvScale + uvOffset;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb + emission, base.a);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform int lightCount;
        uniform vec4 lightPosition[8];
        uniform vec4 lightDirection[8];
        uniform vec4 lightColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float reach = 1.0;
                if (lightPosition[i].w < 0.5)
                {
                    l = -lightDirection[i].xyz;
                }
                else
                {
                    vec3 d = lightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float f = clamp(1.0 - dist / max(lightColor[i].w, 0.0001), 0.0, 1.0);
                    reach = f * f;
                    if (lightPosition[i].w > 1.5)
                    {
                        float c = dot(-l, lightDirection[i].xyz);
                        reach *= smoothstep(lightDirection[i].w, mix(lightDirection[i].w, 1.0, 0.25), c);
                    }
                }

                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * (ndl * reach);
                if (ndl > 0.0)
                {
                    // A soft highlight makes round shapes read as round.
                    float s = pow(max(dot(n, normalize(l + v)), 0.0), 40.0);
                    specular += lightColor[i].rgb * (s * reach * 0.4);
                }
            }

            finalColor = vec4(base.rgb * diffuse + specular + emission, base.a);
        }
        """;

    private readonly Program lit;
    private readonly Program unlit;
    private readonly int ambient;
    private readonly int viewPosition;
    private readonly int lightCount;
    private readonly int lightPosition;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly Vector4[] positions = new Vector4[MaxLights];
    private readonly Vector4[] directions = new Vector4[MaxLights];
    private readonly Vector4[] colors = new Vector4[MaxLights];
    private int count;

    public SceneShader()
    {
        lit = new Program(VertexCode, FragmentCode);
        unlit = new Program(UnlitVertexCode, UnlitFragmentCode);
        var shader = lit.Material.Shader;
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        lightPosition = Raylib.GetShaderLocation(shader, "lightPosition");
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
    }

    /// <summary>Both programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool IsValid => lit.IsValid && unlit.IsValid;

    /// <summary>Starts a frame's list of lights.</summary>
    public void BeginLights() => count = 0;

    /// <summary>Adds a light (raylib space); past <see cref="MaxLights"/> the rest are dropped.</summary>
    public bool AddLight(float kind, Vector3 position, Vector3 direction, float cosHalfCone, Vector3 color, float range)
    {
        if (count == MaxLights)
        {
            return false;
        }

        positions[count] = new Vector4(position, kind);
        directions[count] = new Vector4(direction, cosHalfCone);
        colors[count] = new Vector4(color, range);
        count++;
        return true;
    }

    /// <summary>Uploads the frame's lights, the ambient light and the eye position.</summary>
    public void EndLights(Vector3 ambientLight, Vector3 eye)
    {
        var s = lit.Material.Shader;
        Raylib.SetShaderValue(s, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, viewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, lightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(s, lightPosition, positions.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, lightDirection, directions.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, lightColor, colors.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>Sets what one draw needs and returns the material to draw with; the colour and texture go into its albedo map.</summary>
    public Material SetObject(Texture2D texture, Raylib_cs.Color color, Vector2 offset, Vector2 scale, Vector3 emissionColor, bool lighting) =>
        (lighting ? lit : unlit).Set(texture, color, offset, scale, emissionColor);

    public void Dispose()
    {
        lit.Dispose();
        unlit.Dispose();
    }

    /// <summary>One compiled program, the material that carries it and the locations of its per-object uniforms.</summary>
    private sealed class Program : IDisposable
    {
        private readonly int uvOffset;
        private readonly int uvScale;
        private readonly int emission;
        private Material material;

        public Program(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            uvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
            uvScale = Raylib.GetShaderLocation(shader, "uvScale");
            emission = Raylib.GetShaderLocation(shader, "emission");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        public Material Material => material;

        public bool IsValid => Raylib.IsShaderValid(material.Shader) && material.Shader.Id != Rlgl.GetShaderIdDefault();

        public Material Set(Texture2D texture, Raylib_cs.Color color, Vector2 offset, Vector2 scale, Vector3 emissionColor)
        {
            var s = material.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.SetShaderValue(s, uvOffset, offset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, uvScale, scale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, emission, emissionColor, ShaderUniformDataType.Vec3);
            return material;
        }

        public void Dispose()
        {
            if (material.Maps == null)
            {
                return;
            }

            // UnloadMaterial would also unload the textures in its maps, which belong to the texture cache.
            Raylib.UnloadShader(material.Shader);
            Raylib.MemFree(material.Maps);
            material = default;
        }
    }
}
