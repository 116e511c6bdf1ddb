using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Progress;

/// <summary>
/// The ship-colour screen: each button paints every part tagged "Navicella" in one colour, on the part's own copy
/// of its material. Nothing is stored, so the ship of a later scene shows its own colours again.
/// </summary>
public sealed class PersonalizzaNavicella : Behaviour
{
    public const string ShipTag = "Navicella";

    [NotCloned] private readonly List<SceneObject> parts = new();

    public void Rosso() => Paint(Color.Red);

    public void Verde() => Paint(Color.Green);

    /// <summary>Paints the ship yellow, not blue: the scenes' buttons know the operation by this name.</summary>
    public void Blu() => Paint(Color.Yellow);

    private void Paint(Color color)
    {
        parts.Clear();
        FindAllWithTag(ShipTag, parts);
        for (var i = 0; i < parts.Count; i++)
        {
            var renderer = parts[i].GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.material.color = color;
            }
        }

        parts.Clear();
    }
}
