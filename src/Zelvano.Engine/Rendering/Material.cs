using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, a main texture placed by offset and scale, an emission colour and whether it
/// glows (drawn additively). A material set in a scene is shared by every renderer that uses it; a renderer that
/// changes its look works on its own copy (<see cref="MeshRenderer.material"/>).
/// </summary>
/// <remarks>
/// The host samples the main texture at <c>uv * mainTextureScale + mainTextureOffset</c> (a shader uniform), and
/// multiplies by <see cref="color"/>. A material with an emission lights itself: it is drawn without the scene's
/// lights, at its colour or its emission, whichever is brighter; an additive one also brightens what lies behind it.
/// </remarks>
public sealed class Material : IAsset
{
    public Color color = Color.White;

    public Texture? mainTexture;

    public Vector2 mainTextureOffset;

    public Vector2 mainTextureScale = Vector2.One;

    public Color emissionColor = Color.Black;

    /// <summary>Glowing: drawn with additive blending, so it brightens what lies behind it.</summary>
    public bool additive;

    /// <summary>
    /// Bright edges, 0 (none) to 1 (white): a self-lit surface drawn brighter along the borders of each face's UV
    /// square (u or v near 0 or 1), so a flat shape keeps its outline at any distance. Its middle keeps its colour.
    /// </summary>
    public float edgeGlow;

    public Material(string name) => Name = name ?? string.Empty;

    /// <summary>A copy of <paramref name="source"/>'s values under <paramref name="name"/>.</summary>
    public Material(Material source, string name)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(source);
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emissionColor = source.emissionColor;
        additive = source.additive;
        edgeGlow = source.edgeGlow;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
