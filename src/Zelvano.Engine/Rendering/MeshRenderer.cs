using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material. <see cref="sharedMaterial"/> is the asset the scene gave it; the first use of
/// <see cref="material"/> (read or write) gives this renderer its own copy, named "&lt;name&gt; (Instance)", so a
/// change of colour or texture offset shows on this object only. Hidden while disabled.
/// </summary>
/// <remarks>
/// Cloning: the clone shares the mesh and the shared material. An original that already has its own copy gives
/// the clone a separate copy of it (the clone looks the same and stays independent); otherwise the clone makes its
/// own copy on its own first use of <see cref="material"/>.
/// </remarks>
public sealed class MeshRenderer : Component
{
    public const string InstanceSuffix = " (Instance)";

    private const string DefaultMaterialName = "Default-Material";

    public Mesh? mesh;

    private Material? shared;
    private OwnMaterial? own;

    /// <summary>The scene's material. Setting it drops this renderer's own copy, so the new material shows.</summary>
    [Dump("sharedMaterial")]
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>
    /// This renderer's own material, copied from the shared one on first use (a white default when there is
    /// none). Setting it makes the renderer's own copy of the given material.
    /// </summary>
    public Material material
    {
        get
        {
            own ??= new OwnMaterial(shared == null ? new Material(DefaultMaterialName + InstanceSuffix) : Instantiate(shared));
            return own.Material;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (own != null && ReferenceEquals(own.Material, value))
            {
                return;
            }

            own = new OwnMaterial(Instantiate(value));
        }
    }

    /// <summary>Whether <see cref="material"/> has been used, so this renderer draws with its own copy.</summary>
    public bool HasOwnMaterial => own != null;

    /// <summary>What the host draws with: the own copy if there is one, else the shared material. Copies nothing.</summary>
    public Material? RenderMaterial => own?.Material ?? shared;

    private static Material Instantiate(Material source) => new(source, source.Name + InstanceSuffix);

    /// <summary>Holds the renderer's own copy; a clone gets a copy of the copy instead of sharing it.</summary>
    private sealed class OwnMaterial(Material material) : ICloneRemappable
    {
        public Material Material { get; } = material;

        public object CloneRemapped(CloneContext context) => new OwnMaterial(new Material(Material, Material.Name));
    }
}
