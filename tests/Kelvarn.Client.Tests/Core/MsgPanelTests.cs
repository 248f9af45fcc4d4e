/*
 * Drives the CommonHelper popup functions, and the screen, input and camera helpers beside them,
 * through a headless engine host. A test creates the host, usually builds a PopupScene with
 * cameras and popup layers, calls the helper, then steps frames so that clicks, routines and
 * destruction take effect before it asserts. The order matters: popups need a camera to hang from,
 * and destroyed objects stay alive until a later step. Templates registered in BuiltinResources
 * outlive a single call, so tests that replace one unregister it again.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// Time, Screen and BuiltinResources are reached through static members.
/// </summary>
[Collection("Engine")]
public class MsgPanelTests
{
    /// <summary>
    /// Returns a host that has run one frame and had InitSceen called. The caller owns it and must
    /// dispose it. ScreenFitting does these steps itself because its resolution has to be set
    /// before them.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Step();
        WindowHelper.InitSceen();
        return host;
    }

    private static Text Caption(GameObject panel, string path) => panel.Transform.Find(path)!.GetComponent<Text>()!;

    /// <summary>
    /// Places the click at the element's present centre, then runs two frames. On return the
    /// button's action has run and a panel closed by it is destroyed, so callers can assert at
    /// once.
    /// </summary>
    private static void Click(HeadlessHost host, Transform element)
    {
        host.Device.Click(PopupScene.CentreOf(element));
        host.Step();
        host.Step();
    }

    // Swaps in a panel whose confirm caption is "OK" for the test's lifetime.
    private sealed class OkCaptionTemplate : IDisposable
    {
        /// <summary>
        /// The factory builds the stock panel and changes only the caption, so the child paths the
        /// tests look up still hold.
        /// </summary>
        public OkCaptionTemplate() => BuiltinResources.Register(MsgPanelTemplate.PATH, () =>
        {
            var panel = MsgPanelTemplate.Build();
            panel.Transform.Find("btnPanel/sureBtn/Text")!.GetComponent<Text>()!.Content = "OK";
            return panel;
        });

        public void Dispose() => BuiltinResources.Unregister(MsgPanelTemplate.PATH);
    }

    [Fact]
    public void AClickOnConfirmRunsTheActionAndThePanelIsGoneTheNextFrame()
    {
        using var host = NewHost();
        var scene = new PopupScene();
        host.Step();
        var ran = 0;
        var aliveWhenRun = false;
        // Declared before the call because the confirm action captures it. The action runs only on
        // the later click, when the variable already holds the panel.
        GameObject? panel = null;
        panel = CommonHelper.ShowMsgPanel("你好", () =>
        {
            ran++;
            // Records that the action runs before the panel is destroyed, so a callback may still
            // use the panel.
            aliveWhenRun = EngineObject.IsAlive(panel);
        });

        Assert.NotNull(panel);
        Assert.Same(scene.LoadingPopup!.Transform, panel!.Transform.Parent);
        Assert.Equal("PopupLayer", panel.Transform.Parent!.Name);
        Assert.Equal("你好", Caption(panel, "msgText").Content);
        Assert.False(panel.Transform.Find("btnPanel/cancelBtn")!.GameObject.ActiveSelf);
        // The lone button is drawn in the middle of the panel.
        Assert.Equal(PopupScene.CentreOf(panel.Transform.Find("bg")!).x, PopupScene.CentreOf(panel.Transform.Find("btnPanel/sureBtn")!).x, 1f);
        Assert.True(panel.Transform.LocalPosition == Vector3.Zero && panel.Transform.LocalScale == Vector3.One);
        host.Step();

        Click(host, panel.Transform.Find("btnPanel/sureBtn")!);

        Assert.Equal(1, ran);
        Assert.True(aliveWhenRun);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.Equal(0, scene.LoadingPopup.Transform.ChildCount);
    }

    [Fact]
    public void CancelAndKeptPanels()
    {
        using var host = NewHost();
        new PopupScene();
        host.Step();
        var log = new List<string>();
        // With dontDestroy set, neither button closes the panel, which is why the same panel can
        // take both clicks below.
        var panel = CommonHelper.ShowMsgPanel("q", () => log.Add("ok"), () => log.Add("cancel"), dontDestroy: true, okStr: "是", cancelStr: "否")!;
        host.Step();

        Assert.Equal("是", Caption(panel, "btnPanel/sureBtn/Text").Content);
        // Confirm must lie left of cancel by more than 100 units, in contrast to the centred lone
        // button when there is no cancel action.
        Assert.True(PopupScene.CentreOf(panel.Transform.Find("btnPanel/sureBtn")!).x < PopupScene.CentreOf(panel.Transform.Find("btnPanel/cancelBtn")!).x - 100f);
        Assert.Equal("否", Caption(panel, "btnPanel/cancelBtn/Text").Content);
        var cancel = panel.Transform.Find("btnPanel/cancelBtn")!;
        Assert.True(cancel.GameObject.ActiveSelf);

        Click(host, panel.Transform.Find("btnPanel/sureBtn")!);
        Click(host, cancel);
        Assert.Equal(new[] { "ok", "cancel" }, log);
        Assert.True(EngineObject.IsAlive(panel));

        // Without dontDestroy a cancel click closes the panel too, and a null confirm action is
        // accepted.
        var second = CommonHelper.ShowMsgPanel("q2", null, () => log.Add("cancel2"))!;
        host.Step();
        Click(host, second.Transform.Find("btnPanel/cancelBtn")!);
        Assert.Equal("cancel2", log[^1]);
        Assert.False(EngineObject.IsAlive(second));
    }

    /// <summary>
    /// The camera with the greater depth wins, and a tie goes to loading: depths 0 and 0 give
    /// loading, 0 and 1 give ui. If one camera is absent the other is used whatever its depth.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0f, "loading")]
    [InlineData(true, true, 1f, 0f, "loading")]
    [InlineData(true, true, 0f, 1f, "ui")]
    [InlineData(false, true, 0f, 0f, "ui")]
    [InlineData(true, false, 0f, 0f, "loading")]
    public void ThePopupParentFollowsTheCameraDepths(bool loading, bool ui, float loadingDepth, float uiDepth, string expected)
    {
        using var host = NewHost();
        var scene = new PopupScene(loading, ui, loadingDepth, uiDepth);
        var parent = CommonHelper.GetUIPopupParent();
        Assert.Same((expected == "loading" ? scene.LoadingPopup : scene.UiPopup)!.Transform, parent);
    }

    [Fact]
    public void WithoutCamerasThereIsNoPanel()
    {
        using var host = NewHost();
        using var log = new LogCapture();
        Assert.Null(CommonHelper.ShowMsgPanel("x"));
        Assert.Null(CommonHelper.ShowClickableMask(() => { }));
        // One error for each of the two calls above: both look for a parent first and return null
        // without one.
        Assert.Equal(2, log.Count("GetUIPopupParent: can not find UI camera in scene!", LogType.Error));

        // A camera without a popup layer takes panels itself.
        var camera = new GameObject("UICamera");
        Assert.Same(camera.Transform, CommonHelper.GetUIPopupParent());
    }

    [Fact]
    public void ATemplateThatCannotBeBuiltGivesNull()
    {
        using var host = NewHost();
        using var log = new LogCapture();
        // A valid parent exists, so the null below can only come from the template.
        new PopupScene();
        // The exception must not reach the caller; ShowMsgPanel turns it into null and a single
        // logged error.
        BuiltinResources.Register(MsgPanelTemplate.PATH, () => throw new InvalidOperationException("broken template"));
        try
        {
            Assert.Null(CommonHelper.ShowMsgPanel("x"));
            Assert.Equal(1, log.Count("ShowMsgPanel: can not create msg panel!", LogType.Error));
        }
        finally
        {
            // In a finally block because the registration is static: left behind after a failed
            // assert, it would break later tests that show a panel.
            BuiltinResources.Unregister(MsgPanelTemplate.PATH);
        }
    }

    [Fact]
    public void CountdownCountsDownOnceASecondAndConfirmsOnce()
    {
        using var host = NewHost();
        using var template = new OkCaptionTemplate();
        var scene = new PopupScene();
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        var runs = new List<string>();
        Text? caption = null;
        // The action stores the caption it sees when it runs, which later shows how far the
        // display had got at the moment of confirming. The variable is filled in below, before any
        // frame passes.
        runner.StartRoutine(CommonHelper.CountdownConfirm("tips", 3, () => runs.Add(caption!.Content)));
        // The routine runs up to its first wait inside StartRoutine, so the panel already exists
        // without a step.
        var panel = scene.LoadingPopup!.Transform.GetChild(0).GameObject;
        caption = Caption(panel, "btnPanel/sureBtn/Text");

        var seen = new List<(string Caption, float Time)> { (caption.Content, Time.FrameTime) };
        // At 0.05 seconds a frame, 200 frames allow ten seconds for a countdown of three. The
        // limit keeps the loop from running forever if the panel never goes.
        for (var frame = 0; frame < 200 && EngineObject.IsAlive(panel); frame++)
        {
            host.Step(0.05f);
            // Read even once destroyed: the last caption is set in the frame that removes the panel.
            if (caption.Content != seen[^1].Caption)
            {
                seen.Add((caption.Content, Time.FrameTime));
            }
        }

        Assert.Equal(new[] { "OK(3S)", "OK(2S)", "OK(1S)", "OK(0S)" }, seen.Select(s => s.Caption));
        for (var i = 1; i < seen.Count; i++)
        {
            // A change can only be noticed on a frame boundary, so a one-second wait may last up
            // to one step longer: 1 + 0.05, with 0.01 left for rounding.
            Assert.InRange(seen[i].Time - seen[i - 1].Time, 0.99f, 1.06f);
        }
        // The action ran once, after the caption had reached zero and not while it still showed 1.
        Assert.Equal(new[] { "OK(0S)" }, runs);
        Assert.False(EngineObject.IsAlive(panel));
        host.RunFrames(40);
        Assert.Single(runs);
    }

    [Fact]
    public void ConfirmingACountdownByItsButtonRunsTheActionOnce()
    {
        using var host = NewHost();
        var scene = new PopupScene();
        host.Step();
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        var runs = 0;
        var handle = runner.StartRoutine(CommonHelper.CountdownConfirm("tips", 3, () => runs++));
        var panel = scene.LoadingPopup!.Transform.GetChild(0);
        Assert.Equal("确定(3S)", Caption(panel.GameObject, "btnPanel/sureBtn/Text").Content);
        host.Step();

        Click(host, panel.Find("btnPanel/sureBtn")!);
        Assert.Equal(1, runs);
        // 150 frames of 0.05 seconds make 7.5 seconds, well past the three-second countdown, so a
        // timer still running would have confirmed a second time.
        host.RunFrames(150, 0.05f);
        Assert.Equal(1, runs);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void CountdownsOfZeroOrWithoutAPanel()
    {
        using var host = NewHost();
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        var runs = 0;
        // No camera exists yet, so no panel can be made; the routine ends within StartRoutine and
        // the action is not run.
        var lonely = runner.StartRoutine(CommonHelper.CountdownConfirm("tips", 3, () => runs++));
        Assert.False(lonely.IsRunning);

        new PopupScene();
        // A countdown of zero still shows for about a second: nothing has run after 19 * 0.05 =
        // 0.95 seconds, and the action has run once by 22 * 0.05 = 1.1.
        runner.StartRoutine(CommonHelper.CountdownConfirm("tips", 0, () => runs++));
        host.RunFrames(19, 0.05f);
        Assert.Equal(0, runs);
        host.RunFrames(3, 0.05f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void WaitForConfirmEndsOnlyAfterTheConfirmation()
    {
        using var host = NewHost();
        var scene = new PopupScene();
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        var runs = 0;
        var handle = runner.StartRoutine(CommonHelper.WaitForConfirm("wait", () => runs++));
        var panel = scene.LoadingPopup!.Transform.GetChild(0);
        Assert.False(panel.Find("btnPanel/cancelBtn")!.GameObject.ActiveSelf);
        host.RunFrames(10);
        Assert.True(handle.IsRunning);

        // Raises the button event directly, without the pointer, so this test depends only on the
        // routine noticing the confirmation. The step that follows lets it resume and finish.
        panel.Find("btnPanel/sureBtn")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        Assert.False(handle.IsRunning);
        Assert.Equal(1, runs);
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void TheClickableMaskCoversTheScreenInvisiblyAndStays()
    {
        using var host = NewHost();
        var scene = new PopupScene();
        host.Step();
        var clicks = 0;
        var mask = CommonHelper.ShowClickableMask(() => clicks++)!;
        host.Step();

        Assert.Equal("clickableMask", mask.Name);
        Assert.Same(scene.LoadingPopup!.Transform, mask.Transform.Parent);
        WindowHelper.GetFullScreenSize(out var w, out var h);
        Assert.Equal(new Vector2(w, h), RectTransform.Of(mask).Size);
        // Alpha is zero, yet the clicks below must still land: an invisible image has to keep
        // receiving pointer input.
        Assert.Equal(new Color(0, 0, 0, 0), mask.GetComponent<Image>()!.Color);
        Assert.Equal(ButtonTransition.None, mask.GetComponent<Button>()!.Transition);

        host.Device.Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        host.RunFrames(2);
        // The second click is near a corner, which shows that the mask covers more than the middle
        // and that a click does not remove it.
        host.Device.Click(new Vector2(10, 10));
        host.RunFrames(2);
        Assert.Equal(2, clicks);
        Assert.True(EngineObject.IsAlive(mask));
    }

    [Fact]
    public void EventSystemInputSwitch()
    {
        using var host = NewHost();
        // There is no event system yet, so this call must pass without effect or exception.
        CommonHelper.SetEventSystemInputEnabled(false);
        var scene = new PopupScene();
        host.Step();
        var module = scene.EventSystem.GetComponent<StandaloneInputModule>()!;
        var eventSystem = scene.EventSystem.GetComponent<EventSystem>()!;

        CommonHelper.SetEventSystemInputEnabled(false);
        Assert.False(module.Enabled);
        // Only the input module is switched; the event system itself stays enabled.
        Assert.True(eventSystem.Enabled);
        CommonHelper.SetEventSystemInputEnabled(true);
        Assert.True(module.Enabled);
    }

    [Fact]
    public void ScreenFitting()
    {
        using var host = new HeadlessHost();
        host.Device.SetResolution(1280, 640, false);
        host.Step();
        WindowHelper.InitSceen();
        var scene = new PopupScene();
        var bg = PopupScene.Child(scene.LoadingCamera!, "bg");
        RectTransform.Of(bg).SizeDelta = new Vector2(1136, 640);
        var element = RectTransform.Of(PopupScene.Child(scene.LoadingPopup!, "e"));
        // The element has the screen's 2:1 shape, so scaling by 12.8 gives exactly 1280 by 640,
        // and the three sizing calls must agree on that size.
        element.SizeDelta = new Vector2(100, 50);
        element.Transform.LocalPosition = new Vector3(5, 5, 0);

        CommonHelper.SetSameRateScreenBg(element);
        Assert.True((element.Size - new Vector2(1280, 640)).Magnitude < 1e-3f);
        // The earlier offset of (5, 5, 0) is reset as well, so the element is centred on its
        // parent.
        Assert.True(element.Transform.LocalPosition == Vector3.Zero);

        CommonHelper.SetSizeFitScreen(element);
        Assert.True((element.Size - new Vector2(1280, 640)).Magnitude < 1e-3f);
        CommonHelper.SetSizeFullScreen(element);
        Assert.True((element.Size - new Vector2(1280, 640)).Magnitude < 1e-3f);
        // A null element is accepted and ignored.
        CommonHelper.SetSameRateScreenBg(null);
        CommonHelper.SetSizeFitScreen(null);
    }

    [Fact]
    public void ScriptObjectAndLoadingCamera()
    {
        using var host = NewHost();
        Assert.Null(CommonHelper.GetLoadingUICameraGO());
        var scene = new PopupScene();
        Assert.Same(scene.LoadingCamera, CommonHelper.GetLoadingUICameraGO());
        var script = new GameObject("ScriptObj");
        CommonHelper.DestroyScriptObj();
        // Destruction is deferred: the object is still alive after the call and goes during the
        // next step.
        Assert.True(EngineObject.IsAlive(script));
        host.Step();
        Assert.False(EngineObject.IsAlive(script));
        // Nothing is left to destroy, and the repeated call must not throw.
        CommonHelper.DestroyScriptObj();
    }
}
