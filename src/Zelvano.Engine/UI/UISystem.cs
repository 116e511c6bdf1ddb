using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>Pointer routing and input focus for the UI widgets of a world.</summary>
public sealed class UISystem
{
    private readonly World world;

    internal UISystem(World world) => this.world = world;

    internal void Register(Component c)
    {
    }

    internal void Unregister(Component c)
    {
    }

    internal void ProcessInput()
    {
        _ = world;
    }
}
