/*
 * Drives toggles, scroll views, input fields and masks on a small canvas and checks their state
 * and events. Each test assembles its control by hand from elements and components, wires up the
 * parts it refers to, then acts on it. Clicks and drags go through the host's input, while typed
 * text, bar values and mask queries are given to the components directly.
 */
namespace Kelvarn.Engine.Tests.UI;

/// <summary>The script-built UI's controls under real pointer and keyboard input: toggles, scroll bars and views, input fields and masks.</summary>
public class ControlTests
{
    [Fact]
    public void A_click_flips_a_toggle_and_its_group_keeps_one_on_unless_it_may_be_all_off()
    {
        using var ui = new UiScene();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var rect = UiScene.Element(name, ui.CanvasObject.Transform, new Vector2(60f, 60f), new Vector2(x, 0f));
            // The image gives the pointer something to hit. The mark on top of it is taken out of
            // raycasting below, so a click in the centre reaches the toggle's own image.
            rect.GameObject.AddComponent<Image>();
            var mark = UiScene.Element(name + "Mark", rect.Transform, new Vector2(20f, 20f), Vector2.Zero).GameObject.AddComponent<Image>();
            mark.RaycastTarget = false;
            var t = rect.GameObject.AddComponent<Toggle>();
            t.Graphic = mark;
            t.Group = group;
            return t;
        }
        var a = Make("a", -100f);
        var b = Make("b", 100f);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(on => changes.Add("a " + on));
        b.OnValueChanged.AddListener(on => changes.Add("b " + on));
        ui.Host.Step();

        ui.Click(UiScene.Centre(RectTransform.Of(a.GameObject)));
        Assert.True(a.IsOn);
        // The toggle shows its state by enabling or disabling its mark, so the mark must follow
        // IsOn.
        Assert.True(a.Graphic!.Enabled);
        ui.Click(UiScene.Centre(RectTransform.Of(b.GameObject)));
        // The others go off before the new one reports.
        Assert.Equal(new[] { "a True", "a False", "b True" }, changes);
        Assert.False(a.Graphic.Enabled);
        // The last one on stays on in a group that may not be all off.
        ui.Click(UiScene.Centre(RectTransform.Of(b.GameObject)));
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        // With AllowSwitchOff set, the same click that was refused above now turns b off and
        // leaves the group empty.
        ui.Click(UiScene.Centre(RectTransform.Of(b.GameObject)));
        Assert.False(group.AnyTogglesOn());
        // Nothing is on at this point, so a working click would turn a on; staying off shows that
        // Interactable blocked it.
        a.Interactable = false;
        ui.Click(UiScene.Centre(RectTransform.Of(a.GameObject)));
        Assert.False(a.IsOn);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_its_bar_follows_and_steers()
    {
        using var ui = new UiScene();
        var view = UiScene.Element("view", ui.CanvasObject.Transform, new Vector2(200f, 200f), Vector2.Zero);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiScene.Element("content", view.Transform, new Vector2(200f, 600f), Vector2.Zero);
        // Anchors and pivot all sit at the top left, so an anchored y of 0 shows the top of the
        // content and larger values show what lies further down. Content of 600 in a view of 200
        // leaves 400 to scroll.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        var track = UiScene.Element("bar", ui.CanvasObject.Transform, new Vector2(20f, 200f), new Vector2(150f, 0f));
        track.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        // Bottom to top puts the bar's value 1 at the top, matching the scroll view's normalized
        // position, which is also 1 there.
        bar.Direction = SliderDirection.BottomToTop;
        var handle = UiScene.Element("handle", track.Transform, Vector2.Zero, Vector2.Zero);
        // With no size of its own, the handle takes its extent from its anchors alone, which the
        // bar sets.
        handle.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle;
        scroll.VerticalScrollbar = bar;
        ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Dragging up by 100 pixels shows content 100 further down; far beyond the end it stops at the end.
        var centre = UiScene.Centre(view);
        ui.Host.Device.Drag(centre, centre + new Vector2(0f, 100f), 5);
        ui.Host.RunFrames(8);
        Assert.Equal(100f, content.AnchoredPosition.y, 1);
        // 100 of the 400 pixels are scrolled, so the position is 1 - 100 / 400 = 0.75.
        Assert.Equal(0.75f, bar.Value, 2);
        ui.Host.Device.Drag(centre, centre + new Vector2(0f, 500f), 5);
        ui.Host.RunFrames(8);
        // The second drag would bring the content to 100 + 500 = 600, but it is held at 400, where
        // the normalized position is 0.
        Assert.Equal(400f, content.AnchoredPosition.y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The bar steers the view back to the top; its handle covers its size of the track.
        bar.Size = 0.25f;
        // No frame runs before the assertions, so setting the value must move the content at once.
        bar.Value = 1f;
        Assert.Equal(0f, content.AnchoredPosition.y, 1);
        // A handle of size 0.25 has 0.75 of the track to travel. At value 1 it starts at 0.75 and
        // ends at 1.
        Assert.Equal((0.75f, 1f), (handle.AnchorMin.y, handle.AnchorMax.y));
    }

    [Fact]
    public void A_focused_input_field_takes_typed_text_within_its_limit_and_return_ends_the_edit()
    {
        using var ui = new UiScene();
        var rect = UiScene.Element("field", ui.CanvasObject.Transform, new Vector2(300f, 40f), Vector2.Zero);
        rect.GameObject.AddComponent<Image>();
        var field = rect.GameObject.AddComponent<InputField>();
        var label = UiScene.Element("label", rect.Transform, new Vector2(300f, 40f), Vector2.Zero).GameObject.AddComponent<Text>();
        // Label and hint cover the whole field, so both are left out of raycasting to let the
        // click land on the field's image.
        label.RaycastTarget = false;
        var hint = UiScene.Element("hint", rect.Transform, new Vector2(300f, 40f), Vector2.Zero).GameObject.AddComponent<Text>();
        hint.RaycastTarget = false;
        field.TextComponent = label;
        field.Placeholder = hint;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Without focus, typed text is dropped.
        field.Type("ignored");
        Assert.Equal(string.Empty, field.Text);
        ui.Click(UiScene.Centre(rect));
        Assert.True(field.IsFocused);
        field.Type("hel\blo w");
        // The backspace turns "hel" into "he", then "lo" and the space make "helo ". That is five
        // characters, the limit, so the "w" is dropped.
        Assert.Equal("helo ", field.Text);
        Assert.Equal("helo ", label.Content);
        Assert.False(hint.Enabled);
        // The backspace removes the trailing space before return ends the edit, so the listener
        // receives "helo" once.
        field.Type("\b\r");
        Assert.Equal(new[] { "helo" }, ended);
        Assert.False(field.IsFocused);
        field.Text = string.Empty;
        // Emptying the text from code brings the hint back, even though the field no longer has
        // focus.
        Assert.True(hint.Enabled);
    }

    [Fact]
    public void A_mask_clips_pointer_hits_below_it_and_hides_its_own_graphic_when_asked()
    {
        using var ui = new UiScene();
        var box = UiScene.Element("box", ui.CanvasObject.Transform, new Vector2(100f, 100f), Vector2.Zero);
        var boxImage = box.GameObject.AddComponent<Image>();
        var mask = box.GameObject.AddComponent<Mask>();
        var inner = UiScene.Element("inner", box.Transform, new Vector2(300f, 40f), Vector2.Zero).GameObject.AddComponent<Image>();
        var centre = UiScene.Centre(box);
        Assert.True(inner.Raycast(centre, null));
        // 120 to the right is still inside the inner element, which reaches 150 from the centre,
        // but outside the box, which reaches 50. Only the mask can reject this point.
        Assert.False(inner.Raycast(centre + new Vector2(120f, 0f), null));

        var drawn = new List<Graphic>();
        UiTraversal.CollectGraphics(ui.Canvas, drawn);
        Assert.Contains(boxImage, drawn);
        mask.ShowMaskGraphic = false;
        // The list is reused, so it is cleared to keep the first collection's boxImage out of the
        // second check.
        drawn.Clear();
        UiTraversal.CollectGraphics(ui.Canvas, drawn);
        Assert.DoesNotContain(boxImage, drawn);
        // Hiding the mask's graphic affects only that graphic; the child below it is still
        // collected.
        Assert.Contains(inner, drawn);
    }
}
