namespace Kelvarn.Engine.Tests.UI;

public class CameraCanvasTests
{
    private static readonly Vector2 s_screenSize = new(1280f, 720f);

    /// <summary>
    /// A camera-mode canvas under a turned camera, with one element pushed back along z: seen at the plane distance
    /// filling the view, an orthographic camera shows it where the pixel layout puts it and a perspective one pulls it
    /// towards the centre; either way the point drawn is the point hit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACameraCanvasIsDrawnAndHitThroughItsCamera(bool orthographic)
    {
        using var ui = new UiScene((int)s_screenSize.x, (int)s_screenSize.y);
        var camGo = new GameObject("uicam");
        camGo.Transform.SetPositionAndRotation(new Vector3(3f, 2f, -20f), Quaternion.Euler(10f, 20f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = 12f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        ui.Canvas.PlaneDistance = 30f;
        var target = UiScene.AddButton("target", ui.CanvasObject.Transform, new Vector2(80f, 40f), new Vector2(300f, -100f), "t");
        var rect = target.GetComponent<RectTransform>()!;
        var local = rect.Transform.LocalPosition;
        rect.Transform.LocalPosition = new Vector3(local.x, local.y, 150f);
        ui.Host.Step();

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var pixel = (corners[0] + corners[2]) * 0.5f;
        // Where the element is in the world: the view at distance d is 2·halfHeight tall for 720 pixels.
        var d = 30f;
        var halfHeight = orthographic ? 4f : d * MathF.Tan(25f * MathF.PI / 180f);
        var unit = 2f * halfHeight / s_screenSize.y;
        var t = camGo.Transform;
        var world = t.Position + t.Forward * (d + pixel.z * unit) + t.Right * ((pixel.x - s_screenSize.x / 2f) * unit) + t.Up * ((pixel.y - s_screenSize.y / 2f) * unit);
        var expected = cam.WorldToScreenPoint(world);

        var record = Assert.Single(ui.Host.Recorder.Canvases, c => c.Canvas == "Canvas");
        Assert.Equal("uicam", record.Camera);
        var drawn = record.ScreenFromCanvas.MultiplyPoint(pixel);
        Assert.True(Vector2.Distance(new Vector2(expected.x, expected.y), new Vector2(drawn.x, drawn.y)) < 0.05f, $"{drawn} vs {expected}");
        var offLayout = Vector2.Distance(new Vector2(drawn.x, drawn.y), new Vector2(pixel.x, pixel.y));
        if (orthographic)
        {
            Assert.True(offLayout < 0.05f, $"{drawn} vs the layout's {pixel}");
        }
        else
        {
            Assert.True(offLayout > 50f, $"{drawn} vs the layout's {pixel}");
        }

        var at = new Vector2(expected.x, expected.y);
        Assert.Same(cam, ui.Canvas.EventCamera);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, at, cam, out var back));
        Assert.True(Vector2.Distance(rect.Rect.Center, back) < 0.05f, back.ToString());
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = at }, hits);
        Assert.Contains(hits, h => h.GameObject == target.GameObject);
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(pixel.x, pixel.y) }, hits);
        Assert.Equal(orthographic, hits.Any(h => h.GameObject == target.GameObject));

        // Without a camera that draws, the canvas is an overlay again: drawn and hit in its pixels.
        cam.Enabled = false;
        ui.Host.Step();
        record = Assert.Single(ui.Host.Recorder.Canvases, c => c.Canvas == "Canvas");
        Assert.Equal("overlay", record.Camera);
        Assert.Equal(Matrix4x4.Identity, record.ScreenFromCanvas);
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(pixel.x, pixel.y) }, hits);
        Assert.Contains(hits, h => h.GameObject == target.GameObject);
    }

    [Fact]
    public void ACameraCanvasWhoseCameraDrawsIntoATextureIsDrawnThereAndNotOnTheScreen()
    {
        using var ui = new UiScene((int)s_screenSize.x, (int)s_screenSize.y);
        var camGo = new GameObject("rtcam");
        camGo.Transform.Position = new Vector3(0f, 0f, -20f);
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(256, 256, 24) { Name = "view" };
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        ui.Canvas.PlaneDistance = 10f;
        UiScene.AddButton("target", ui.CanvasObject.Transform, new Vector2(80f, 40f), new Vector2(300f, -100f), "t");
        ui.Host.Step();

        Assert.DoesNotContain(ui.Host.Recorder.Canvases, c => c.Canvas == "Canvas");
        var drawn = ui.Host.Recorder.Draws.Where(d => d.Shader == "Kelvarn/UIWorld").ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, d => Assert.Equal(("rtcam", "view"), (d.Camera, d.Target)));

        // Without its texture the camera shows the canvas on the screen again.
        cam.TargetTexture = null;
        ui.Host.Step();
        Assert.Equal("rtcam", Assert.Single(ui.Host.Recorder.Canvases, c => c.Canvas == "Canvas").Camera);
        Assert.DoesNotContain(ui.Host.Recorder.Draws, d => d.Shader == "Kelvarn/UIWorld");
    }
}
