/*
 * Redraws the poly-lines of a public list from the base's render hook; null entries and those with
 * fewer than two points are skipped.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Draws a set of poly-lines in one colour.</summary>
public sealed class SceneLineDrawer : SceneLineDrawerBase
{
    public Color color = KvColor.white;
    public List<List<Vector3>> lines = new();
    public Material? lineMat;

    /// <summary>
    /// The material takes the colour here only.
    /// </summary>
    protected override void OnStarted() => lineMat = MakeLineMaterial(color);

    public override void OnRenderObject(Camera camera)
    {
        foreach (var line in lines)
        {
            if (line != null && line.Count > 1)
            {
                DrawPolyLine(lineMat, line);
            }
        }
    }
}
