using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Draws a poly-line through world points.</summary>
public sealed class PolyLineDrawer : SceneLineDrawerBase
{
    public Color color = KvColor.white;
    public Material? lineMat;
    private List<Vector3> mPoints = new();

    protected override void OnStarted() => lineMat = MakeLineMaterial(color);

    /// <summary>Takes the list itself, not a copy: later changes to it show.</summary>
    public void SetPoints(List<Vector3> points) => mPoints = points ?? new List<Vector3>();

    public override void OnRenderObject(Camera camera)
    {
        if (lineMat == null || mPoints.Count < 2)
        {
            return;
        }
        lineMat.SetColor("_Color", color);
        DrawPolyLine(lineMat, mPoints);
    }
}
