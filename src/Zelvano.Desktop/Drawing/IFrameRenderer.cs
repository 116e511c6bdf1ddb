using Zelvano.Engine;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Draws a world into the window: the 3D scene through its main camera, then the UI canvases over it. The window
/// host calls <see cref="Draw"/> once a frame between Raylib's BeginDrawing and EndDrawing, on the thread that
/// opened the window; nothing here is ever called by a headless run.
/// </summary>
public interface IFrameRenderer : IDisposable
{
    void Draw(World world);
}
