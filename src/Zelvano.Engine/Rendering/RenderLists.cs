using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// The components a host draws (mesh and sprite renderers, 3D texts, particle systems, lights), kept as they come
/// and go, in the order they joined the scene: a host walks this list instead of the whole hierarchy every frame.
/// A removed component leaves the list at the end of the frame; until then it reads as removed.
/// </summary>
public sealed class RenderLists : ISubsystem
{
    private readonly List<Component> drawables = new();
    private bool removedAny;

    internal RenderLists()
    {
    }

    /// <summary>The kinds of component this list keeps.</summary>
    internal static readonly Type[] Kinds = [typeof(MeshRenderer), typeof(SpriteRenderer), typeof(TextMesh), typeof(ParticleSystem), typeof(Light)];

    /// <summary>Every drawable component of the scene, active or not, in the order it joined.</summary>
    public IReadOnlyList<Component> Drawables => drawables;

    /// <summary>
    /// Another world whose 3D scene the host draws in place of this world's own, with this world's UI over it (the
    /// start menu's demo run); null draws this world's. The other world is stepped by whoever set it here.
    /// </summary>
    public World? Backdrop { get; set; }

    void ISubsystem.ComponentAdded(Component component) => drawables.Add(component);

    void ISubsystem.ComponentRemoved(Component component) => removedAny = true;

    void ISubsystem.EndFrame()
    {
        if (removedAny)
        {
            drawables.RemoveAll(static c => c.IsDestroyed);
            removedAny = false;
        }
    }
}
