namespace Zelvano.Engine.Platform;

/// <summary>The system's clipboard, for sharing on the desktop.</summary>
public interface IClipboard
{
    void SetText(string text);

    string GetText();
}

/// <summary>A clipboard of the process's own: the headless host and the tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public void SetText(string text) => this.text = text ?? string.Empty;

    public string GetText() => text;
}
