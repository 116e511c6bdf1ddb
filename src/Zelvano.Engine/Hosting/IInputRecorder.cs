namespace Zelvano.Engine.Hosting;

/// <summary>Takes the changes made to a world's input, each as the script event that would make it (its frame left 0).</summary>
public interface IInputRecorder
{
    void Record(in ScriptEvent e);
}
