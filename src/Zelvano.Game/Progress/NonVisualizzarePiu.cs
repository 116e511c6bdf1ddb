using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// A notice with a "do not show again" button. Once asked, later starts of the scene skip the notice and switch
/// the music on at once; the press itself changes nothing on screen.
/// </summary>
public sealed class NonVisualizzarePiu : Behaviour
{
    /// <summary>1: the player asked not to see the notice again.</summary>
    public int no;

    /// <summary>The music object, inactive in the scene until the notice is skipped.</summary>
    public SceneObject? Musica;

    protected override void Start()
    {
        no = Settings.GetInt(SettingsKeys.Noo, no);
        if (no == 1)
        {
            Musica?.SetActive(true);
            SceneObject.SetActive(false);
        }
    }

    public void SalvaVariabile()
    {
        no = 1;
        Settings.SetInt(SettingsKeys.Noo, 1);
    }
}
