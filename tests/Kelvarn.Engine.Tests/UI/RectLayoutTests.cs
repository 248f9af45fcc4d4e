/*
 * Checks how canvas scaling, anchors, pivots and offsets turn into world corners, and how screen
 * points map back into rectangles. On these canvases one world unit is one screen pixel, and
 * element sizes are multiplied by the canvas scale, which follows from the screen size and a 1136
 * by 640 reference. Scaler and screen changes are followed by a Step before the result is read,
 * while changes to a RectTransform are read back at once. GetWorldCorners fills four corners in
 * the order bottom left, top left, top right, bottom right.
 */
namespace Kelvarn.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio: 1280 by 720 gives 720 / 640 = 1.125 at
    /// match 1. In between the two are blended as powers, so 1704 by 640 at 0.5 gives the square
    /// root of 1.5 x 1, about 1.2247. The canvas size is the screen divided by that scale.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 0f, 1f)]
    [InlineData(2272, 1280, 0f, 2f)]
    [InlineData(1280, 720, 1f, 1.125f)]
    [InlineData(1280, 640, 0f, 1.12676f)]
    [InlineData(1280, 640, 1f, 1f)]
    [InlineData(1704, 640, 0.5f, 1.2247449f)]
    public void ScalerMatchesWidthOrHeight(int width, int height, float match, float expected)
    {
        using var ui = new UiScene(width, height);
        ui.Scaler.MatchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.RectTransform.Size;
        Assert.Equal(width / expected, size.x, 2);
        Assert.Equal(height / expected, size.y, 2);
        var corners = new Vector3[4];
        ui.Canvas.RectTransform.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(Vector3.Zero, corners[0]) < 0.01f, corners[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(width, height, 0f), corners[2]) < 0.01f, corners[2].ToString());
    }

    /// <summary>
    /// At 1704 by 640 the ratios are 1.5 and 1. Expand takes the smaller, so the whole reference
    /// area fits, and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1.5f)]
    public void ExpandAndShrinkModes(ScreenMatchMode mode, float expected)
    {
        using var ui = new UiScene(1704, 640);
        ui.Scaler.ScreenMatchMode = mode;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void AnchorsPivotAndSizeGiveWorldCorners()
    {
        using var ui = new UiScene(1136, 640);
        var panel = UiScene.Element("panel", ui.CanvasObject.Transform, new Vector2(400f, 200f), new Vector2(10f, 20f));
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // The centre is (568 + 10, 320 + 20) = (578, 340); taking off half of 400 by 200 gives
        // (378, 240).
        Assert.Equal(new Vector3(378f, 240f, 0f), corners[0]);
        Assert.Equal(new Vector3(378f, 440f, 0f), corners[1]);
        Assert.Equal(new Vector3(778f, 440f, 0f), corners[2]);
        Assert.Equal(new Vector3(778f, 240f, 0f), corners[3]);

        // Top-right anchored child with its pivot at its top-right corner, 5 units in from the corner.
        var child = UiScene.Element("child", panel.Transform, new Vector2(50f, 30f), Vector2.Zero);
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.Pivot = Vector2.One;
        child.AnchoredPosition = new Vector2(-5f, -5f);
        child.GetWorldCorners(corners);
        // The pivot lies at (778 - 5, 440 - 5) = (773, 435), and the 50 by 30 size extends left
        // and down from it.
        Assert.Equal(new Vector3(723f, 405f, 0f), corners[0]);
        Assert.Equal(new Vector3(773f, 435f, 0f), corners[2]);

        // Stretched: fills the parent less its offsets; scale and rotation act around the pivot.
        var fill = UiScene.Element("fill", panel.Transform, Vector2.Zero, Vector2.Zero);
        fill.StretchToParent();
        fill.OffsetMin = new Vector2(10f, 10f);
        fill.OffsetMax = new Vector2(-10f, -10f);
        Assert.Equal(new Vector2(380f, 180f), fill.Size);
        fill.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        fill.GetWorldCorners(corners);
        // At half scale the 380 by 180 rectangle reaches 95 and 45 from its centre (578, 340),
        // which gives (483, 295).
        Assert.Equal(new Vector3(483f, 295f, 0f), corners[0]);
        fill.Transform.LocalScale = Vector3.One;
        fill.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        fill.GetWorldCorners(corners);
        // A quarter turn takes the bottom left offset (-190, -90) to (90, -190), so corner 0 lands
        // at (668, 150).
        Assert.True(Vector3.Distance(new Vector3(668f, 150f, 0f), corners[0]) < 0.01f, corners[0].ToString());
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredPositionsAndSetLocalPositionsMove()
    {
        using var ui = new UiScene(1136, 640);
        var corner = UiScene.Element("corner", ui.CanvasObject.Transform, new Vector2(100f, 50f), Vector2.Zero);
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.Pivot = Vector2.Zero;
        corner.AnchoredPosition = new Vector2(20f, 30f);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(20f, 30f, 0f), corners[0]);

        var resized = new List<(int, int)>();
        Screen.SizeChanged += (w, h) => resized.Add((w, h));
        ui.Scaler.MatchWidthOrHeight = 1f;
        Screen.SetResolution(2272, 1280, false);
        // SetResolution only takes effect in the next Step, so the old width is still reported
        // here and SizeChanged fires once afterwards.
        Assert.Equal(1136, Screen.Width);
        ui.Host.Step();
        Assert.Equal(new[] { (2272, 1280) }, resized);
        corner.GetWorldCorners(corners);
        // The scale is now 1280 / 640 = 2, which doubles the world position while the anchored one
        // stays at (20, 30).
        Assert.Equal(new Vector3(40f, 60f, 0f), corners[0]);
        Assert.Equal(new Vector2(20f, 30f), corner.AnchoredPosition);

        // Writing the local position directly moves the element; the anchored position follows.
        corner.Transform.LocalPosition = Vector3.Zero;
        // Local zero is the canvas centre, which lies half of 1136 by 640 away from the bottom
        // left anchor.
        Assert.Equal(new Vector2(568f, 320f), corner.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointToLocalPoint()
    {
        using var ui = new UiScene(1280, 720);
        ui.Scaler.MatchWidthOrHeight = 1f;
        ui.Host.Step();
        var rect = UiScene.Element("r", ui.CanvasObject.Transform, new Vector2(200f, 100f), new Vector2(100f, 0f));
        // The element's centre is 100 units right of the screen's, so this point is 0 across and
        // 10 units up in local terms.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(640f + 1.125f * 100f, 360f + 1.125f * 10f), null, out var local));
        Assert.Equal(0f, local.x, 3);
        Assert.Equal(10f, local.y, 3);
        // The right edge is 100 + 100 = 200 units from the screen's centre, so 199 is inside and
        // 201 outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(640f + 1.125f * 199f, 360f), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(640f + 1.125f * 201f, 360f), null));
    }

    [Fact]
    public void RectMaskClipsPointerHits()
    {
        using var ui = new UiScene();
        var mask = UiScene.Element("mask", ui.CanvasObject.Transform, new Vector2(100f, 100f), Vector2.Zero);
        mask.GameObject.AddComponent<RectMask2D>();
        var inner = UiScene.AddButton("inner", mask.Transform, new Vector2(300f, 100f), Vector2.Zero, "inner");
        var clicks = 0;
        inner.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Click(new Vector2(568f + 40f, 320f));
        // Both points are on the button, which reaches 150 to each side, but the mask ends at 50,
        // so only the click at 40 counts.
        ui.Click(new Vector2(568f + 120f, 320f));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The camera object between canvas and background has no rectangle of its own to stretch to,
    /// so the canvas's is used: 1280 / 1.125 by 640 units, which ends at the screen's top right
    /// corner.
    /// </summary>
    [Fact]
    public void ElementsUnderAPlainCameraObjectUseTheCanvasRectangle()
    {
        using var ui = new UiScene(1280, 720);
        ui.Scaler.MatchWidthOrHeight = 1f;
        var cameraObject = new GameObject("LoadingUICamera");
        cameraObject.Transform.SetParent(ui.CanvasObject.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 5f;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        var bg = new GameObject("bg");
        bg.Transform.SetParent(cameraObject.Transform, false);
        var rect = RectTransform.Of(bg);
        rect.StretchToParent();
        ui.Host.Step();

        Assert.Equal(new Vector2(1280f / 1.125f, 640f), rect.Size);
        Assert.NotNull(GameObject.Find("Canvas/LoadingUICamera/bg"));
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(1280f, 720f, 0f), corners[2]) < 0.01f, corners[2].ToString());
    }

    [Fact]
    public void ContentSizeFitterTakesTheTextsPreferredHeight()
    {
        using var ui = new UiScene();
        var rect = UiScene.Element("t", ui.CanvasObject.Transform, new Vector2(120f, 10f), Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "一二三四五六七八九十一二三四五六七八九十";
        var fitter = rect.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        Assert.Equal(120f, rect.Size.x);
        Assert.Equal(text.PreferredHeight, rect.Size.y, 3);
        // Twenty characters, each about as wide as the font size of 20, need several lines at a
        // width of 120. The floor of 60 shows that the text wrapped without depending on exact
        // font metrics.
        Assert.True(rect.Size.y >= 60f);
    }
}
