using Zelvano.Engine;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Draws a world into the window: the 3D scene through its main camera, then the UI canvases over it. The window
/// host calls <see cref="Prepare"/> once a frame before Raylib's BeginDrawing and <see cref="Draw"/> between
/// BeginDrawing and EndDrawing, on the thread that opened the window; nothing here is ever called by a headless run.
/// </summary>
public interface IFrameRenderer : IDisposable
{
    /// <summary>
    /// Finds what the frame will draw and makes the GPU copies it lacks (meshes, mipmapped textures, atlases), so
    /// that none is made while a frame is being drawn: under Mesa's software renderer a texture mipmapped after a
    /// frame's first draws splits that frame, and every later one, into two rasterising passes.
    /// </summary>
    void Prepare(World world);

    /// <summary>Draws the frame <see cref="Prepare"/> found (preparing it first if the host did not).</summary>
    void Draw(World world);
}
