/*
 * Checks how WindowHelper fits the 1136 x 640 design area to screens of other shapes, turns world
 * positions into UI positions, and passes hints and errors on as global events. Each test starts
 * with HostWithScreen, which builds a headless engine of a given size and fills the static figures
 * that the assertions read. The tests share the Engine collection, so xUnit does not run them in
 * parallel with others of that collection.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public class WindowHelperTests
{
    /// <summary>
    /// InitSceen comes last because the borders follow from the screen size set before it. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost HostWithScreen(int width, int height)
    {
        var host = new HeadlessHost();
        host.Device.SetResolution(width, height, false);
        host.Step();
        WindowHelper.InitSceen();
        return host;
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("cam");
        var camera = go.AddComponent<Camera>();
        go.Tag = Camera.MainCameraTag;
        return camera;
    }

    [Fact]
    public void AWideScreenGetsSideBorders()
    {
        using var host = HostWithScreen(1280, 640);
        // Half of the surplus width over the design ratio: (2 - 1.775) * 640 / 2 = 72.
        Assert.Equal(72f, WindowHelper.BorderWidth, 3);
        Assert.Equal(0f, WindowHelper.BorderHeight);
        Assert.Equal((1280, 640), (WindowHelper.ViewportWidth, WindowHelper.ViewportHeight));
        // The edges lie 200 units beyond half the viewport: 640 + 200 = 840 and 320 + 200 = 520.
        Assert.Equal((-840f, 840f, 520f, -520f), (WindowHelper.Left, WindowHelper.Right, WindowHelper.Top, WindowHelper.Bottom));
        WindowHelper.GetFullScreenSize(out var w, out var h);
        Assert.Equal(1280f, w, 3);
        Assert.Equal(640f, h);
    }

    [Fact]
    public void ANarrowScreenGetsTopAndBottomBorders()
    {
        using var host = HostWithScreen(1024, 768);
        Assert.Equal(0f, WindowHelper.BorderWidth);
        // Here the surplus is in height: 768 / 1024 = 0.75 against 640 / 1136, times half the
        // design width, gives about 106, and so a viewport about 852 high.
        Assert.Equal((0.75f - 0.5633803f) * 568f, WindowHelper.BorderHeight, 3);
        Assert.Equal(1136, WindowHelper.ViewportWidth);
        Assert.Equal((int)MathF.Floor(WindowHelper.BorderHeight * 2 + 640), WindowHelper.ViewportHeight);
    }

    [Fact]
    public void TheDesignShapeTakesTheSecondBranchWithAlmostNoBorder()
    {
        using var host = HostWithScreen(1136, 640);
        Assert.Equal(0f, WindowHelper.BorderWidth);
        Assert.Equal(0f, WindowHelper.BorderHeight, 3);
        WindowHelper.GetDesignSize(out var w, out var h);
        Assert.Equal((1136f, 640f), (w, h));
    }

    [Fact]
    public void AspectFullScreenSizeWidensToTheImage()
    {
        using var host = HostWithScreen(1136, 640);
        WindowHelper.GetFullScreenSize(out var fw, out var fh);
        WindowHelper.GetAspectFullScreenSize(2000, 1000, out var w, out var h);
        // The image ratio 2 exceeds the screen's 1.775, so only the width grows, by 0.225 * 640 =
        // 144.
        Assert.Equal(fw + (2f - fw / fh) * 640f, w, 2);
        Assert.Equal(fh, h);
        WindowHelper.GetAspectFullScreenSize(1000, 1000, out w, out h);
        Assert.Equal(fw, w);
        // A square image is taller in shape than the screen, so now the height grows instead, from
        // 640 to about 1136.
        Assert.Equal(fh + (1f - fh / fw) * 1136f, h, 2);
    }

    [Fact]
    public void WorldPositionsToUiAndScreenTests()
    {
        using var host = HostWithScreen(1136, 640);
        // No camera carries the main tag yet, so the position falls back to zero and the point
        // counts as off screen.
        Assert.Equal(Vector2.Zero, WindowHelper.WorldToUIPos(new Vector3(5, 5, 5)));
        Assert.False(WindowHelper.IsInScreen(new Vector3(0, 0, 10)));

        MainCamera();
        Assert.True((WindowHelper.WorldToUIPos(new Vector3(0, 0, 10)) - Vector2.Zero).Magnitude < 1e-3f);
        Assert.True(WindowHelper.IsInScreen(new Vector3(0, 0, 10)));
        Assert.False(WindowHelper.IsInScreen(new Vector3(0, 0, -10)));
        Assert.False(WindowHelper.IsInScreen(new Vector3(1000, 0, 10)));
        var right = WindowHelper.WorldToUIPos(new Vector3(1, 0, 10));
        Assert.True(right.x > 0 && MathF.Abs(right.y) < 1e-3f);
    }

    [Fact]
    public void InitResolutionLogsTheScreenSize()
    {
        using var host = HostWithScreen(1280, 720);
        using var log = new LogCapture();
        WindowHelper.InitResolution();
        Assert.Equal(1, log.Count("InitResolution width = 1280 ,height = 720", LogType.Log));
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void HintsAndErrorsGoToTheGlobalEvents()
    {
        using var host = HostWithScreen(1136, 640);
        object[]? shown = null;
        long error = 0;
        ParamsDelegate onShow = args => shown = args;
        OneDelegate<long> onError = id => error = id;
        EventDispatcher.Instance.Register(KvEventType.OnShowMsg, onShow);
        EventDispatcher.Instance.Register(KvEventType.OnErrorCode, onError);
        try
        {
            WindowHelper.ShowHint("hello");
            WindowHelper.ShowError(42);
            Assert.Equal(new object[] { "hello" }, shown);
            Assert.Equal(42, error);
        }
        finally
        {
            // The dispatcher is a shared instance, so the handlers are taken off even when an
            // assertion fails; left on, they would still be called by later events.
            EventDispatcher.Instance.UnRegister(KvEventType.OnShowMsg, onShow);
            EventDispatcher.Instance.UnRegister(KvEventType.OnErrorCode, onError);
        }
    }
}
