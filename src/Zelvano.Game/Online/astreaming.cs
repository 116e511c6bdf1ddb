using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Game.Online;

#pragma warning disable CS8981 // The online screens know the component by this name.

/// <summary>
/// Streams an MP3 into the audio source beside it: download, decode (off the main thread), play. An error status
/// is an answer like any other and goes to the decoder, which makes no clip of it; only no answer at all is logged.
/// </summary>
public sealed class astreaming : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The file's address, set by the scene.</summary>
    public string URL = string.Empty;

    protected override void Start() => StartRoutine(GetAudioClip());

    private IEnumerator GetAudioClip()
    {
        var request = World.Http.GetAudioClip(URL);
        yield return request;
        if (request.IsNetworkError)
        {
            Log.Info(request.Error!);
            yield break;
        }

        var clip = request.Clip;
        if (clip == null)
        {
            yield break;
        }

        Log.Info(clip + " length: " + Num.G(clip.length));
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.clip = clip;
            source.Play();
        }
    }
}
