using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>Reveals <see cref="Luminaris"/> when the last run ended at the level the player saw as 3.</summary>
public sealed class SbloccaLiminaris : Behaviour
{
    /// <summary>The level of the last run as shown (stored index + 1).</summary>
    public int livello;

    public SceneObject? Luminaris;

    protected override void Start() => livello = Settings.GetInt(SettingsKeys.LivelloCorrente, livello) + 1;

    protected override void Update()
    {
        if (livello == 3)
        {
            Luminaris?.SetActive(true);
        }
    }
}
