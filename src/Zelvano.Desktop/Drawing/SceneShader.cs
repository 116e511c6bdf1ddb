using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// The shaders meshes are drawn with: the main texture placed by offset and scale (uniforms set before each draw,
/// so one texture scrolls differently on each object) times the material colour, plus an emission. Lit materials
/// add ambient light and up to <see cref="MaxLights"/> directional, point and spot lights; glowing and emissive
/// ones use a separate, unlit program. Separate programs rather than branches: the software rasteriser pays for
/// both sides of a branch, and a tube fills the screen. For the same reason the lit program is written for the
/// frame's lights, one program for each layout of lights (their kinds, in order) a scene shows.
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
        out vec2 fragFaceUv;
        void main()
        {
            vec2 uv = vertexTexCoord * uvScale + uvOffset;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragFaceUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A self-lit surface shows its own colour: its emission is the light it gives off, which shows only where it is
    // brighter than that colour (adding the two pushed a magenta wall towards violet). Edges: a line about two
    // pixels wide along the borders of the face's UV square and a soft band inside it, both towards white, so a
    // wall reads as a shape at speed; the middle of the face keeps its colour.
    private const string UnlitFragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragFaceUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float edgeGlow;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 rgb = max(base.rgb, emission);
            vec2 d = min(fragFaceUv, 1.0 - fragFaceUv);
            vec2 px = d / max(fwidth(fragFaceUv), vec2(0.00001));
            float line = 1.0 - smoothstep(1.0, 2.5, min(px.x, px.y));
            float band = 1.0 - smoothstep(0.0, 0.1, min(d.x, d.y));
            float edge = edgeGlow * max(line, band * band * 0.55);
            finalColor = vec4(mix(rgb, vec3(1.0), edge), base.a);
        }
        """;

    // The lit fragment shader around its lights: each light's lines are written for its kind alone (see LitFragment).
    private const string LitHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform vec3 viewPosition;

        """;

    private const string LitArrays = """
        uniform vec4 lightPosition[{N}];
        uniform vec4 lightDirection[{N}];
        uniform vec4 lightColor[{N}];

        """;

    private const string LitBody = """
        out vec4 finalColor;

        // One light's diffuse term, and a soft highlight that makes round shapes read as round.
        void shine(vec3 n, vec3 v, vec3 l, float reach, vec3 color, inout vec3 diffuse, inout vec3 specular)
        {
            float ndl = max(dot(n, l), 0.0);
            diffuse += color * (ndl * reach);
            if (ndl > 0.0)
            {
                float s = pow(max(dot(n, normalize(l + v)), 0.0), 40.0);
                specular += color * (s * reach * 0.4);
            }
        }

        // Which way a light at a point lies, and how much of it is left here: none past its range (colour's w).
        float reachOf(vec4 position, vec4 color, out vec3 l)
        {
            vec3 d = position.xyz - fragPosition;
            float dist = length(d);
            l = d / max(dist, 0.0001);
            float f = clamp(1.0 - dist / max(color.w, 0.0001), 0.0, 1.0);
            return f * f;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            vec3 l;
            float reach;

        """;

    private const string LitTail = """
            finalColor = vec4(base.rgb * diffuse + specular + emission, base.a);
        }

        """;

    // A light's lines by its kind; {I} is its slot. A spot is a point light narrowed to its cone (cosine in direction's w).
    private const string DirectionalLines = """
            shine(n, v, -lightDirection[{I}].xyz, 1.0, lightColor[{I}].rgb, diffuse, specular);

        """;

    private const string PointLines = """
            reach = reachOf(lightPosition[{I}], lightColor[{I}], l);
            shine(n, v, l, reach, lightColor[{I}].rgb, diffuse, specular);

        """;

    private const string SpotLines = """
            reach = reachOf(lightPosition[{I}], lightColor[{I}], l);
            reach *= smoothstep(lightDirection[{I}].w, mix(lightDirection[{I}].w, 1.0, 0.25), dot(-l, lightDirection[{I}].xyz));
            shine(n, v, l, reach, lightColor[{I}].rgb, diffuse, specular);

        """;

    private readonly Dictionary<string, Lit> programs = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private readonly Program unlit;
    private readonly Vector4[] positions = new Vector4[MaxLights];
    private readonly Vector4[] directions = new Vector4[MaxLights];
    private readonly Vector4[] colors = new Vector4[MaxLights];
    private readonly float[] kinds = new float[MaxLights];
    private readonly char[] layout = new char[MaxLights];
    private Lit lit;
    private int count;

    /// <param name="report">Told, once for each, of a light layout whose program did not compile.</param>
    public SceneShader(Action<string> report)
    {
        this.report = report;
        unlit = new Program(UnlitVertexCode, UnlitFragmentCode);

        // The layout of a scene made without lights (the renderer's light over the camera's shoulder), and a check
        // that the lit code compiles at all.
        kinds[0] = Directional;
        lit = For(1);
    }

    /// <summary>Both programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool IsValid => lit.Program.IsValid && unlit.IsValid;

    /// <summary>Lit programs made so far, one for each layout of lights met.</summary>
    public int LitPrograms => programs.Count;

    /// <summary>
    /// The lit fragment shader for lights of these kinds, in this order: each light's lines written out for its
    /// kind. Not a loop over a light count: the software rasteriser runs every pass of a loop and both sides of
    /// every branch for every pixel, so a loop over eight slots with a break costs eight lights on the whole tube.
    /// </summary>
    public static string LitFragment(ReadOnlySpan<float> lightKinds)
    {
        var code = new System.Text.StringBuilder(LitHead);
        if (lightKinds.Length > 0)
        {
            code.Append(LitArrays.Replace("{N}", lightKinds.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }

        code.Append(LitBody);
        for (var i = 0; i < lightKinds.Length; i++)
        {
            var lines = lightKinds[i] == Directional ? DirectionalLines : lightKinds[i] == Spot ? SpotLines : PointLines;
            code.Append(lines.Replace("{I}", i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }

        return code.Append(LitTail).ToString();
    }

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
        kinds[count] = kind;
        count++;
        return true;
    }

    /// <summary>Picks the program for the frame's lights (made the first time their layout comes) and uploads them, the ambient light and the eye position.</summary>
    public void EndLights(Vector3 ambientLight, Vector3 eye)
    {
        if (!lit.Matches(kinds.AsSpan(0, count)))
        {
            lit = For(count);
        }

        var s = lit.Program.Material.Shader;
        Raylib.SetShaderValue(s, lit.Ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, lit.ViewPosition, eye, ShaderUniformDataType.Vec3);
        if (count > 0)
        {
            Raylib.SetShaderValueV(s, lit.LightPosition, positions.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, lit.LightDirection, directions.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(s, lit.LightColor, colors.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>Sets what one draw needs and returns the material to draw with; the colour and texture go into its albedo map.</summary>
    public Material SetObject(Texture2D texture, Raylib_cs.Color color, Vector2 offset, Vector2 scale, Vector3 emissionColor, float edgeGlow, bool lighting) =>
        (lighting ? lit.Program : unlit).Set(texture, color, offset, scale, emissionColor, edgeGlow);

    public void Dispose()
    {
        foreach (var p in programs.Values)
        {
            p.Program.Dispose();
        }

        programs.Clear();
        unlit.Dispose();
    }

    /// <summary>The program for the first <paramref name="n"/> kinds in <see cref="kinds"/>, compiled when first asked for.</summary>
    private Lit For(int n)
    {
        for (var i = 0; i < n; i++)
        {
            layout[i] = kinds[i] == Directional ? 'D' : kinds[i] == Spot ? 'S' : 'P';
        }

        var key = new string(layout, 0, n);
        if (!programs.TryGetValue(key, out var found))
        {
            found = new Lit(key, new Program(VertexCode, LitFragment(kinds.AsSpan(0, n))));
            programs.Add(key, found);
            if (!found.Program.IsValid)
            {
                report(key.Length == 0 ? "no lights" : key);
            }
        }

        return found;
    }

    /// <summary>A lit program for one layout of lights ('D', 'P' and 'S' for directional, point and spot), with the locations of its light uniforms.</summary>
    private sealed class Lit
    {
        public Lit(string layout, Program program)
        {
            Layout = layout;
            Program = program;
            var shader = program.Material.Shader;
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            ViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
            LightPosition = Raylib.GetShaderLocation(shader, "lightPosition");
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        }

        public string Layout { get; }

        public Program Program { get; }

        public int Ambient { get; }

        public int ViewPosition { get; }

        public int LightPosition { get; }

        public int LightDirection { get; }

        public int LightColor { get; }

        /// <summary>Whether these are the kinds it was written for, in order.</summary>
        public bool Matches(ReadOnlySpan<float> lightKinds)
        {
            if (lightKinds.Length != Layout.Length)
            {
                return false;
            }

            for (var i = 0; i < lightKinds.Length; i++)
            {
                var c = lightKinds[i] == Directional ? 'D' : lightKinds[i] == Spot ? 'S' : 'P';
                if (Layout[i] != c)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>One compiled program, the material that carries it and the locations of its per-object uniforms.</summary>
    private sealed class Program : IDisposable
    {
        private readonly int uvOffset;
        private readonly int uvScale;
        private readonly int emission;
        private readonly int edgeGlow;
        private Material material;

        public Program(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            uvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
            uvScale = Raylib.GetShaderLocation(shader, "uvScale");
            emission = Raylib.GetShaderLocation(shader, "emission");
            edgeGlow = Raylib.GetShaderLocation(shader, "edgeGlow");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        public Material Material => material;

        public bool IsValid => Raylib.IsShaderValid(material.Shader) && material.Shader.Id != Rlgl.GetShaderIdDefault();

        public Material Set(Texture2D texture, Raylib_cs.Color color, Vector2 offset, Vector2 scale, Vector3 emissionColor, float edges)
        {
            var s = material.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.SetShaderValue(s, uvOffset, offset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, uvScale, scale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, emission, emissionColor, ShaderUniformDataType.Vec3);
            if (edgeGlow >= 0)
            {
                Raylib.SetShaderValue(s, edgeGlow, edges, ShaderUniformDataType.Float);
            }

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
