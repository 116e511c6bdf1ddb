using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>
/// Something the ship can meet on the track. The first time the ship's collider enters its trigger volume it
/// sends its touch functions as named messages, in order, then shows its pick-up effect, removes itself if asked
/// and plays its sound. What a block does is data: obstacles, coins and power-ups differ only in their lists.
/// </summary>
public sealed class VKTBlock : Behaviour
{
    public SceneObject? thisTransform;

    /// <summary>Tag of the collider that triggers the block.</summary>
    public string touchTargetTag = "Player";

    public TouchFunction?[] touchFunctions = [];

    public SceneObject? pickupEffect;

    public bool destroyOnTouch;

    /// <summary>Set on the first valid touch; the block never fires again.</summary>
    public bool isTouched;

    public AudioClip? soundPickup;

    public string soundSourceTag = "GameController";

    public SceneObject? soundSource;

    protected override void Start()
    {
        thisTransform = SceneObject;
        var tagged = FindWithTag(soundSourceTag);
        if (tagged != null)
        {
            soundSource = tagged;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTouched || other.Tag != touchTargetTag)
        {
            return;
        }

        isTouched = true;
        var functions = touchFunctions ?? [];
        for (var i = 0; i < functions.Length; i++)
        {
            var f = functions[i];
            if (f == null || string.IsNullOrEmpty(f.functionName) || string.IsNullOrEmpty(f.targetTag))
            {
                continue;
            }

            if (f.targetTag == TouchFunction.TouchTarget)
            {
                other.SceneObject.Send(f.functionName, SceneObject);
                continue;
            }

            var target = FindWithTag(f.targetTag);
            if (target == null)
            {
                // A scene naming a tag that nothing carries loses this one message, not the block's others.
                Log.Info($"No object is tagged '{f.targetTag}': '{f.functionName}' from '{Name}' was not delivered.");
                continue;
            }

            target.Send(f.functionName, f.functionParameter);
        }

        if (pickupEffect != null)
        {
            Instantiate(pickupEffect, Transform.Position, Quaternion.Identity);
        }

        // The removal waits for the end of the frame, so the sound below still plays.
        if (destroyOnTouch)
        {
            Destroy(SceneObject);
        }

        if (soundSource != null && soundPickup != null)
        {
            soundSource.GetComponent<AudioSource>()?.PlayOneShot(soundPickup);
        }
    }
}
