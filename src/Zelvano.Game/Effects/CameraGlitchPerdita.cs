using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>Keeps the glitching camera on: while this runs, nothing else can keep it off.</summary>
public sealed class CameraGlitchPerdita : Behaviour
{
    public SceneObject? CameraGlitch;

    protected override void Update() => CameraGlitch?.SetActive(true);
}
