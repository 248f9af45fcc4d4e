/*
 * Tests a trigger on a transparent overlay that reports pointer events and can pass them to the
 * widget underneath. Overlaid stacks the overlay on a probe, so each test can compare what the
 * trigger raised, through Record, with what the probe received. Input mostly goes through the
 * simulated pointer, so raycasting and event order take part. The tests cover pass-through with
 * and without an area, drags, long presses and the separate press reporter.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Hud.Widgets;

public class UIEventTriggerTests
{
    /// <summary>A probe widget under a see-through overlay with a trigger that records its own events.</summary>
    private sealed class Overlaid : IDisposable
    {
        /// <summary>
        /// Scene is set by its property initializer, which runs before this body. The overlay is
        /// created second and covers the probe entirely, so it gets the pointer first; zero alpha
        /// doesn't stop it from being hit.
        /// </summary>
        public Overlaid()
        {
            var under = Scene.Element("under", new Vector2(200f, 100f), Vector2.Zero);
            under.GameObject.AddComponent<Image>();
            Probe = under.GameObject.AddComponent<DragProbe>();
            var overlay = Scene.Element("overlay", new Vector2(400f, 300f), Vector2.Zero);
            overlay.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
            Trigger = UIEventTrigger.Get(overlay.GameObject);
            Scene.Host.Step();
        }

        public WidgetScene Scene { get; } = new();

        public DragProbe Probe { get; }

        public UIEventTrigger Trigger { get; }

        /// <summary>
        /// Subscribes to the named events and returns a list that fills as they fire. Name only the
        /// events a test needs: a click listener also affects whether clicks outside the pass area
        /// are handed on. An unknown name throws.
        /// </summary>
        public List<string> Record(params string[] kinds)
        {
            var seen = new List<string>();
            foreach (var kind in kinds)
            {
                var e = kind switch
                {
                    "down" => Trigger.onDown,
                    "up" => Trigger.onUp,
                    "click" => Trigger.onClick,
                    "begin" => Trigger.onBeginDrag,
                    "drag" => Trigger.onDrag,
                    "end" => Trigger.onEndDrag,
                    "pointEnd" => Trigger.onPointEnd,
                    "long" => Trigger.onLongPress,
                    _ => throw new ArgumentException(kind),
                };
                e.AddListener(_ => seen.Add(kind));
            }
            return seen;
        }

        public Vector2 Centre => WidgetScene.Centre(Probe.Transform);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The trigger's own events come in the same order either way; only the probe's list depends on
    /// the switch. No area is set here, so a listener on the click doesn't hold it back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_overlay_hears_every_press_release_and_click_and_passes_them_to_the_widget_below_only_with_pass_through_on(bool pass)
    {
        using var o = new Overlaid();
        o.Trigger.passClickEvent = pass;
        var seen = o.Record("down", "up", "click", "pointEnd");

        o.Scene.Click(o.Centre);

        Assert.Equal(new[] { "down", "up", "click", "pointEnd" }, seen);
        Assert.Equal(pass ? new[] { "down", "up", "click" } : Array.Empty<string>(), o.Probe.Seen);
    }

    [Fact]
    public void A_drag_over_the_overlay_reaches_the_widget_below_from_begin_to_end_and_the_click_after_it_is_not_passed()
    {
        using var o = new Overlaid();
        o.Trigger.passClickEvent = true;
        var seen = o.Record("begin", "drag", "end", "pointEnd");

        o.Scene.Host.Device.Drag(o.Centre, o.Centre + new Vector2(60f, 0f), steps: 3);
        o.Scene.Host.RunFrames(6);

        Assert.Equal("begin", seen[0]);
        Assert.Contains("drag", seen);
        // The gesture closes with the drag's end and then the pointer's end, once each at the tail
        // of the list.
        Assert.Equal(new[] { "end", "pointEnd" }, seen[^2..]);
        Assert.Equal("down", o.Probe.Seen[0]);
        Assert.Contains("begin", o.Probe.Seen);
        Assert.Contains("drag", o.Probe.Seen);
        // The probe's last entry being "end" means that nothing, not even the release, follows it.
        Assert.Equal("end", o.Probe.Seen[^1]);
        Assert.DoesNotContain("click", o.Probe.Seen);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void With_an_area_away_from_the_pointer_a_click_passes_only_while_nobody_listens_to_clicks(bool clickListener, int passedClicks)
    {
        using var o = new Overlaid();
        o.Trigger.passClickEvent = true;
        // The area is measured from the overlay's centre: x 150 to 190 and y 100 to 140 lie inside
        // the overlay but far from the pointer at (0, 0).
        o.Trigger.passClickArea = new Rect(150f, 100f, 40f, 40f);
        if (clickListener)
        {
            o.Trigger.onClick.AddListener(_ => { });
        }

        o.Scene.Click(o.Centre);

        // Press and release test the area, so they never pass here.
        Assert.Equal(passedClicks, o.Probe.Seen.Count(s => s == "click"));
        Assert.DoesNotContain("down", o.Probe.Seen);
    }

    [Fact]
    public void An_area_that_holds_the_pointer_passes_everything()
    {
        using var o = new Overlaid();
        o.Trigger.passClickEvent = true;
        // From -30 to 30 on both axes the area holds the centre, so even the click passes despite
        // its listener.
        o.Trigger.passClickArea = new Rect(-30f, -30f, 60f, 60f);
        o.Trigger.onClick.AddListener(_ => { });

        o.Scene.Click(o.Centre);

        Assert.Equal(new[] { "down", "up", "click" }, o.Probe.Seen);
    }

    /// <summary>
    /// The rows bracket the threshold between 0.9 and 1.2 seconds; three seconds shows that a long
    /// hold doesn't repeat the event.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1)]
    [InlineData(0.9f, 0)]
    [InlineData(3f, 1)]
    public void Holding_past_the_threshold_fires_the_long_press_once_per_press(float seconds, int longPresses)
    {
        using var o = new Overlaid();
        var seen = o.Record("long");

        o.Scene.Hold(o.Centre, seconds);
        Assert.Equal(longPresses, seen.Count);

        // The next press restarts the timer.
        o.Scene.Hold(o.Centre, 0.9f);
        // Were time carried over between presses, the 0.9 row would reach 1.8 seconds and fire
        // here.
        Assert.Equal(longPresses, seen.Count);
    }

    [Fact]
    public void A_drag_begun_before_the_threshold_blocks_the_long_press()
    {
        using var o = new Overlaid();
        var seen = o.Record("long", "begin");

        // The pointer moves one frame after the press and then stays down for 1.5 seconds, long
        // enough to fire had no drag begun.
        o.Scene.Hold(o.Centre, 1.5f, moveTo: o.Centre + new Vector2(40f, 0f));

        Assert.Equal(new[] { "begin" }, seen);
    }

    [Fact]
    public void A_click_marked_as_dragging_ends_no_pointer_but_the_end_drag_does()
    {
        using var o = new Overlaid();
        var seen = o.Record("pointEnd");
        // The handlers are called directly, since the record must carry the dragging mark into a
        // click. Leaving the pointer's end to the end of the drag keeps it to one per gesture.
        var data = new PointerEventData(o.Scene.EventSystem) { Position = o.Centre, Dragging = true };

        o.Trigger.OnPointerClick(data);
        Assert.Empty(seen);

        o.Trigger.OnEndDrag(data);
        Assert.Single(seen);
    }

    [Fact]
    public void The_press_reporter_reports_press_and_release_with_the_pointer_record()
    {
        using var o = new Overlaid();
        var reporter = UIEventDownUp.Get(o.Trigger.GameObject);
        // A second Get must return the reporter already on the object; another copy would report
        // each press twice.
        Assert.Same(reporter, UIEventDownUp.Get(o.Trigger.GameObject));
        var seen = new List<object>();
        reporter.onDown.AddListener(seen.Add);
        reporter.onUp.AddListener(seen.Add);

        o.Scene.Click(o.Centre);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, r => Assert.IsType<PointerEventData>(r));
    }
}
