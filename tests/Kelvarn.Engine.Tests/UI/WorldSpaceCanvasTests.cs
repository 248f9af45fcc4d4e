/*
 * Checks that a canvas placed in the 3D world is hit, drawn and clipped through its camera and not
 * laid over the screen. Board supplies the common setup of a main camera and a small scaled
 * canvas; each test adds elements and steps the host before it looks at results. Pointer tests
 * project a world point to the screen and raycast there, while drawing tests read the recorder's
 * list of draws, where UI meshes are named "ui " plus the element's name.
 */
namespace Kelvarn.Engine.Tests.UI;

public class WorldSpaceCanvasTests
{
    [Fact]
    public void AWorldSpaceCanvasIsHitThroughTheMainCamera()
    {
        using var ui = new UiScene();
        // At 0.01 units per pixel the 100x50 plate measures 1 by 0.5 units, so around (2, 1) it
        // spans x from 1.5 to 2.5 and y from 0.75 to 1.25. The point (2.3, 1.1) is on it and (3.2,
        // 1) is beside it.
        var (cam, canvas) = Board(new Vector3(2f, 1f, 0f), Quaternion.Identity);
        var camGo = cam.GameObject;
        var board = canvas.GameObject;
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
        // The hits list is reused, so this check relies on RaycastAll dropping the results of the
        // previous call.
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(beside.x, beside.y) }, hits);
        Assert.DoesNotContain(hits, h => h.GameObject == plate.GameObject);

        // Turned half round, the camera has the canvas behind it. The same screen point that hit
        // the plate before must now miss, so a plane behind the camera does not count.
        camGo.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(onPlate.x, onPlate.y) }, hits);
        Assert.DoesNotContain(hits, h => h.GameObject == plate.GameObject);
    }

    /// <summary>A main camera 10 units before the origin, looking at a world-space canvas of 0.01-unit pixels.</summary>
    private static (Camera Camera, Canvas Canvas) Board(Vector3 position, Quaternion turn)
    {
        // The tag is what links the two: the canvas is given no camera, yet the first test expects
        // this one as its EventCamera.
        var camGo = new GameObject("cam") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        var board = new GameObject("board");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        board.Transform.SetPositionAndRotation(position, turn);
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        return (cam, canvas);
    }

    [Fact]
    public void AWorldSpaceCanvasDrawsInItsCamerasTransparentQueueDepthTested()
    {
        using var ui = new UiScene();
        var (_, canvas) = Board(Vector3.Zero, Quaternion.Identity);
        // A second camera with the same view shows whether the canvas is tied to its own camera or
        // drawn by each one.
        var other = new GameObject("other").AddComponent<Camera>();
        other.Transform.Position = new Vector3(0f, 0f, -10f);
        other.Depth = 1f;
        var lit = Rendering.RenderScene.Material("Kelvarn/Lit", "lit");
        var glass = Rendering.RenderScene.Material("Kelvarn/Transparent", "glass");
        // From the camera at z = -10 the distances are 15 for the wall, 18 for the far glass, 10
        // for the canvas and 5 for the near glass.
        Box("wall", new Vector3(0f, 0f, 5f), lit);
        Box("glassFar", new Vector3(0f, 0f, 8f), glass);
        Box("glassNear", new Vector3(0f, 0f, -5f), glass);
        UiScene.Element("plate", canvas.Transform, new Vector2(100f, 50f), Vector2.Zero).GameObject.AddComponent<Image>();
        var label = UiScene.Element("label", canvas.Transform, new Vector2(80f, 20f), Vector2.Zero);
        label.GameObject.AddComponent<Image>();
        ui.Host.Step();

        var mine = ui.Host.Recorder.Draws.Where(d => d.Camera == "cam").ToList();
        // The opaque wall comes first although the far glass is more distant. Transparent items
        // follow from back to front, with the canvas sorted among them as one group and its
        // elements in hierarchy order, so that nearer surfaces blend over farther ones.
        Assert.Equal(new[] { "cube", "cube", "ui plate", "ui label", "cube" }, mine.Select(d => d.Mesh));
        Assert.Equal("wall", mine[0].Renderer!.Name);
        Assert.Equal(new[] { "glassFar", "glassNear" }, new[] { mine[1].Renderer!.Name, mine[4].Renderer!.Name });
        Assert.All(mine.Where(d => d.Mesh.StartsWith("ui ", StringComparison.Ordinal)), d =>
        {
            // Testing depth lets nearer opaque objects hide the UI, and not writing it keeps the
            // UI from hiding what is blended afterwards. No mask is present, so there is no clip
            // rectangle.
            Assert.True(d.DepthTest);
            Assert.False(d.DepthWrite);
            Assert.Null(d.ClipRect);
        });
        // Only the canvas' own camera draws it, and it is not drawn again over the screen.
        Assert.DoesNotContain(ui.Host.Recorder.Draws, d => d.Camera == "other" && d.Mesh.StartsWith("ui ", StringComparison.Ordinal));
        Assert.DoesNotContain(ui.Host.Recorder.Canvases, c => c.Canvas == "board");
    }

    private static void Box(string name, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Rendering.RenderScene.Cube;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [Fact]
    public void AMaskClipsAWorldSpaceCanvasInItsPlane()
    {
        using var ui = new UiScene();
        // The canvas is turned by 30 degrees, so a clip worked out along the screen's axes would
        // differ from one in the canvas plane.
        var (cam, canvas) = Board(Vector3.Zero, Quaternion.Euler(0f, 30f, 0f));
        var mask = UiScene.Element("mask", canvas.Transform, new Vector2(100f, 100f), Vector2.Zero);
        mask.GameObject.AddComponent<RectMask2D>();
        UiScene.Element("inside", mask.Transform, new Vector2(50f, 50f), Vector2.Zero).GameObject.AddComponent<Image>();
        // The element spans x from 10 to 110 in canvas units, and the mask's right edge at 50 cuts
        // through it.
        var partly = UiScene.Element("partly", mask.Transform, new Vector2(100f, 40f), new Vector2(60f, 0f));
        partly.GameObject.AddComponent<Image>();
        // This one spans 180 to 220, wholly past the mask, and gets no draw at all. The "free"
        // element has the same size and place but hangs directly under the canvas, so it is drawn
        // unclipped.
        UiScene.Element("outside", mask.Transform, new Vector2(40f, 40f), new Vector2(200f, 0f)).GameObject.AddComponent<Image>();
        UiScene.Element("free", canvas.Transform, new Vector2(40f, 40f), new Vector2(200f, 0f)).GameObject.AddComponent<Image>();
        ui.Host.Step();

        // Keying by mesh name needs one draw per name for this camera; a duplicate would throw.
        var drawn = ui.Host.Recorder.Draws.Where(d => d.Camera == "cam").ToDictionary(d => d.Mesh);
        Assert.False(drawn.ContainsKey("ui outside"));
        // The rectangle is in canvas units as left, bottom, right, top, unaffected by the canvas'
        // scale or turn. Even the element that lies fully inside the mask carries it.
        var maskRect = new Vector4(-50f, -50f, 50f, 50f);
        foreach (var name in new[] { "ui inside", "ui partly" })
        {
            Assert.Equal(BuiltinShaders.ClipKeyword, drawn[name].Keywords);
            Assert.True(Vector4.Distance(maskRect, drawn[name].ClipRect!.Value) < 1e-3f, drawn[name].ClipRect.ToString());
        }
        Assert.Null(drawn["ui free"].ClipRect);

        // Pointer hits are clipped the same way, through the camera's ray onto the turned canvas.
        var board = canvas.Transform;
        // Maps a canvas x to the screen through the canvas' scale and turn, then through the
        // camera. At 30 the point is inside both element and mask; at 90 it is still on the
        // element but beyond the mask's edge.
        Vector2 OnScreen(float x) => cam.WorldToScreenPoint(board.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(x, 0f, 0f)));
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = OnScreen(30f) }, hits);
        Assert.Contains(hits, h => h.GameObject == partly.GameObject);
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = OnScreen(90f) }, hits);
        Assert.DoesNotContain(hits, h => h.GameObject == partly.GameObject);
    }
}
