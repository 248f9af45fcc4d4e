using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// A path of cubic Bezier curves: three control points per anchor (in-handle, anchor, out-handle); curve c runs
/// from anchor c through its out-handle and the next in-handle to anchor c + 1.
/// </summary>
public sealed class SceneBezierDrawer : SceneLineDrawerBase
{
    public Color color = KvColor.white;
    public int segments = 1000;
    public List<Vector3> points = new();
    public Material? lineMat;

    protected override void OnStarted() => lineMat = MakeLineMaterial(color);

    private int curveCount => points.Count / 3 - 1;

    /// <summary>The curve a progress of 0..1 falls on and the local parameter on it.</summary>
    public void GetCurveParams(float progress, out int curveIndex, out float curveProgress)
    {
        var n = points.Count / 3;
        var width = 1f / (n - 1);
        curveIndex = Math.Clamp((int)(progress / width), 0, n - 2);
        curveProgress = (progress - width * curveIndex) * (n - 1);
    }

    /// <summary>The point of the whole path at a progress of 0..1.</summary>
    public Vector3 GetPoint(float progress)
    {
        GetCurveParams(progress, out var c, out var t);
        t = Math.Clamp(t, 0f, 1f);
        return MathHelper.GetBezierPoint(points[3 * c + 1], points[3 * c + 2], points[3 * c + 3], points[3 * c + 4], t);
    }

    public override void OnRenderObject(Camera camera)
    {
        // Fewer than two anchors make no curve.
        if (curveCount < 1 || segments < 1)
        {
            return;
        }
        for (var i = 0; i < segments; i++)
        {
            DrawLine(lineMat, GetPoint(i / (float)segments), GetPoint((i + 1) / (float)segments));
        }
    }
}
