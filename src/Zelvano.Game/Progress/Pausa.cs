using Zelvano.Engine;
using Zelvano.Engine.Input;

namespace Zelvano.Game.Progress;

/// <summary>
/// The "Pause" input (the gamepad's Start button unless the player bound another) as a pause switch. It keeps no state: the time scale says whether the game is
/// paused, so a slowed game is resumed at full speed rather than paused.
/// </summary>
public sealed class Pausa : Behaviour
{
    /// <summary>Pauses or resumes when the pause input was released in this frame.</summary>
    public void PauseGameFeature()
    {
        if (!Input.GetButtonUp(InputState.Pause))
        {
            return;
        }

        if (Time.TimeScale != 1f)
        {
            UnPause();
        }
        else
        {
            Pause();
        }
    }

    public void Pause()
    {
        Time.TimeScale = 0f;
        Log.Info("We are pressing StartButton and Pausing game.");
    }

    public void UnPause()
    {
        Time.TimeScale = 1f;
        Log.Info("We are pressing StartButton and UnPausing game.");
    }
}
