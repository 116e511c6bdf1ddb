using Zelvano.Engine.Animation;
using Zelvano.Engine.Input;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine;

/// <summary>
/// Base of the game's own behaviour components: a component with the shortcuts the game reads and the callbacks
/// that the subsystems deliver (trigger entries, taps, the look-at pass). A subsystem calls only the behaviours
/// whose type overrides its callback.
/// </summary>
public abstract class Behaviour : Component, ITriggerReceiver, ITapReceiver, IAnimatorIKReceiver
{
    protected InputState Input => World.Input;

    protected Application Application => World.Application;

    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The pointer went down on a collider of this object (picked through the main camera).</summary>
    protected internal virtual void OnTap()
    {
    }

    /// <summary>The animation controller of this object runs its look-at and inverse-kinematics pass.</summary>
    protected internal virtual void OnAnimatorIK(int layer)
    {
    }

    void ITriggerReceiver.OnTriggerEnter(Collider other) => OnTriggerEnter(other);

    void ITapReceiver.OnTap() => OnTap();

    void IAnimatorIKReceiver.OnAnimatorIK(int layer) => OnAnimatorIK(layer);
}
