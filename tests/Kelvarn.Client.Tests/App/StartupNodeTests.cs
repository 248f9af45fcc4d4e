/*
 * Drives single start-up nodes and the loading windows directly instead of running the whole
 * chain. A node test builds an AppFixture, has the singletons in place, raises the flow-node event
 * through Start and then steps frames on the fixture's host until isDone, a panel or a camera
 * shows the outcome. The window tests build the few scene objects a window looks for and call Init
 * and Loop themselves. Progress, platform settings and the flow seams are static state, so the
 * fixture comes first in each test and the values a test depends on are set before the node
 * starts.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests change process-wide
/// singletons, so a class that touches them at the same time from another collection would disturb
/// the frame counts and panel lists checked here.
/// </summary>
[Collection("Engine")]
public sealed class StartupNodeTests
{
    /// <summary>
    /// Enters a node by raising the event, not by calling the manager, so callers read
    /// ChainNodeManager.Instance beforehand. Only the named node is asked for, which keeps the rest
    /// of the chain out of the test.
    /// </summary>
    private static void Start(string name) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { name });

    /// <summary>Frames stepped after the start until <paramref name="node"/> reports done, -1 when it never does.</summary>
    private static int FramesUntilDone(AppFixture fx, string node, int limit = 10)
    {
        var manager = ChainNodeManager.Instance;
        // The check comes before the step, so 0 means the node was done on entry, without a frame.
        // With the default limit of 10 the node is looked at after 0 to 10 steps, and -1 follows
        // only when the last look fails too.
        for (var frames = 0; frames <= limit; frames++)
        {
            // A node that is not found gives null, which counts as not done, so the loop goes on
            // stepping.
            if (manager.FindNode(node)?.isDone == true)
            {
                return frames;
            }

            fx.Host.Step();
        }

        return -1;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void LoadingTextureFinishesInItsFirstUpdateInsideALevelAndOneFrameLaterOutside(bool inLevel, int frames)
    {
        using var fx = new AppFixture();
        // The scene hub is a static seam. It is reset before the run so that a hub left by another
        // test cannot decide the case, and again at the end so that InLevelHub does not stay in
        // place.
        FlowManager.ResetSeams();
        // The values are discarded because only the access matters: both singletons are to be
        // there before the event is raised.
        _ = KvCoroutine.Instance;
        _ = ChainNodeManager.Instance;
        if (inLevel)
        {
            FlowManager.sceneHub = new InLevelHub();
        }

        Start(NodeDefine.LoadLoadingTexture);

        Assert.Equal(frames, FramesUntilDone(fx, NodeDefine.LoadLoadingTexture));
        FlowManager.ResetSeams();
    }

    /// <summary>
    /// Overrides the scene data alone and inherits the rest from ForwardingSceneHub, so a scene
    /// with a level id is the one difference between the two cases: done after 1 frame with it,
    /// after 2 without.
    /// </summary>
    private sealed class InLevelHub : ForwardingSceneHub
    {
        public override SceneData GetSceneData() => new() { levelId = 1001, sceneName = "test_01" };
    }

    [Fact]
    public void InitSdkShowsTheSlowSdkHintOnceAndClosesItWhenDone()
    {
        using var fx = new AppFixture();
        LogManager.Instance.GetPlatFormCfg().SetValue("appRegion", "CN");
        var manager = ChainNodeManager.Instance;
        // On the default channel this node finishes on entry, as the next test shows, so the flag
        // must be off for there to be any wait to time.
        fx.Local.IS_DEFAULT_CHANNEL = false;
        Start(NodeDefine.InitSdk);
        // 30 frames of 0.3 s make 9 s, still quiet; the 10 frames after that bring the total to 12
        // s, so the hint has to come between those two times.
        fx.Host.RunFrames(30, 0.3f);
        Assert.Empty(fx.Panels.Shown);
        fx.Host.RunFrames(10, 0.3f);
        Assert.Equal(["SDK 初始化超时"], fx.Panels.Shown);
        Assert.Single(fx.Panels.Open);
        // Another 12 s pass with the SDK still not ready. Shown keeps the history of panels and
        // must stay at one entry, so the hint is not repeated.
        fx.Host.RunFrames(40, 0.3f);
        Assert.Single(fx.Panels.Shown);
        // The node polls this flag: one step after it turns true the open hint is closed and the
        // node is done.
        fx.Local.mSDKInited = true;
        fx.Host.Step();
        Assert.Empty(fx.Panels.Open);
        Assert.True(manager.FindNode(NodeDefine.InitSdk)!.isDone);
    }

    [Fact]
    public void InitSdkOnTheDefaultChannelFinishesWhenEntered()
    {
        using var fx = new AppFixture();
        var manager = ChainNodeManager.Instance;
        Start(NodeDefine.InitSdk);
        // No frame has been stepped yet, so the node finishes, and leaves the active list, inside
        // the event call itself.
        Assert.True(manager.FindNode(NodeDefine.InitSdk)!.isDone);
        Assert.Empty(manager.activeNodes);
    }

    [Fact]
    public void NoNetworkRetriesFiveTimesThenAsksAgainAndAgain()
    {
        using var fx = new AppFixture();
        LogManager.Instance.GetPlatFormCfg().SetValue("appRegion", "CN");
        Application.InternetReachability = NetworkReachability.NotReachable;
        _ = KvCoroutine.Instance;
        _ = ChainNodeManager.Instance;
        Start(NodeDefine.GetServerMD5);
        // Five tries a second apart pass quietly; only then is the player asked.
        fx.Host.RunFrames(23, 0.2f);
        // 23 frames of 0.2 s are 4.6 s, just short of the five seconds of quiet tries; the next 5
        // frames reach 5.6 s and bring the panel.
        Assert.Empty(fx.Panels.Shown);
        fx.Host.RunFrames(5, 0.2f);
        Assert.Equal(["网络不可用，请检查网络"], fx.Panels.Shown);
        // While the panel is unanswered, 2.4 s more must not stack a second one on it.
        fx.Host.RunFrames(12, 0.2f);
        Assert.Single(fx.Panels.Shown);
        fx.Panels.ConfirmAll();
        // A single step after the confirm already shows the second panel, so the five quiet tries
        // are not granted again.
        fx.Host.Step();
        Assert.Equal(2, fx.Panels.Shown.Count);
    }

    [Fact]
    public void LoadingCanvasShowTwiceClearsTheRecordButBuildsOneWindow()
    {
        using var fx = new AppFixture();
        var canvas = LoadingCanvas.Instance!;
        var window = canvas.window;
        // Tips are filled before each show; otherwise the empty string checked afterwards would
        // prove nothing about the clearing.
        GlobalContext.progressInfo.Set("x", 0.5f, GlobalContext.ProgressType.LoadRes, 1f);
        canvas.ShowOrHideLoadingWindow(true);
        Assert.Equal(string.Empty, GlobalContext.progressInfo.tips);
        GlobalContext.progressInfo.Set("y", 0.5f, GlobalContext.ProgressType.LoadRes, 1f);
        canvas.ShowOrHideLoadingWindow(true);
        Assert.Equal(string.Empty, GlobalContext.progressInfo.tips);
        Assert.Same(window, canvas.window);
        Assert.True(canvas.GameObject.ActiveSelf);
        WindowHelper.GetFullScreenSize(out var fullWidth, out _);
        // The background takes the full screen width but keeps the design height, so only its
        // width follows the screen's shape.
        Assert.Equal(new Vector2(fullWidth, WindowHelper.DesignHeight),
            canvas.GameObject.Transform.Find("LoadingUICamera/bg")!.GameObject.GetComponent<RectTransform>()!.Size);
        // The percent text is written as frames run, so some must pass before the label is read.
        fx.Host.RunFrames(3);
        Assert.EndsWith("%", window!.window!.Transform.Find("txt_progress")!.GameObject.GetComponent<Text>()!.Content);
        canvas.ShowOrHideLoadingWindow(false);
        Assert.False(canvas.GameObject.ActiveSelf);
    }

    [Fact]
    public void LoadingSceneGivesTheLoadingCameraDepthTwelve()
    {
        using var fx = new AppFixture();
        var canvas = new GameObject("Canvas");
        var cameraGo = new GameObject("LoadingUICamera");
        cameraGo.Transform.SetParent(canvas.Transform, false);
        var camera = cameraGo.AddComponent<Camera>();
        // Starts at a depth other than 12, so the value read at the end can only come from the
        // node.
        camera.Depth = 3f;
        var manager = ChainNodeManager.Instance;
        Start(NodeDefine.LoadingScene);
        fx.Host.Step();
        Assert.True(manager.FindNode(NodeDefine.LoadingScene)!.isDone);
        Assert.Equal(12f, camera.Depth);
    }

    [Fact]
    public void WindowSitsHalfwayBetweenTheLoadingCameraClipPlanes()
    {
        using var fx = new AppFixture();
        var canvas = new GameObject("Canvas");
        var cameraGo = new GameObject("LoadingUICamera");
        cameraGo.Transform.SetParent(canvas.Transform, false);
        var camera = cameraGo.AddComponent<Camera>();
        // The middle of the planes is (1 + 101) / 2 = 51, which is the local z expected below; x
        // and y stay 0.
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 101f;
        var window = new ResWindow();
        window.Init();
        Assert.True(window.loaded);
        Assert.Same(cameraGo.Transform, window.window!.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 51f), window.window.Transform.LocalPosition);
        Assert.Equal(Vector3.One, window.window.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShownPercentRisesTowardItsTargetAndNeverGoesBackWhenALaterStepAimsLower(bool sceneChangeWindow)
    {
        using var fx = new AppFixture();
        var canvas = new GameObject("Canvas");
        // LoadingWindow is handed its parent canvas, while ResWindow is given none. Both run
        // through the same checks as BaseLodingWindow.
        BaseLodingWindow window = sceneChangeWindow ? new LoadingWindow { parentCans = canvas.Transform } : new ResWindow();
        window.Init();
        Assert.True(window.loaded);
        var label = window.window!.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "txt_progress");
        int Shown() => int.Parse(label.Content.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        var info = GlobalContext.progressInfo;
        info.Set("loading", 0f, GlobalContext.ProgressType.LoadRes, 1f);

        var seen = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            window.Loop();
            seen.Add(Shown());
        }
        // After 30 loops toward a target of 1 the label is near the end but still below 100, so
        // the bar approaches its target instead of jumping to it.
        Assert.InRange(seen[^1], 90, 99);

        // The login after the start-up aims at half way: the bar holds instead of sliding back to 50 %.
        info.Set("login", info.progress, GlobalContext.ProgressType.LoadRes, 0.5f);
        // The current progress was passed back in, so only the target drops, from 1 to 0.5, and
        // any fall in the label would come from the window's own loop.
        for (var i = 0; i < 30; i++)
        {
            window.Loop();
            seen.Add(Shown());
        }
        // A list equal to its sorted self never falls. Since entry 29, the last of the first
        // phase, also equals the final entry, the whole second phase is flat.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(seen[29], seen[^1]);
    }

    [Theory]
    [InlineData(false, "sl_progress")]
    [InlineData(true, "Slider")]
    public void ThePercentLabelClearsTheProgressBar(bool sceneChangeWindow, string bar)
    {
        using var fx = new AppFixture();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var camera = new GameObject("LoadingUICamera");
        camera.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(camera).StretchToParent();
        BaseLodingWindow window = sceneChangeWindow ? new LoadingWindow { parentCans = canvas.Transform } : new ResWindow();
        window.Init();
        // One frame lets the layout run before the corners are read.
        fx.Host.RunFrames(1);

        Rect Box(string name)
        {
            var corners = new Vector3[4];
            RectTransform.Of(window.window!.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == name).GameObject).GetWorldCorners(corners);
            // Corners 0 and 2 are diagonally opposite, so they are enough to span the box.
            return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
        }
        var label = Box("txt_progress");
        var slider = Box(bar);
        // Checked before the overlap, because a bar without size would overlap nothing and let the
        // real check pass for the wrong reason.
        Assert.True(slider.width > 100f, "the bar is not laid out: " + slider);
        Assert.False(label.Overlaps(slider), "the percent " + label + " sits on the bar " + slider);
    }

    [Fact]
    public void AuditModeWithoutCiphertextTakesTheFailurePathWithoutFetching()
    {
        using var fx = new AppFixture();
        LogManager.Instance.GetPlatFormCfg().SetValue("appRegion", "CN");
        GlobalContext.isMD5AuditMode = true;
        _ = KvCoroutine.Instance;
        var manager = ChainNodeManager.Instance;
        Start(NodeDefine.GetServerMD5);
        fx.Host.RunFrames(3);
        Assert.Equal(["获取版本信息失败，请重试"], fx.Panels.Shown);
        Assert.Equal("获取版本信息失败，请重试", GlobalContext.progressInfo.error);
        // The report of the version request is absent, which is how the test sees that the failure
        // came before any fetch. The node stays undone, so the failure does not count as
        // finishing.
        Assert.DoesNotContain("time:reqGmsMd5", fx.Local.Reports);
        Assert.False(manager.FindNode(NodeDefine.GetServerMD5)!.isDone);
    }
}
