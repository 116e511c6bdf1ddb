using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Run;

/// <summary>Removes its object after a lifetime of scaled game time, optionally playing a clip that ends as it goes.</summary>
public sealed class VKTRemoveAfterTime : Behaviour
{
    public float removeAfterTime = 10f;

    public bool keepBetweenScenes;

    /// <summary>Played on the object's animation player so that it ends when the object is removed.</summary>
    public AnimationClip? removeAnimation;

    protected override void Start()
    {
        Destroy(SceneObject, removeAfterTime);
        if (removeAnimation != null)
        {
            var player = GetComponent<Animation>();
            if (player != null)
            {
                if (player.GetClip(removeAnimation.Name) == null)
                {
                    player.AddClip(removeAnimation, removeAnimation.Name);
                }

                removeAfterTime -= removeAnimation.length;

                // A clip longer than the lifetime plays at once.
                if (removeAfterTime > 0f)
                {
                    StartRoutine(PlayLater(player, removeAnimation.Name, removeAfterTime));
                }
                else
                {
                    player.Play(removeAnimation.Name);
                }
            }
        }

        if (keepBetweenScenes)
        {
            World.KeepOnLoad(SceneObject);
        }
    }

    private static IEnumerator PlayLater(Animation player, string clipName, float seconds)
    {
        yield return new WaitSeconds(seconds);
        player.Play(clipName);
    }
}
