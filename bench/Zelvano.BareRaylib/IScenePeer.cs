namespace Zelvano.BareRaylib;

/// <summary>A scene drawn straight with Raylib-cs: moved on by a frame's seconds, then drawn between BeginDrawing and EndDrawing.</summary>
internal interface IScenePeer : IDisposable
{
    /// <summary>Raylib would draw with its default shader: cheaper than the game's, so the figures would mislead.</summary>
    bool ShadersCompiled { get; }

    void Update(float dt);

    void Draw();
}
