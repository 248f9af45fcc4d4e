/*
 * Sends device input through a whole UI scene and checks which handlers run, and in what order.
 * Each test builds its own UiScene, lays elements over each other and steps the host once before
 * the first pointer input. Clicks then go through the device, the input module and the raycast to
 * button listeners or to the two EventTrigger helpers below, which count or record what reaches
 * them. In the default scene (568, 320) is the middle of the screen, where elements placed at
 * offset zero are centred.
 */
namespace Kelvarn.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Re-sends each click to the next raycast hit below it, the way an overlay that passes input through does.</summary>
    private sealed class PassThrough : EventTrigger
    {
        public int Clicks { get; private set; }

        public bool Pass { get; set; } = true;

        public override void OnPointerClick(PointerEventData eventData)
        {
            // Counted before the Pass check, so a click that is swallowed still shows that the
            // overlay was hit.
            Clicks++;
            if (!Pass)
            {
                return;
            }
            var hits = new List<RaycastResult>();
            eventData.EventSystem!.RaycastAll(eventData, hits);
            // The overlay looks itself up in the fresh hit list, because what lies behind it is
            // found relative to its own place there. FindIndex gives -1 if it is not in the list.
            var self = hits.FindIndex(h => ReferenceEquals(h.GameObject, GameObject));
            // Both bounds matter: without the first, a result of -1 would pick hit 0, and without
            // the second, an overlay that is the last hit would index past the end.
            if (self >= 0 && self + 1 < hits.Count)
            {
                ExecuteEvents.ExecuteHierarchy(hits[self + 1].GameObject, eventData, ExecuteEvents.PointerClickHandler);
            }
        }
    }

    /// <summary>
    /// Logs each overridden callback as a short word in order of arrival, so a test can compare
    /// whole sequences, including callbacks that must not occur. The list only grows, so tests
    /// clear it between stages.
    /// </summary>
    private sealed class Recorder : EventTrigger
    {
        public List<string> Events { get; } = new();

        public override void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public override void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public override void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public override void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public override void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public override void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public override void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public override void OnEndDrag(PointerEventData eventData) => Events.Add("end");

        public override void OnDrop(PointerEventData eventData) => Events.Add("drop");

        public override void OnSelect(BaseEventData eventData) => Events.Add("select");

        public override void OnUpdateSelected(BaseEventData eventData) => Events.Add("update");
    }

    /// <summary>
    /// Builds a message box of nested elements whose offsets add up. The row sits 100 units below
    /// the panel's centre and the buttons 130 units to either side of it, so the 200-unit wide
    /// buttons cover -230 to -30 and 30 to 230, leaving a 60-unit gap. The text and image are
    /// returned too, though a caller may discard them.
    /// </summary>
    private static (Button Sure, Button Cancel, Text Message, Image Background) BuildPanel(UiScene ui)
    {
        var popup = new GameObject("PopupLayer");
        popup.Transform.SetParent(ui.CanvasObject.Transform, false);
        RectTransform.Of(popup).StretchToParent();
        var panel = UiScene.Element("msgPanel", popup.Transform, new Vector2(600f, 320f), Vector2.Zero);
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        var msg = UiScene.Element("msgText", panel.Transform, new Vector2(560f, 160f), new Vector2(0f, 60f)).GameObject.AddComponent<Text>();
        msg.Content = "确认退出游戏吗？ Quit the game?";
        msg.FontSize = 28;
        var row = UiScene.Element("btnPanel", panel.Transform, new Vector2(560f, 80f), new Vector2(0f, -100f));
        var sure = UiScene.AddButton("sureBtn", row.Transform, new Vector2(200f, 64f), new Vector2(-130f, 0f), "确定");
        var cancel = UiScene.AddButton("cancelBtn", row.Transform, new Vector2(200f, 64f), new Vector2(130f, 0f), "取消");
        return (sure, cancel, msg, bg);
    }

    /// <summary>
    /// One list shared by both buttons shows the order as well as the number of calls, so a click
    /// that reached the wrong button or both would change it.
    /// </summary>
    [Fact]
    public void ClickReachesOnlyTheButtonUnderThePointer()
    {
        using var ui = new UiScene(1280, 720);
        var (sure, cancel, _, _) = BuildPanel(ui);
        ui.Host.Step();
        var calls = new List<string>();
        sure.OnClick.AddListener(() => calls.Add("sure"));
        cancel.OnClick.AddListener(() => calls.Add("cancel"));

        ui.Click(UiScene.Centre(sure.GameObject.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "sure" }, calls);

        ui.Click(UiScene.Centre(cancel.GameObject.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "sure", "cancel" }, calls);

        // On the panel's background, between the buttons: nobody's handler.
        ui.Click(new Vector2(640f, 360f + 1.125f * 120f));
        // The point is 120 units above the panel's centre, within its 160-unit half height, while
        // the buttons' top edge is 68 units below the centre.
        Assert.Equal(2, calls.Count);

        // Remove-all then add one: only the new handler runs.
        sure.OnClick.RemoveAllListeners();
        sure.OnClick.AddListener(() => calls.Add("again"));
        sure.Interactable = true;
        ui.Click(UiScene.Centre(sure.GameObject.GetComponent<RectTransform>()!));
        Assert.Equal("again", calls[^1]);
        // The count goes from 2 to 3. Had the removed handler survived, the same click would have
        // added two entries.
        Assert.Equal(3, calls.Count);

        sure.Interactable = false;
        ui.Click(UiScene.Centre(sure.GameObject.GetComponent<RectTransform>()!));
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// The mask is added after the button and so lies in front of it. With neither a sprite nor any
    /// alpha it must still take the click when RaycastTarget is true (0 clicks behind), and let it
    /// through when false (1 click).
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ImageWithoutSpriteBlocksWhatIsBehindIt(bool raycastTarget, int expectedClicks)
    {
        using var ui = new UiScene();
        var button = UiScene.AddButton("behind", ui.CanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "behind");
        var mask = UiScene.Element("clickableMask", ui.CanvasObject.Transform, new Vector2(1136f, 640f), Vector2.Zero);
        var image = mask.GameObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = raycastTarget;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(expectedClicks, clicks);
    }

    /// <summary>
    /// The overlay is hit both times. With Pass on, one click counts once on each element; with
    /// Pass off, the overlay's count goes to 2 and the button's stays at 1.
    /// </summary>
    [Fact]
    public void PassThroughDeliversToTheElementBehind()
    {
        using var ui = new UiScene();
        var button = UiScene.AddButton("behind", ui.CanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "behind");
        var overlay = UiScene.Element("overlay", ui.CanvasObject.Transform, new Vector2(400f, 400f), Vector2.Zero);
        overlay.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.1f);
        var pass = overlay.GameObject.AddComponent<PassThrough>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(1, pass.Clicks);
        Assert.Equal(1, clicks);

        pass.Pass = false;
        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(2, pass.Clicks);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both buttons cover the same point on different canvases, so only the sorting order decides.
    /// At 5 the second canvas wins and at -5 the first does, with no rebuild in between.
    /// </summary>
    [Fact]
    public void HigherSortingOrderCanvasIsInFront()
    {
        using var ui = new UiScene();
        var back = UiScene.AddButton("back", ui.CanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "back");
        var frontCanvasObject = new GameObject("Front");
        var front = frontCanvasObject.AddComponent<Canvas>();
        front.SortingOrder = 5;
        frontCanvasObject.AddComponent<CanvasScaler>();
        var frontButton = UiScene.AddButton("front", frontCanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "front");
        var calls = new List<string>();
        back.OnClick.AddListener(() => calls.Add("back"));
        frontButton.OnClick.AddListener(() => calls.Add("front"));
        ui.Host.Step();

        ui.Click(new Vector2(568f, 320f));
        front.SortingOrder = -5;
        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(new[] { "front", "back" }, calls);
    }

    [Fact]
    public void PointerSequenceOfHoverPressDragAndClick()
    {
        using var ui = new UiScene();
        var target = UiScene.Element("target", ui.CanvasObject.Transform, new Vector2(300f, 300f), Vector2.Zero);
        target.GameObject.AddComponent<Image>();
        var rec = target.GameObject.AddComponent<Recorder>();
        ui.Host.Step();

        // Hovering gets a frame of its own, so that "enter" is out of the way before the press
        // sequence is compared.
        ui.Host.Device.MoveMouse(new Vector2(568f, 320f));
        ui.Host.Step();
        Assert.Equal(new[] { "enter" }, rec.Events);
        rec.Events.Clear();

        ui.Click(new Vector2(568f, 320f));
        // "select" comes before "down" because the press first makes the element the selected one.
        // "update" opens the following frame, which also brings the release.
        Assert.Equal(new[] { "select", "down", "update", "up", "click" }, rec.Events);
        rec.Events.Clear();

        ui.Host.Device.Drag(new Vector2(568f, 320f), new Vector2(600f, 320f), steps: 2);
        ui.Host.RunFrames(4);
        // Four frames: press, two moves, release. Each starts with "update" because the element is
        // still selected from the click before, which is also why no second "select" appears. The
        // release is over the same element, so it gives a click before "end", and no "drop".
        Assert.Equal(new[] { "update", "down", "update", "begin", "drag", "update", "drag", "update", "up", "click", "end" }, rec.Events);
        rec.Events.Clear();

        ui.Host.Device.MoveMouse(new Vector2(10f, 10f));
        ui.Host.Step();
        // Leaving the element does not deselect it, so it still gets "update" before "exit".
        Assert.Equal(new[] { "update", "exit" }, rec.Events);
    }

    [Fact]
    public void DisabledInputModuleDeliversNothingUntilEnabledAgain()
    {
        using var ui = new UiScene();
        var button = UiScene.AddButton("b", ui.CanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "b");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        foreach (var m in ui.EventSystem.InputModules)
        {
            m.Enabled = false;
        }
        // Switching the event system off and on makes it pass through its enable path while no
        // module is enabled, so it must come back without a current module.
        ui.EventSystem.Enabled = false;
        ui.EventSystem.Enabled = true;
        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(0, clicks);
        Assert.Null(ui.EventSystem.CurrentInputModule);

        // Enabling the module alone is enough: the event system is not toggled again before the
        // click that counts.
        ui.Module.Enabled = true;
        ui.Click(new Vector2(568f, 320f));
        Assert.Equal(1, clicks);
        Assert.Same(ui.EventSystem, EventSystem.Current);
    }

    [Fact]
    public void HandlerExceptionIsLoggedAndOtherListenersRun()
    {
        using var ui = new UiScene();
        var button = UiScene.AddButton("b", ui.CanvasObject.Transform, new Vector2(200f, 100f), Vector2.Zero, "b");
        var ran = false;
        // The throwing listener is added first, so the second can only run if the exception is
        // caught for each listener.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            ui.Host.Step();
            ui.Click(new Vector2(568f, 320f));
        }
        finally
        {
            // The log event is static, so a handler left on it would go on receiving messages from
            // later tests.
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.True(ran);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
