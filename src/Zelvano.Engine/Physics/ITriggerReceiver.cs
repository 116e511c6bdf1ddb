namespace Zelvano.Engine.Physics;

/// <summary>A component told when a collider enters a trigger volume of its object (or its collider enters one).</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);
}
