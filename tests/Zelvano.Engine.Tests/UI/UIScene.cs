using System.Numerics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

/// <summary>
/// A world with one canvas at its reference size (1920×1080, scale 1), so canvas units are window pixels with y
/// flipped: canvas point (x, y) is window pixel (x, 1080 − y), and the window's centre is (960, 540) in both.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public UIScene(int width = 1920, int height = 1080, bool throwOnError = true)
    {
        World = new World(new WorldOptions { ThrowOnCallbackError = throwOnError, ScreenWidth = width, ScreenHeight = height });
        Root = AddCanvas("Canvas");
    }

    public World World { get; }

    public SceneObject Root { get; }

    public SceneObject AddCanvas(string name, int sortingOrder = 0)
    {
        var obj = World.CreateObject(name);
        obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        return obj;
    }

    /// <summary>A rectangle anchored at its parent's centre, <paramref name="center"/> from it (canvas units, y up).</summary>
    public SceneObject Rect(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? Root);
        obj.AddComponent<RectTransform>(r =>
        {
            r.anchoredPosition = center;
            r.sizeDelta = size;
        });
        return obj;
    }

    public Button Button(string name, Vector2 center, SceneObject? parent = null, Vector2? size = null)
    {
        var obj = Rect(name, center, size ?? new Vector2(200f, 80f), parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public T Widget<T>(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
        where T : Selectable, new()
    {
        var obj = Rect(name, center, size, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<T>();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>Window pixels of a canvas point of the root canvas (scale 1).</summary>
    public static Vector2 Pixel(Vector2 canvasPoint) => new(960f + canvasPoint.X, 540f - canvasPoint.Y);

    /// <summary>The pointer goes down and up at a canvas offset from the centre, both within the next frame.</summary>
    public void Tap(Vector2 canvasOffset)
    {
        var p = Pixel(canvasOffset);
        World.Input.PointerDown(p.X, p.Y);
        World.Input.PointerUp();
        Step();
    }

    public void Press(Vector2 canvasOffset)
    {
        var p = Pixel(canvasOffset);
        World.Input.PointerDown(p.X, p.Y);
        Step();
    }

    public void MoveTo(Vector2 canvasOffset)
    {
        var p = Pixel(canvasOffset);
        World.Input.PointerMove(p.X, p.Y);
    }

    public void Release()
    {
        World.Input.PointerUp();
        Step();
    }

    public void PressButton(string name)
    {
        World.Input.PressButton(name);
        Step();
        World.Input.ReleaseButton(name);
        Step();
    }

    public void Dispose() => World.Dispose();
}
