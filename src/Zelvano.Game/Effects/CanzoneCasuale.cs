using Zelvano.Engine;
using Zelvano.Engine.Audio;

namespace Zelvano.Game.Effects;

/// <summary>
/// Random songs without end on the first active audio player of the scene (one kept from an earlier scene only
/// when the scene has none of its own): when it is not playing, it gets a song
/// drawn at random from <see cref="clips"/> (the same one may come twice in a row). A player that already plays
/// keeps its song; its loop is switched off so that a random one follows.
/// </summary>
public sealed class CanzoneCasuale : Behaviour
{
    public List<AudioClip> clips = new();

    /// <summary>Found at set-up: a value the scene gives is overwritten.</summary>
    public AudioSource? player;

    protected override void Start()
    {
        // The scene's own player before one kept from an earlier scene (the menus' music keeper).
        player = null;
        var sources = World.Audio.Sources;
        for (var i = 0; i < sources.Count && player == null; i++)
        {
            if (sources[i].IsActiveAndEnabled && !sources[i].SceneObject.Transform.Root.SceneObject.KeepOnLoad)
            {
                player = sources[i];
            }
        }

        for (var i = 0; i < sources.Count && player == null; i++)
        {
            if (sources[i].IsActiveAndEnabled)
            {
                player = sources[i];
            }
        }

        if (player == null)
        {
            return;
        }

        player.loop = false;
        PlayNextIfSilent();
    }

    public AudioClip? GetRandomClip() => clips.Count == 0 ? null : clips[Random.Range(0, clips.Count)];

    protected override void Update() => PlayNextIfSilent();

    private void PlayNextIfSilent()
    {
        if (player == null || player.isPlaying)
        {
            return;
        }

        var next = GetRandomClip();
        if (next == null)
        {
            return;
        }

        player.clip = next;
        player.Play();
    }
}
