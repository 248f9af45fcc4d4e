/*
 * Checks the debug drawers by the lines a headless host records. Host creates the host and a
 * camera named "cam"; a test then adds a drawer component, steps one frame and reads that frame's
 * lines with Lines, which filters them by camera name. Several checks rely on the order in which
 * the lines were drawn. The fog setting and the DebugOverlay switch are static, so the tests that
 * turn them on turn them off again at their end.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Debug;

public sealed class SceneDrawerTests
{
    private static HeadlessHost Host(out Camera camera)
    {
        var host = new HeadlessHost();
        camera = new GameObject("cam").AddComponent<Camera>();
        return host;
    }

    private static List<DebugLine> Lines(HeadlessHost host, string camera = "cam") =>
        host.Recorder.Lines.Where(l => l.Camera == camera).Select(l => l.Line).ToList();

    /// <summary>
    /// Compares by distance with a small tolerance, because points that went through rotations and
    /// curve sums are rarely equal to the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Lines run from -halfSize to halfSize with both ends included, so each direction has 2 ·
    /// halfSize + 1 of them: 21 for 10 and 25 for 12.
    /// </summary>
    [Theory]
    [InlineData(10, 21)]
    [InlineData(12, 25)]
    public void TheGridDrawsOneLineAUnitPerDirectionWithEveryFifthInTheMainColour(int halfSize, int perDirection)
    {
        using var host = Host(out _);
        var grid = new GameObject("grid").AddComponent<SceneGridDrawer>();
        grid.halfSize = halfSize;
        host.Step();
        var lines = Lines(host);
        Assert.Equal(2 * perDirection, lines.Count);
        var main = lines.Where(l => l.Color == KvColor.green).ToList();
        // Keeps the main lines that run along x and reads the z each one lies on; the lines of the
        // other direction start and end at the same x and fall out.
        var along = main.Where(l => l.Start.x == -halfSize && l.End.x == halfSize).Select(l => (int)l.Start.z).ToArray();
        // Main lines lie on multiples of five and are not counted from the edge. A half size of 12
        // shows the difference: -10, -5, 0, 5 and 10 are expected, not -12, -7 and so on.
        Assert.Equal(Enumerable.Range(-halfSize, 2 * halfSize + 1).Where(v => v % 5 == 0), along);
        Assert.All(lines.Except(main), l => Assert.Equal(new Color(0f, 0.5f, 0f, 0.5f), l.Color));
        Assert.All(lines, l => Assert.Equal(0f, l.Start.y));
    }

    [Fact]
    public void ARotatedScaledBoxWithAnOffsetCentreIsOutlinedOnItsWorldCorners()
    {
        using var host = Host(out _);
        var go = new GameObject("box");
        go.Transform.Position = new Vector3(3f, 1f, -2f);
        go.Transform.Rotation = Quaternion.Euler(0f, 30f, 15f);
        go.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);
        box.Center = new Vector3(0.5f, 0f, -1f);
        go.AddComponent<BoxColliderDrawer>().color = Color.Red;
        host.Step();

        var lines = Lines(host);
        Assert.Equal(12, lines.Count);
        var m = go.Transform.LocalToWorldMatrix;
        // The arguments are signs, -1 or 1, multiplied by half the box size; y needs no factor
        // because half of the height 2 is 1. The centre is added before the matrix is applied, so
        // the offset is scaled and rotated with the box.
        Vector3 Corner(float x, float y, float z) => m.MultiplyPoint3x4(box.Center + new Vector3(x * 0.5f, y, z * 1.5f));
        Near(Corner(-1, -1, -1), lines[0].Start);
        Near(Corner(1, -1, -1), lines[0].End);
        Near(Corner(-1, -1, 1), lines[1].End);
        Near(Corner(1, 1, 1), lines[11].End);
        Assert.All(lines, l => Assert.Equal(Color.Red, l.Color));
    }

    [Fact]
    public void ABoxDrawerWithoutAColliderDrawsNothing()
    {
        using var host = Host(out _);
        new GameObject("bare").AddComponent<BoxColliderDrawer>();
        host.Step();
        Assert.Empty(Lines(host));
    }

    [Fact]
    public void APolyLineDrawsOneLineLessThanItsPointsAndFollowsItsList()
    {
        using var host = Host(out _);
        var drawer = new GameObject("poly").AddComponent<PolyLineDrawer>();
        var points = new List<Vector3> { Vector3.Zero };
        drawer.SetPoints(points);
        host.Step();
        Assert.Empty(Lines(host));
        // Added to the list after SetPoints and without calling it again: the drawer reads the
        // same list each frame, so three points now give two lines.
        points.Add(Vector3.Up);
        points.Add(Vector3.Right);
        host.Step();
        Assert.Equal(2, Lines(host).Count);
    }

    [Fact]
    public void ABezierPathOfTwoAnchorsDrawsOneCurveEndingOnTheLastAnchor()
    {
        using var host = Host(out _);
        var drawer = new GameObject("curve").AddComponent<SceneBezierDrawer>();
        // Each anchor takes three points, itself in the middle, so six points make two anchors at
        // (0, 0, 0) and (4, 0, 0). The points at both outer ends do not shape the curve between
        // them.
        drawer.points.AddRange([new(-1, 0, 0), new(0, 0, 0), new(1, 2, 0), new(3, 2, 0), new(4, 0, 0), new(5, 0, 0)]);
        host.Step();
        var lines = Lines(host);
        Assert.Equal(1000, lines.Count);
        Near(new Vector3(0, 0, 0), lines[0].Start);
        Near(new Vector3(4, 0, 0), lines[^1].End);
        Near(new Vector3(4, 0, 0), drawer.GetPoint(1f));
        drawer.GetCurveParams(0.5f, out var curve, out var t);
        // With a single curve the position along the path is also the position within curve 0.
        Assert.Equal((0, 0.5f), (curve, t));

        // Five points no longer form whole groups of three, and the drawer then draws nothing
        // rather than a part of the path.
        drawer.points.RemoveAt(5);
        host.Step();
        Assert.Empty(Lines(host));
    }

    [Fact]
    public void EveryCameraDrawsTheLinesOnceAndAFogSettingChangesOnlyItsOwnCamera()
    {
        using var host = Host(out var first);
        // The depths fix the order in which the cameras draw, which the probe's list below depends
        // on.
        first.Depth = 0;
        var second = new GameObject("cam2").AddComponent<Camera>();
        second.Depth = 1;
        second.GameObject.AddComponent<CameraFogSetting>().enbleFog = false;
        new GameObject("poly").AddComponent<PolyLineDrawer>().SetPoints([Vector3.Zero, Vector3.Up]);
        var probe = new GameObject("probe").AddComponent<FogProbe>();
        RenderSettings.Fog = true;
        try
        {
            host.Step();
            Assert.Single(Lines(host, "cam"));
            Assert.Single(Lines(host, "cam2"));
            Assert.Equal(["cam:True", "cam2:False"], probe.Seen);
            // The second camera's fog is off only while that camera draws; the global setting is
            // back to true after the frame.
            Assert.True(RenderSettings.Fog);
        }
        finally
        {
            RenderSettings.Fog = false;
        }
    }

    /// <summary>
    /// Notes the global fog setting at the moment each camera draws, which cannot be seen from
    /// outside once the frame is over.
    /// </summary>
    private sealed class FogProbe : Behaviour, IRenderObjectHandler
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Without this registration OnRenderObject would not be called for the probe.
        /// </summary>
        protected override void OnEnabled() => GL.AddRenderObject(this);

        public void OnRenderObject(Camera camera) => Seen.Add(camera.Name + ":" + RenderSettings.Fog);
    }

    [Fact]
    public void TheUiLinesOutlinePointerTargetsInBlueAndRichTextsInGreenOnlyWhileTheSwitchIsOn()
    {
        using var host = Host(out _);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("button");
        button.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(button).Size = new Vector2(100f, 40f);
        button.AddComponent<Image>();
        var label = new GameObject("label");
        label.Transform.SetParent(canvas.Transform, false);
        var text = label.AddComponent<Text>();
        // The label must count only as rich text; were it also a pointer target, it would get blue
        // lines as well.
        text.RaycastTarget = false;
        text.SupportRichText = true;
        var plain = new GameObject("plain");
        plain.Transform.SetParent(canvas.Transform, false);
        var quiet = plain.AddComponent<Image>();
        // Neither a pointer target nor a rich text, so this image must add no lines to the total.
        quiet.RaycastTarget = false;
        new GameObject("ui lines").AddComponent<DebugUILine>();

        host.Step();
        Assert.Empty(Lines(host));

        DebugOverlay.Enabled = true;
        host.Step();
        var lines = Lines(host);
        var blue = lines.Where(l => l.Color == new Color(0f, 0f, 1f, 1f)).ToList();
        var green = lines.Where(l => l.Color == new Color(0f, 1f, 0f, 1f)).ToList();
        // Four edges for the button and four for the label; a total of 8 rules out lines in
        // another colour.
        Assert.Equal((4, 4, 8), (blue.Count, green.Count, lines.Count));
        var corners = new Vector3[4];
        RectTransform.Of(button).GetWorldCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            Near(corners[i], blue[i].Start);
            // Each edge runs from one corner to the next, and the remainder leads the fourth edge
            // back to corner 0.
            Near(corners[(i + 1) % 4], blue[i].End);
        }
        DebugOverlay.Enabled = false;
    }
}
