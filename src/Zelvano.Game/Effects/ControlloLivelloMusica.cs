using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Effects;

/// <summary>
/// Events keyed to the level number a label shows: at level <see cref="ppl"/> the scene's lights go off and the
/// ship's own lights on for <see cref="TempoRipristinoLuci"/> seconds; at level <see cref="ppglitch"/> the normal
/// camera gives way to the glitching one, with the alert text, for <see cref="TempoRiparazioneCamera"/> seconds.
/// </summary>
/// <remarks>
/// The label must hold the number's digits and nothing else. Both countdowns run only in frames in which the label
/// shows their level, and they are never reloaded: each event happens once in the component's life. If the label
/// moves on first, the objects stay in the event state until it shows that level again (or, for the camera, until
/// <see cref="CameraGr"/>). A spent countdown switches the objects to the event state and back within one frame.
/// </remarks>
public sealed class ControlloLivelloMusica : Behaviour
{
    /// <summary>The level at which the lights go off.</summary>
    public int ppl;

    /// <summary>The level at which the camera glitches.</summary>
    public int ppglitch;

    public float TempoRiparazioneCamera = 2f;

    public float TempoRipristinoLuci = 2f;

    public Text? TestoLivello;

    public SceneObject? luci;

    public SceneObject? LuciNavicella;

    public SceneObject? CameraGlitch;

    public SceneObject? TestoAllerta;

    public SceneObject? CameraNormale;

    // The levels' texts, rebuilt only when a scene changes the numbers.
    [NotCloned] private int lightsLevelShown = int.MinValue;
    [NotCloned] private string lightsLevelText = string.Empty;
    [NotCloned] private int glitchLevelShown = int.MinValue;
    [NotCloned] private string glitchLevelText = string.Empty;

    protected override void Update()
    {
        if (TestoLivello == null)
        {
            return;
        }

        var shown = TestoLivello.text;
        if (shown == LevelText(ppl, ref lightsLevelShown, ref lightsLevelText))
        {
            speginluci();
        }

        if (shown == LevelText(ppglitch, ref glitchLevelShown, ref glitchLevelText))
        {
            CameraG();
        }
    }

    /// <summary>Lights off and the ship's lights on while the countdown lasts; back when it is spent.</summary>
    public void speginluci()
    {
        luci?.SetActive(false);
        LuciNavicella?.SetActive(true);
        TempoRipristinoLuci -= Time.DeltaTime;
        if (TempoRipristinoLuci < 0f)
        {
            luci?.SetActive(true);
            LuciNavicella?.SetActive(false);
        }
    }

    /// <summary>The glitching camera and the alert while the countdown lasts; the normal camera back when it is spent.</summary>
    public void CameraG()
    {
        CameraNormale?.SetActive(false);
        CameraGlitch?.SetActive(true);
        TestoAllerta?.SetActive(true);
        TempoRiparazioneCamera -= Time.DeltaTime;
        if (TempoRiparazioneCamera < 0f)
        {
            CameraGr();
        }
    }

    /// <summary>The normal camera on, the glitching camera and the alert off, at once.</summary>
    public void CameraGr()
    {
        CameraNormale?.SetActive(true);
        CameraGlitch?.SetActive(false);
        TestoAllerta?.SetActive(false);
    }

    private static string LevelText(int level, ref int shownLevel, ref string text)
    {
        if (level != shownLevel)
        {
            shownLevel = level;
            text = Num.G(level);
        }

        return text;
    }
}
