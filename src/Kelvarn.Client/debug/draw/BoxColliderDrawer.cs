using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Outlines the box collider on its object at its world-space corners.</summary>
public sealed class BoxColliderDrawer : SceneLineDrawerBase
{
    public Color color = KvColor.white;
    public Material? lineMat;
    private BoxCollider? mCollider;

    protected override void OnStarted()
    {
        lineMat = MakeLineMaterial(color);
        mCollider = GameObject.GetComponent<BoxCollider>();
    }

    /// <summary>The eight corners A..H in world space: A (-,-,-), B (+,-,-), C (+,-,+), D (-,-,+), E..H the same on top.</summary>
    public static Vector3[] Corners(BoxCollider collider)
    {
        var c = collider.Center;
        var h = collider.Size * 0.5f;
        var t = collider.Transform;
        return
        [
            t.TransformPoint(c + new Vector3(-h.x, -h.y, -h.z)),
            t.TransformPoint(c + new Vector3(h.x, -h.y, -h.z)),
            t.TransformPoint(c + new Vector3(h.x, -h.y, h.z)),
            t.TransformPoint(c + new Vector3(-h.x, -h.y, h.z)),
            t.TransformPoint(c + new Vector3(-h.x, h.y, -h.z)),
            t.TransformPoint(c + new Vector3(h.x, h.y, -h.z)),
            t.TransformPoint(c + new Vector3(h.x, h.y, h.z)),
            t.TransformPoint(c + new Vector3(-h.x, h.y, h.z)),
        ];
    }

    // A-B, A-D, A-E, F-B, F-E, F-G, C-B, C-D, C-G, H-D, H-E, H-G.
    private static readonly int[] Edges = [0, 1, 0, 3, 0, 4, 5, 1, 5, 4, 5, 6, 2, 1, 2, 3, 2, 6, 7, 3, 7, 4, 7, 6];

    public override void OnRenderObject(Camera camera)
    {
        if (mCollider == null || lineMat == null)
        {
            return;
        }
        var corners = Corners(mCollider);
        // Set again each pass, so a colour change shows at once.
        lineMat.SetColor("_Color", color);
        for (var i = 0; i < Edges.Length; i += 2)
        {
            DrawLine(lineMat, corners[Edges[i]], corners[Edges[i + 1]]);
        }
    }
}
