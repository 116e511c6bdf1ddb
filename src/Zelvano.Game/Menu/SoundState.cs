using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Menu;

/// <summary>
/// In every scene: the stored sound state (1 on, 0 off, or a level between) as the gain over every source, so the
/// clicks, jingles and loops of any screen follow the switch while each source keeps the volume its scene gave it;
/// and the player's music and effects volumes as the gains of those two groups.
/// </summary>
public sealed class SoundState : Behaviour
{
    public const string ObjectName = "StatoAudio";

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    /// <summary>Adds the object that carries it to a scene being built.</summary>
    public static void AddTo(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Object(ObjectName).AddComponent<SoundState>();
    }

    private void Apply()
    {
        World.Audio.ListenerVolume = Settings.GetFloat(SettingsKeys.SoundVolume, 1f);
        World.Audio.SetGroupVolume(AudioGroup.Music, Settings.GetFloat(SettingsKeys.MusicVolume, 1f));
        World.Audio.SetGroupVolume(AudioGroup.Effects, Settings.GetFloat(SettingsKeys.EffectsVolume, 1f));
    }
}
