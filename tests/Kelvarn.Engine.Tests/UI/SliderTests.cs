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
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new[] { 0.25f }, changes);

        ui.Host.Step();
        ui.Click(new Vector2(568f + 100f, 320f));
        Assert.Equal(0.75f, slider.Value, 3);

        slider.Interactable = false;
        ui.Click(new Vector2(568f - 100f, 320f));
        Assert.Equal(0.75f, slider.Value, 3);

        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 4);
    }
}
