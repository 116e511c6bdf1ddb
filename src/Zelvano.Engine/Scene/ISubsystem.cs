namespace Zelvano.Engine.Scene;

/// <summary>
/// A part of the engine that plugs into the core (physics, UI, audio, the renderers' lists, the network). It is
/// plugged with the component kinds it keeps, told when a component of one of those kinds comes and goes, and
/// takes part in the phases of the frame it needs; every hook does nothing unless the subsystem has work there.
/// </summary>
public interface ISubsystem
{
    /// <summary>A component of one of this subsystem's kinds has joined the live hierarchy.</summary>
    void ComponentAdded(Component component)
    {
    }

    /// <summary>A component of one of this subsystem's kinds has been removed (it is marked removed already).</summary>
    void ComponentRemoved(Component component)
    {
    }

    /// <summary>The frame has begun, before any start-up work; <paramref name="unscaledDeltaTime"/> is real seconds.</summary>
    void BeginFrame(float unscaledDeltaTime)
    {
    }

    /// <summary>The frame's input is routed: after the start-up work of what became active since the last frame.</summary>
    void RouteInput()
    {
    }

    /// <summary>One fixed step of <paramref name="step"/> seconds, after the components' physics-step work.</summary>
    void FixedStep(float step)
    {
    }

    /// <summary>A loaded scene has replaced the previous one (which is gone already); the new one is not yet adopted.</summary>
    void SceneReplaced()
    {
    }

    /// <summary>The frame is over (also when it ended in an error).</summary>
    void EndFrame()
    {
    }

    /// <summary>The world is going away.</summary>
    void Shutdown()
    {
    }
}
