namespace Zelvano.Engine.UI;

/// <summary>A component told when the pointer goes down on a collider of its object, picked through the main camera.</summary>
public interface ITapReceiver
{
    void OnTap();
}
