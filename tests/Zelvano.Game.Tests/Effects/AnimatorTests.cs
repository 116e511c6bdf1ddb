/*
 * Runs the colour, texture, text and material animators in small scenes, stepping a counted number
 * of frames and then reading what the objects show. Colours, Texts and Materials each build a
 * scene from the settings a test passes in, and Indices steps such a scene while recording the
 * colour index. No component starts before the first stepped frame, so expected frame counts begin
 * with set-up. The static materials are reused from test to test, and the colour and scroll tests
 * check that animating leaves the shared one unchanged. The worlds load with the default seed,
 * which matters wherever a test needs random picks to differ.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Tests.Effects;

/// <summary>The colour, texture-scroll, random-text and random-material animators.</summary>
public class AnimatorTests
{
    // A quarter of a second is exact in binary: countdowns land on 0 exactly.
    private const float Quarter = 0.25f;

    /// <summary>
    /// The order matters: expected index 0 is red, 1 is green and 2 is blue. Colours spreads the
    /// array into a new list for each scene.
    /// </summary>
    private static readonly Color[] Rgb = [Color.Red, Color.Green, Color.Blue];

    /// <summary>
    /// Two renderers in the colour scene hold this one instance, so a component that wrote to it
    /// instead of to its own copy would recolour both.
    /// </summary>
    private static readonly Material Shared = new("Condiviso");

    /// <summary>
    /// The configure callback runs after the defaults, so a test can override the colour list or
    /// the start colour. The random start is off to make index 0 the known beginning. "Altro" has
    /// no animator and exists to show whether a change leaks through the shared material.
    /// </summary>
    private static EffectsWorld Colours(Action<VKTAnimateColors> configure, bool text = false) =>
        EffectsWorld.Load(scene =>
        {
            var cube = scene.Object("Cubo");
            cube.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = MeshFactory.Box(Vector3.One);
                r.sharedMaterial = Shared;
            });
            if (text)
            {
                cube.AddComponent<TextMesh>(t => t.text = "CIAO");
            }

            cube.AddComponent<VKTAnimateColors>(a =>
            {
                a.colorList = [.. Rgb];
                a.randomStartColor = false;
                configure(a);
            });
            scene.Object("Altro").AddComponent<MeshRenderer>(r => r.sharedMaterial = Shared);
        });

    /// <summary>
    /// Steps before reading, so the first entry on a fresh world is the index after the first
    /// frame. The world stays advanced afterwards: a second call carries on from there.
    /// </summary>
    private static List<int> Indices(EffectsWorld w, int frames)
    {
        var a = w.Get<VKTAnimateColors>("Cubo");
        var seen = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            w.Frames(1, Quarter);
            seen.Add(a.colorIndex);
        }

        return seen;
    }

    /// <summary>
    /// The index holds for five frames: the one that steps and reloads the countdown, then four
    /// quarters that bring one second down to 0. The step follows in the sixth frame. At the end of
    /// the list, looping returns to 0 while the other case stays at 2.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 0, 0 })]
    [InlineData(false, new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2 })]
    public void TheFirstFrameStepsAndLaterStepsComeEveryChangeTimePlusTheReloadFrame(bool looping, int[] expected)
    {
        using var w = Colours(a => a.isLooping = looping);
        Assert.Equal(expected, Indices(w, expected.Length));
    }

    [Fact]
    public void TheMeshBlendsOnItsOwnMaterialAndSettlesOnTheLastColourWithoutLooping()
    {
        using var w = Colours(a => a.isLooping = false);

        // Set-up shows red at once; the first frame steps to green and blends a quarter of the way.
        w.Frames(1, Quarter);
        var renderer = w.Get<MeshRenderer>("Cubo");
        // The blend moves by speed times frame time, here a quarter, so the mesh shows three parts
        // red and one part green.
        Assert.Equal(Color.Lerp(Color.Red, Color.Green, Quarter), renderer.material.color);
        Assert.True(renderer.HasOwnMaterial);
        Assert.Equal(Color.White, Shared.color);
        Assert.Same(Shared, w.Get<MeshRenderer>("Altro").RenderMaterial);

        // Eighty frames leave time for both steps and for the blend to settle. Moving a quarter of
        // the remaining way per frame approaches blue without quite landing on it, hence the
        // comparison with a tolerance.
        w.Seconds(20f, Quarter);
        Assert.Equal(2, w.Get<VKTAnimateColors>("Cubo").colorIndex);
        AssertClose(Color.Blue, renderer.material.color);
    }

    [Fact]
    public void WithoutStepsTheMeshStillBlendsTowardsTheColourAtTheIndex()
    {
        // A change time of 0 turns stepping off, so the index must still be 2 after one frame and
        // the twenty that follow.
        using var w = Colours(a =>
        {
            a.changeTime = 0f;
            a.colorIndex = 2;
            a.changeSpeed = 2f;
        });
        w.Frames(1, Quarter);
        var color = w.Get<MeshRenderer>("Cubo").material.color;
        Assert.Equal(Color.Blue, color);
        w.Seconds(5f, Quarter);
        Assert.Equal(2, w.Get<VKTAnimateColors>("Cubo").colorIndex);
    }

    [Fact]
    public void PauseFreezesTheIndexAndSnapsEveryTargetAndResumingKeepsTheCountdown()
    {
        // The first frame steps to green and reloads the countdown to 1; the next two take off a
        // quarter each, which leaves 0.5.
        using var w = Colours(a => a.changeTime = 1f, text: true);
        w.Frames(3, Quarter);
        var a = w.Get<VKTAnimateColors>("Cubo");
        var text = w.Get<TextMesh>("Cubo");

        // A text takes colours only through SetColor: still the start colour while the mesh moves on.
        Assert.Equal(1, a.colorIndex);
        Assert.Equal(Color.Red, text.color);

        a.Pause(true);
        // Three seconds pass here, far more than the half second left, so an index that still
        // moved during a pause would show.
        w.Frames(12, Quarter);
        Assert.Equal(1, a.colorIndex);
        Assert.Equal(Color.Green, text.color);
        Assert.Equal(Color.Green, w.Get<MeshRenderer>("Cubo").material.color);
        Assert.Equal(0.5f, a.changeTimeCount);

        // Half a second was left on the countdown: two frames of it, then the step.
        a.Pause(false);
        Assert.Equal([1, 1, 2, 2], Indices(w, 4));
    }

    /// <summary>
    /// With one entry, wrapping round and stopping at the end both lead back to index 0, so the two
    /// modes must behave alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OneColourKeepsTheIndexAtZero(bool looping)
    {
        using var w = Colours(a =>
        {
            a.colorList = [Color.Cyan];
            a.isLooping = looping;
        });
        Assert.All(Indices(w, 12), i => Assert.Equal(0, i));
        AssertClose(Color.Cyan, w.Get<MeshRenderer>("Cubo").material.color);
    }

    [Fact]
    public void ARandomPickInEveryFrameShowsAFreshColourOnTheTextEachFrame()
    {
        // The change time of 0 rules out timed steps, so any change of index comes from the pick
        // made in the frame update.
        using var w = Colours(
            a =>
            {
                a.randomStartColor = true;
                a.SuOnPlayerupdate = true;
                a.changeTime = 0f;
            },
            text: true);
        var shown = new HashSet<Color>();
        for (var i = 0; i < 30; i++)
        {
            w.Frames(1);
            var a = w.Get<VKTAnimateColors>("Cubo");
            // The index and the text must agree within the same frame; a colour applied one frame
            // late would fail as soon as two picks differ.
            Assert.Equal(Rgb[a.colorIndex], w.Get<TextMesh>("Cubo").color);
            shown.Add(w.Get<TextMesh>("Cubo").color);
        }

        // Thirty even picks would miss one of three colours about once in 60,000 runs.
        Assert.Equal(3, shown.Count);
    }

    [Fact]
    public void ATextureScrollsAtItsSpeedForEverWithoutWrapping()
    {
        using var w = EffectsWorld.Load(scene =>
        {
            var o = scene.Object("Nastro");
            o.AddComponent<MeshRenderer>(r => r.sharedMaterial = Shared);
            o.AddComponent<VKTAnimateUVW>(a => a.animationSpeed = new Vector3(0.5f, -2f, 9f));
        });
        // Forty frames of a quarter second make 10 seconds: 0.5 × 10 = 5, -2 × 10 = -20 and 9 × 10
        // = 90. These sums are exact in binary, so plain equality works. The offset takes x and y,
        // while the third value is just counted in currentUVW.
        w.Seconds(10f, Quarter);
        var renderer = w.Get<MeshRenderer>("Nastro");
        Assert.Equal(new Vector2(5f, -20f), renderer.material.mainTextureOffset);
        Assert.Equal(new Vector3(5f, -20f, 90f), w.Get<VKTAnimateUVW>("Nastro").currentUVW);
        Assert.Equal(Vector2.Zero, Shared.mainTextureOffset);
    }

    /// <summary>
    /// The label starts as "prima", a word in none of the lists, so a test can tell an untouched
    /// label from a picked line.
    /// </summary>
    private static EffectsWorld Texts(bool automatic, params string[] lines) =>
        EffectsWorld.Load(scene =>
        {
            var o = scene.Object("Testo");
            o.AddComponent<Text>(t => t.text = "prima");
            o.AddComponent<VKTRandomText>(r =>
            {
                r.textList = [.. lines];
                r.Automatico = automatic;
            });
        });

    [Fact]
    public void ARandomTextPicksOnceAtSetUp()
    {
        using var w = Texts(false, "uno", "due", "tre", "quattro");
        w.Frames(1);
        var first = w.Get<Text>("Testo").text;
        Assert.Contains(first, new[] { "uno", "due", "tre", "quattro" });
        w.Seconds(5f);
        Assert.Equal(first, w.Get<Text>("Testo").text);

        // With nothing to pick from, the label has to keep its starting text, and no exception may
        // come out of the callbacks.
        using var empty = Texts(false);
        empty.Seconds(2f);
        Assert.Equal("prima", empty.Get<Text>("Testo").text);
    }

    [Fact]
    public void AnAutomaticTextRunsTheClockAndChangesItsLineEverySecondFromOneSecondOn()
    {
        using var w = Texts(true, "uno", "due", "tre", "quattro");
        // Slowed on purpose, so that the next assertion passes only if the component itself sets
        // the scale back to 1.
        w.World.Time.TimeScale = 0.5f;
        w.Frames(1);
        Assert.Equal(1f, w.World.Time.TimeScale);

        // Together with the first frame this makes 286 frames of 1/300 s, just short of the second
        // at which the first line is due.
        w.Seconds(0.95f);
        Assert.Equal("prima", w.Get<Text>("Testo").text);
        var lines = new List<string>();
        // Samples lie one second apart, so each follows a new pick. A pick may repeat the line
        // before it, which is why the test asks for more than one distinct line and not for a
        // change each time.
        for (var s = 0; s < 12; s++)
        {
            w.Seconds(1f);
            lines.Add(w.Get<Text>("Testo").text);
        }

        Assert.All(lines, l => Assert.Contains(l, new[] { "uno", "due", "tre", "quattro" }));
        Assert.True(lines.Distinct().Count() > 1);
    }

    private static readonly Material[] Three = [new("Primo"), new("Secondo"), new("Terzo")];

    private static EffectsWorld Materials(bool automatic) =>
        EffectsWorld.Load(scene =>
        {
            var o = scene.Object("Cubo");
            o.AddComponent<MeshRenderer>(r => r.sharedMaterial = Shared);
            o.AddComponent<MaterialeCasuale>(m =>
            {
                m.Materiali = [.. Three];
                m.Automatico = automatic;
            });
        });

    /// <summary>
    /// Compares by instance: without the automatic mode the same material object must still be in
    /// place after six seconds, while with it twelve samples a second apart must bring up three
    /// different ones.
    /// </summary>
    [Fact]
    public void ARandomMaterialIsPickedOnceOrEverySecond()
    {
        using (var once = Materials(false))
        {
            once.Frames(1);
            var first = once.Get<MeshRenderer>("Cubo").RenderMaterial;
            Assert.Contains(first, Three);
            once.Seconds(6f);
            Assert.Same(first, once.Get<MeshRenderer>("Cubo").RenderMaterial);
        }

        using var auto = Materials(true);
        var seen = new HashSet<Material?>();
        for (var s = 0; s < 12; s++)
        {
            auto.Seconds(1f);
            seen.Add(auto.Get<MeshRenderer>("Cubo").RenderMaterial);
        }

        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Compares channel by channel to three decimals, because a blend that covers a fraction of the
    /// rest per frame ends near its target, not on it.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
