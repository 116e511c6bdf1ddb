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
/// multiplies by <see cref="color"/>; a glowing material adds <see cref="emissionColor"/> and blends additively.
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
    }

    public string Name { get; }

    public override string ToString() => Name;
}
