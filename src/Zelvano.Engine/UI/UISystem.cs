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

    /// <summary>A press and release at the centre of <paramref name="target"/>'s rectangle, routed like the pointer, in the next frame.</summary>
    public void Click(SceneObject target) => throw new NotImplementedException();

    /// <summary>Sets a slider's value (with its change listeners).</summary>
    public void Slide(SceneObject target, float value) => throw new NotImplementedException();

    /// <summary>Flips a toggle (with its change listeners).</summary>
    public void Toggle(SceneObject target) => throw new NotImplementedException();

    /// <summary>Gives the input focus to <paramref name="target"/>'s selectable.</summary>
    public void Focus(SceneObject target) => throw new NotImplementedException();

    /// <summary>Types text into the focused input field.</summary>
    public void Type(string text) => throw new NotImplementedException();
}
