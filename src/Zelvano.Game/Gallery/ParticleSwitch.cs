using Zelvano.Engine;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Gallery;

/// <summary>Starts and stops the particle effects; stopped ones let their last particles fade out.</summary>
public sealed class ParticleSwitch : Behaviour
{
    public ParticleSystem[] systems = [];

    public void SetOn(bool on)
    {
        foreach (var s in systems)
        {
            if (s == null)
            {
                continue;
            }

            if (on)
            {
                s.Play();
            }
            else
            {
                s.Stop();
            }
        }
    }
}
