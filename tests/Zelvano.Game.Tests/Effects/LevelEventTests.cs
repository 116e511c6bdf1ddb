/*
 * Drives one component that compares a label's text with two configured levels and switches scene
 * objects on and off in answer. Load builds the label, the five switched objects and the
 * component; Show changes the label as the game would. Lights and Cameras then turn the active
 * flags into one word for the assertions. Both events count down only in frames where the label
 * shows their level, so the order and length of the Show and step calls decide each result.
 */
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>Events keyed to the level a label shows: lights off, and the camera glitch with its alert.</summary>
public class LevelEventTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The starting flags are the "normal" state that Lights and Cameras recognise. The default
    /// label "1" matches none of the levels the tests configure, so nothing fires before a test
    /// calls Show.
    /// </summary>
    private static EffectsWorld Load(int lights, int glitch, string level = "1") =>
        EffectsWorld.Load(scene =>
        {
            var label = scene.Object("Livello").AddComponent<Text>(t => t.text = level);
            var o = new Dictionary<string, SceneObject>();
            foreach (var (name, on) in new[] { ("Luci", true), ("LuciNave", false), ("CameraGlitch", false), ("Allerta", false), ("CameraNormale", true) })
            {
                o[name] = scene.Object(name);
                o[name].SetActive(on);
            }

            scene.Object("Eventi").AddComponent<ControlloLivelloMusica>(c =>
            {
                c.ppl = lights;
                c.ppglitch = glitch;
                c.TestoLivello = label;
                c.luci = o["Luci"];
                c.LuciNavicella = o["LuciNave"];
                c.CameraGlitch = o["CameraGlitch"];
                c.TestoAllerta = o["Allerta"];
                c.CameraNormale = o["CameraNormale"];
            });
        });

    private static void Show(EffectsWorld w, string level) => w.Get<Text>("Livello").text = level;

    private static bool On(EffectsWorld w, string name) => w.Find(name).ActiveSelf;

    /// <summary>
    /// A half-switched pair comes back as "odd" with its flags, so a failed assertion shows which
    /// object was left in the wrong state.
    /// </summary>
    private static string Lights(EffectsWorld w) => (On(w, "Luci"), On(w, "LuciNave")) switch
    {
        (true, false) => "normal",
        (false, true) => "dark",
        var other => $"odd {other}",
    };

    private static string Cameras(EffectsWorld w) => (On(w, "CameraNormale"), On(w, "CameraGlitch"), On(w, "Allerta")) switch
    {
        (true, false, false) => "normal",
        (false, true, true) => "glitch",
        var other => $"odd {other}",
    };

    /// <summary>
    /// The label reads "0" from the start, so levels of 0 match in the very first frame and neither
    /// event holds up the other.
    /// </summary>
    [Fact]
    public void LevelsLeftAtZeroFireWhenTheLabelShowsZeroBothInTheSameFrame()
    {
        using var w = Load(0, 0, level: "0");
        w.Frames(1, Dt);
        Assert.Equal("dark", Lights(w));
        Assert.Equal("glitch", Cameras(w));
    }

    [Fact]
    public void AtTheLevelTheLightsStayOffForTheirSecondsThenComeBackForGood()
    {
        using var w = Load(3, 5);
        w.Frames(5, Dt);
        Assert.Equal("normal", Lights(w));

        Show(w, "3");
        w.Frames(1, Dt);
        Assert.Equal("dark", Lights(w));
        // The lights stay off for two seconds. This check falls just before that limit, and the
        // two frames after it cross it.
        w.Seconds(1.85f, Dt);
        Assert.Equal("dark", Lights(w));
        w.Frames(2, Dt);
        Assert.Equal("normal", Lights(w));

        // Spent: every further frame at level 3 switches off and on again within itself.
        w.Seconds(3f, Dt);
        Assert.Equal("normal", Lights(w));
        // Leaving the level and returning must not re-arm the event, since its countdown has
        // already run out.
        Show(w, "4");
        w.Frames(3, Dt);
        Show(w, "3");
        w.Frames(3, Dt);
        Assert.Equal("normal", Lights(w));
        Assert.Equal("normal", Cameras(w));
    }

    [Fact]
    public void AtTheGlitchLevelTheNormalCameraGivesWayForItsSeconds()
    {
        using var w = Load(3, 5);
        Show(w, "5");
        w.Frames(1, Dt);
        Assert.Equal("glitch", Cameras(w));
        w.Seconds(2.2f, Dt);
        Assert.Equal("normal", Cameras(w));
        Assert.Equal("normal", Lights(w));
    }

    /// <summary>
    /// The match is on exact text, not on a number: a leading zero, a trailing space, markup or a
    /// decimal part all prevent it. Both events are set to 5, so one label tests the two together.
    /// </summary>
    [Theory]
    [InlineData("4", "6")]
    [InlineData("05", "5 ")]
    [InlineData("<b>5</b>", "5.0")]
    public void ALabelThatNeverShowsExactlyTheLevelTriggersNothing(string first, string then)
    {
        using var w = Load(5, 5);
        Show(w, first);
        w.Frames(5, Dt);
        Show(w, then);
        w.Frames(5, Dt);
        Assert.Equal("normal", Lights(w));
        Assert.Equal("normal", Cameras(w));
    }

    [Fact]
    public void LeavingTheLevelEarlyLeavesTheEventOnAndItsCountdownWaitsForTheLevelToComeBack()
    {
        // The label visits 3 and then 4 for one second each, half of each two-second countdown,
        // and then a level that belongs to neither event.
        using var w = Load(3, 4);
        Show(w, "3");
        w.Seconds(1f, Dt);
        Show(w, "4");
        w.Seconds(1f, Dt);
        Show(w, "5");
        w.Seconds(5f, Dt);

        // Both events still on, their countdowns stopped where the label left them.
        Assert.Equal("dark", Lights(w));
        Assert.Equal("glitch", Cameras(w));
        var events = w.Get<ControlloLivelloMusica>("Eventi");
        // Ten steps of 0.1 do not add up to exactly 1 in binary, so the rest is compared to three
        // decimals.
        Assert.Equal(1f, events.TempoRipristinoLuci, 3);
        Assert.Equal(1f, events.TempoRiparazioneCamera, 3);

        // The repair button puts the cameras right at once; the lights need their level back.
        events.CameraGr();
        Assert.Equal("normal", Cameras(w));
        Show(w, "3");
        // One second was left on the lights' countdown, and 1.2 seconds at their level carry it
        // past the end.
        w.Seconds(1.2f, Dt);
        Assert.Equal("normal", Lights(w));
    }
}
