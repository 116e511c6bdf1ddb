using System.Numerics;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → the rectangle on a 1920×1080 canvas (x, y, w, h; y up).
    public static TheoryData<float[], float[]> Cases => new()
    {
        // centred on the canvas
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f], [910f, 515f, 100f, 50f] },
        // lower left corner, pivot at its own lower left
        { [0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f], [10f, 20f, 100f, 50f] },
        // upper right corner, pushed in by a negative position
        { [1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f], [1810f, 1010f, 100f, 50f] },
        // stretched with a margin: the size delta shrinks it
        { [0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f], [20f, 10f, 1880f, 1060f] },
        // a bar across the top edge, hanging from it
        { [0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f], [0f, 1050f, 1920f, 30f] },
        // centre anchor, pivot at the upper left: the rectangle hangs right and down from the anchor
        { [0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f], [960f, 440f, 200f, 100f] },
        // the middle half of the width, raised by 100
        { [0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0f, 100f, 0f, 40f], [480f, 620f, 960f, 40f] },
        // stretched anchors with an off-centre pivot: the position moves the pivot, the size grows around it
        { [0f, 0f, 1f, 1f, 0.25f, 0.75f, 10f, -10f, 40f, 80f], [0f, -70f, 1960f, 1160f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARectangleIsPlacedInItsParentByAnchorsPivotPositionAndSize(float[] v, float[] expected)
    {
        using var ui = new UIScene();
        var rt = ui.World.CreateObject("r", ui.Root).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(v[0], v[1]);
            r.anchorMax = new Vector2(v[2], v[3]);
            r.pivot = new Vector2(v[4], v[5]);
            r.anchoredPosition = new Vector2(v[6], v[7]);
            r.sizeDelta = new Vector2(v[8], v[9]);
        });

        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.GetCanvasRect());
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentsRectangleAndObjectsWithoutOneShareTheirParents()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", new Vector2(100f, 50f), new Vector2(400f, 200f));   // (860, 490)–(1260, 690)
        var plain = ui.World.CreateObject("Group", panel);                                  // no rectangle of its own
        var child = ui.World.CreateObject("Child", plain).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(1f, 0f);
            r.pivot = new Vector2(1f, 0f);
            r.anchoredPosition = new Vector2(-5f, 5f);
            r.sizeDelta = new Vector2(50f, 20f);
        });

        AssertRect(new Rect(1205f, 495f, 50f, 20f), child.GetCanvasRect());
    }

    [Fact]
    public void ATurnedRectangleCarriesItsChildrenRoundItsCentreAndTurnsAddUp()
    {
        using var ui = new UIScene();
        var spinner = ui.Rect("Spinner", Vector2.Zero, new Vector2(200f, 200f));          // centred on (960, 540)
        var dot = ui.World.CreateObject("Dot", spinner).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(90f, 0f);
            r.sizeDelta = new Vector2(20f, 10f);
        });
        var inner = ui.World.CreateObject("Inner", dot.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(10f, 0f);
            r.sizeDelta = new Vector2(4f, 4f);
        });

        AssertRect(new Rect(1040f, 535f, 20f, 10f), dot.GetCanvasRect());

        // A quarter turn counter-clockwise: the dot goes from the right of the centre to above it, staying upright.
        spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        AssertRect(new Rect(950f, 625f, 20f, 10f), dot.GetCanvasRect());
        AssertRect(new Rect(958f, 638f, 4f, 4f), inner.GetCanvasRect());

        // The dot's own quarter turn adds to its parent's for what hangs from it: half a turn in all.
        dot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        AssertRect(new Rect(948f, 628f, 4f, 4f), inner.GetCanvasRect());
        AssertRect(new Rect(950f, 625f, 20f, 10f), dot.GetCanvasRect());
    }

    [Theory]
    [InlineData(1920, 1080, 1920f, 1080f, 0.5f, 1f)]
    [InlineData(1280, 720, 1920f, 1080f, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 1920f, 1080f, 0f, 2f)]
    [InlineData(3840, 1080, 1920f, 1080f, 1f, 1f)]
    [InlineData(3840, 1080, 1920f, 1080f, 0.5f, 1.4142135f)]   // log-space blend: √2, a linear one gives 1.5
    [InlineData(3840, 540, 1920f, 1080f, 0.5f, 1f)]            // twice as wide, half as high: the ratios cancel
    [InlineData(3840, 1080, 1920f, 1080f, 3f, 1f)]             // the match is clamped to [0, 1]
    [InlineData(800, 600, 0f, 1080f, 0.5f, 1f)]                // no reference size: no scaling
    public void TheCanvasScaleBlendsTheWidthAndHeightRatiosInLogSpace(int w, int h, float refW, float refH, float match, float expected)
    {
        using var ui = new UIScene(w, h);
        var canvas = ui.Root.GetComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(refW, refH);
        canvas.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvas.matchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 5);
    }

    // Expand: the smaller ratio, so the whole 1920×1080 reference is in view; Shrink: the larger one.
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.Expand, 2f / 3f)]
    [InlineData(1720, 720, ScreenMatchMode.Expand, 2f / 3f)]          // wide: the height decides
    [InlineData(1024, 768, ScreenMatchMode.Expand, 1024f / 1920f)]    // narrow: the width decides
    [InlineData(1280, 500, ScreenMatchMode.Expand, 500f / 1080f)]
    [InlineData(1720, 720, ScreenMatchMode.Shrink, 1720f / 1920f)]
    [InlineData(0, 0, ScreenMatchMode.Expand, 1f)]                     // minimised: no area, no scaling
    [InlineData(1, 0, ScreenMatchMode.Shrink, 1f)]
    public void ExpandFitsTheWholeReferenceInTheWindowAndShrinkCoversIt(int w, int h, ScreenMatchMode mode, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vector2(1920f, 1080f), mode, 0.5f), 5);
        if (w == 0 || h == 0)
        {
            return;
        }

        using var ui = new UIScene(w, h);
        var canvas = ui.Root.GetComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.screenMatchMode = mode;

        Assert.Equal(expected, canvas.ScaleFactor, 5);
        if (mode == ScreenMatchMode.Expand)
        {
            var full = UILayout.CanvasRectOf(ui.Root, w, h, out _);
            Assert.True(full.Width >= 1919.99f && full.Height >= 1079.99f, $"canvas {full.Width}×{full.Height}");
        }
    }

    // window, UI scale, minimum canvas → scale factor: the player's scale grows the fit until the minimum would no longer fit.
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f, 2f / 3f)]
    [InlineData(1280, 720, 1.5f, 0f, 0f, 1f)]                // the canvas is 1280×720 units
    [InlineData(1280, 720, 1.25f, 0f, 0f, 2f / 3f * 1.25f)]
    [InlineData(1280, 720, 1.5f, 1440f, 900f, 0.8f)]           // a 900-unit-high layout holds it at 0.8 (720 / 900)
    [InlineData(1024, 768, 1.5f, 1440f, 900f, 1024f / 1440f)]  // narrow: the width holds it
    [InlineData(1280, 720, 1f, 2400f, 1400f, 2f / 3f)]         // never below the fit at 100 %
    [InlineData(1280, 720, float.NaN, 0f, 0f, 2f / 3f)]
    [InlineData(1280, 720, 100f, 0f, 0f, 2f / 3f * Canvas.MaxUiScale)]
    public void TheUiScaleGrowsTheCanvasContentsAsFarAsItsMinimumSizeStillFits(int w, int h, float ui, float minW, float minH, float expected)
    {
        using var ui2 = new UIScene(w, h);
        var canvas = ui2.Root.GetComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        Assert.Equal(2f / 3f * (w == 1024 ? 0.8f : 1f), canvas.ScaleFactor, 5);
        canvas.uiScale = ui;
        canvas.minimumSize = new Vector2(minW, minH);

        Assert.Equal(expected, canvas.ScaleFactor, 5);

        // What hangs from the upper right corner stays in the window's corner; the canvas is the window over the scale.
        var corner = ui2.World.CreateObject("Corner", ui2.Root).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = r.pivot = Vector2.One;
            r.sizeDelta = new Vector2(100f, 50f);
        });
        AssertRect(new Rect(w - (100f * expected), 0f, 100f * expected, 50f * expected), corner.GetScreenRect());
    }

    [Fact]
    public void ScreenRectanglesAreInWindowPixelsWithYDownAndFollowTheWindowAndTheFields()
    {
        using var ui = new UIScene(1280, 720);
        var rt = ui.World.CreateObject("TopLeft", ui.Root).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            r.anchoredPosition = new Vector2(30f, -60f);
            r.sizeDelta = new Vector2(300f, 90f);
        });

        // Scale 2/3: 30 units right and 60 down from the upper left corner.
        AssertRect(new Rect(20f, 40f, 200f, 60f), rt.GetScreenRect());
        AssertRect(new Rect(30f, 930f, 300f, 90f), rt.GetCanvasRect());

        ui.World.Input.SetScreen(1920, 1080);
        rt.anchoredPosition = new Vector2(0f, 0f);
        AssertRect(new Rect(0f, 0f, 300f, 90f), rt.GetScreenRect());
    }

    [Fact]
    public void OffsetsAreTheCornersRelativeToTheAnchorsAndSettingThemKeepsTheOtherCorner()
    {
        using var ui = new UIScene();
        var rt = ui.World.CreateObject("r", ui.Root).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0.1f, 0.2f);
            r.anchorMax = new Vector2(0.6f, 0.9f);
            r.pivot = new Vector2(0.2f, 0.7f);
        });

        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-30f, -40f);

        Assert.True(Vector2.Distance(new Vector2(10f, 20f), rt.offsetMin) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(-30f, -40f), rt.offsetMax) < 1e-3f);
        // Anchors span (192, 216)–(1152, 972) on the canvas.
        AssertRect(Rect.FromMinMax(new Vector2(202f, 236f), new Vector2(1122f, 932f)), rt.GetCanvasRect());
    }

    [Fact]
    public void ANestedCanvasIsLaidOutLikeARectangleOfItsParent()
    {
        using var ui = new UIScene(1280, 720);
        var inner = ui.Rect("Inner", Vector2.Zero, new Vector2(600f, 300f));
        inner.AddComponent<Canvas>();
        var child = ui.World.CreateObject("Fill", inner).AddComponent<RectTransform>(r => r.Stretch());

        Assert.Same(ui.Root.GetComponent<Canvas>(), child.RootCanvas);
        AssertRect(new Rect(440f, 260f, 400f, 200f), child.GetScreenRect());
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
