/*
 * Builds a small scene in which each behaviour can be watched without a player: motion and
 * triggers, a timed blink, input and a UI click. Build creates the objects in order of dependence,
 * so the lamp exists before the blinker that targets it, and the label's text before the counter
 * that writes to it. Gate makes one trigger volume on the mover's path.
 */
using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Sample;

namespace Zelvano.Game.Scenes.Sample;

/// <summary>
/// A small scene for the headless host: a mover flying through two trigger gates, a button that counts its
/// clicks on a label, a beacon that blinks from a routine, an input probe and the main camera.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    public static void Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        var camera = scene.Object("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 3f, -8f);
        camera.Transform.LocalRotation = Euler.FromEuler(15f, 0f, 0f);
        camera.AddComponent<Camera>(c => c.fieldOfView = 60f);

        // 5 units a second: through the first gate after about 1.85 s, the second after about 3.85 s.
        var mover = scene.Object("Mover");
        // Without gravity the mover keeps to the Z axis, where both gates are centred.
        mover.AddComponent<Body>(b =>
        {
            b.useGravity = false;
            b.velocity = new Vector3(0f, 0f, 5f);
        });
        mover.AddComponent<BoxCollider>();

        var gates = scene.Object("Gates");
        // The times above are those of first contact: the near face lies at 10 - 0.25 = 9.75, and
        // a mover box one unit deep reaches 0.5 ahead, so 9.25 / 5 = 1.85 s. Ten units more add 2
        // s.
        Gate(scene, gates, 10f);
        Gate(scene, gates, 20f);

        var beacon = scene.Object("Beacon");
        beacon.Transform.LocalPosition = new Vector3(3f, 1f, 5f);
        var lamp = scene.Object("Lamp", beacon);
        // The blinker sits on the parent and targets the child, so what it does to the lamp leaves
        // its own object alone.
        beacon.AddComponent<Blinker>(b =>
        {
            b.target = lamp;
            b.interval = 0.5f;
        });

        scene.Object("Input Probe").AddComponent<InputProbe>();

        var canvas = scene.Object("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r =>
        {
            // Anchors at opposite corners with no extra size make the rectangle fill its parent.
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
        });

        var label = scene.Object("Label", canvas);
        label.AddComponent<RectTransform>(r =>
        {
            r.anchoredPosition = new Vector2(0f, 160f);
            r.sizeDelta = new Vector2(600f, 80f);
        });
        var text = label.AddComponent<Text>(t => t.text = "Clicks: 0");

        var button = scene.Object("Button", canvas);
        button.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(320f, 90f));
        button.AddComponent<Image>(i => i.color = Color.Cyan);
        var counter = button.AddComponent<ClickCounter>(c => c.label = text);
        // The press is bound to the counter by method name; nameof lets the compiler catch a
        // rename.
        button.AddComponent<Button>().onClick.AddPersistent(counter, nameof(ClickCounter.Click));
    }

    private static void Gate(SceneBuilder scene, SceneObject parent, float z)
    {
        var gate = scene.Object("Gate", parent);
        gate.Transform.LocalPosition = new Vector3(0f, 0f, z);
        gate.AddComponent<BoxCollider>(c =>
        {
            // A trigger reports the overlap without blocking, so the mover reaches the second gate
            // at full speed.
            c.isTrigger = true;
            c.size = new Vector3(4f, 4f, 0.5f);
        });
        gate.AddComponent<GateCounter>();
    }
}
