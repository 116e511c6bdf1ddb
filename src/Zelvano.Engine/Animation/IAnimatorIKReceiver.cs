namespace Zelvano.Engine.Animation;

/// <summary>A component that takes part in the look-at and inverse-kinematics pass of its object's animation controller.</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(int layer);
}
