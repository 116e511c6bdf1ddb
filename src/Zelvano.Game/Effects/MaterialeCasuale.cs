using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Effects;

/// <summary>
/// Gives its object's renderer a material drawn at random from <see cref="Materiali"/> at set-up and, with
/// <see cref="Automatico"/>, again every second of game time. The same material may come twice in a row.
/// </summary>
public sealed class MaterialeCasuale : Behaviour
{
    private static readonly WaitSeconds OneSecond = new(1f);

    public List<Material> Materiali = new();

    public bool Automatico;

    [NotCloned] private MeshRenderer? target;

    protected override void Start()
    {
        target = GetComponent<MeshRenderer>();
        Pick();
        if (Automatico)
        {
            StartRoutine(LoseTime());
        }
    }

    public IEnumerator LoseTime()
    {
        while (true)
        {
            yield return OneSecond;
            Pick();
        }
    }

    private void Pick()
    {
        if (target != null && Materiali.Count > 0)
        {
            target.sharedMaterial = Materiali[Random.Range(0, Materiali.Count)];
        }
    }
}
