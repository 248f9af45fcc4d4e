namespace Kelvarn.Engine.Tests.UI;

public class WorldSpaceCanvasTests
{
    [Fact]
    public void AWorldSpaceCanvasIsHitThroughTheMainCamera()
    {
        using var ui = new UiScene();
        var camGo = new GameObject("cam") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        var board = new GameObject("board");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        board.Transform.Position = new Vector3(2f, 1f, 0f);
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var plate = UiScene.Element("plate", board.Transform, new Vector2(100f, 50f), Vector2.Zero);
        plate.GameObject.AddComponent<Image>();
        ui.Host.Step();

        // The canvas keeps its own place: it is not moved over the screen.
        Assert.Equal(new Vector3(2f, 1f, 0f), board.Transform.Position);
        Assert.Same(cam, canvas.EventCamera);
        var hits = new List<RaycastResult>();
        var onPlate = cam.WorldToScreenPoint(new Vector3(2.3f, 1.1f, 0f));
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(onPlate.x, onPlate.y) }, hits);
        Assert.Contains(hits, h => h.GameObject == plate.GameObject);
        var beside = cam.WorldToScreenPoint(new Vector3(3.2f, 1f, 0f));
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(beside.x, beside.y) }, hits);
        Assert.DoesNotContain(hits, h => h.GameObject == plate.GameObject);

        camGo.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(onPlate.x, onPlate.y) }, hits);
        Assert.DoesNotContain(hits, h => h.GameObject == plate.GameObject);
    }
}
