/*
 * Checks that a slider and a scroll bar turn pointer positions into values and values into
 * geometry, on a headless 1136x640 scene. Each test builds its widget by hand under the scene's
 * canvas, steps the host so that layout is current, then clicks and reads the value back. Screen
 * coordinates are offsets from (568, 320), the middle of the screen, where the 400-unit tracks are
 * centred and run from x = 368 to 768.
 */
namespace Kelvarn.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void ValueMovesTheFillAndPointerSetsTheValue()
    {
        using var ui = new UiScene();
        var root = UiScene.Element("Slider", ui.CanvasObject.Transform, new Vector2(400f, 20f), Vector2.Zero);
        root.GameObject.AddComponent<Image>();
        var slider = root.GameObject.AddComponent<Slider>();
        var area = UiScene.Element("Fill Area", root.Transform, Vector2.Zero, Vector2.Zero);
        area.StretchToParent();
        var fill = UiScene.Element("Fill", area.Transform, Vector2.Zero, Vector2.Zero);
        fill.StretchToParent();
        fill.GameObject.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        Assert.Equal(100f, fill.Size.x, 3);
        // The 2 lies above the range, so it is clamped to 1, and the listener's list still holds
        // just the 0.25 from the ordinary setter.
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new[] { 0.25f }, changes);

        ui.Host.Step();
        ui.Click(new Vector2(568f + 100f, 320f));
        Assert.Equal(0.75f, slider.Value, 3);

        slider.Interactable = false;
        // A slider that reacted would read (468 - 368) / 400 = 0.25 here.
        ui.Click(new Vector2(568f - 100f, 320f));
        Assert.Equal(0.75f, slider.Value, 3);

        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 4);
    }

    // A press puts the handle's centre under the pointer, within the part of the track the handle leaves free.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0.5f)]
    [InlineData(SliderDirection.LeftToRight, 100f, 1f)]
    [InlineData(SliderDirection.LeftToRight, -50f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, -50f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, -190f, 0f)]
    public void A_press_on_a_scroll_bar_centres_its_handle_under_the_pointer(SliderDirection direction, float dx, float value)
    {
        using var ui = new UiScene();
        var track = UiScene.Element("bar", ui.CanvasObject.Transform, new Vector2(400f, 20f), Vector2.Zero);
        track.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.Size = 0.5f;
        var handle = UiScene.Element("handle", track.Transform, Vector2.Zero, Vector2.Zero);
        handle.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle;
        ui.Host.Step();

        // A handle of size 0.5 covers 200 of the 400 units, which leaves its centre 200 units of
        // travel. Left to right the value is (dx + 100) / 200, so -50 gives 0.25, and right to
        // left gives 1 minus that, 0.75. At -190 the result falls below zero and is clamped to 0.
        ui.Click(new Vector2(568f + dx, 320f));

        Assert.Equal(value, bar.Value, 3);
    }
}
