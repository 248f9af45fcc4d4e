using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// Keeps an entity's debug geometry for developers: the path the server reports, the path the client walked and a
/// box. Its loop draws nothing; the drawing steps run in the engine's debug overlay pass, which draws only while
/// the debug-lines switch is on: the box every frame, the paths once a second (each drawing lasts a second).
/// </summary>
public class KvDebugDraw : KvComponent, IDebugDraw, IDebugOverlayDrawer
{
    /// <summary>How long one drawing of the paths stays, in seconds.</summary>
    public const float PathLineSeconds = 1f;

    private float mNextPathDraw = float.NegativeInfinity;

    private static readonly int[] BoxEdges = [0, 1, 1, 3, 3, 2, 2, 0, 2, 6, 3, 7, 0, 4, 1, 5, 4, 5, 5, 7, 7, 6, 6, 4];

    protected Vector3[] mServerPathLineVerts = Array.Empty<Vector3>();
    protected Vector3[] mBoxVerts = Array.Empty<Vector3>();
    protected List<Vector3> mLocalPathLineVerts = new();

    public KvDebugDraw() : base(COM_DEBUG_DRAW)
    {
    }

    public IReadOnlyList<Vector3> serverPath => mServerPathLineVerts;

    public IReadOnlyList<Vector3> box => mBoxVerts;

    public IReadOnlyList<Vector3> localPath => mLocalPathLineVerts;

    /// <summary>Keeps the array itself: later changes of the caller's array show.</summary>
    public virtual void SetServerDrawLineData(Vector3[] points) => mServerPathLineVerts = points ?? Array.Empty<Vector3>();

    public virtual void SetDrawBoxData(Vector3[] points) => mBoxVerts = points ?? Array.Empty<Vector3>();

    public virtual void AddLocalDrawLineVert(Vector3 point) => mLocalPathLineVerts.Add(point);

    public virtual void CleanLocalDrawLine() => mLocalPathLineVerts.Clear();

    /// <summary>The box's eight corners: the bottom face (−y) first, then the top, each from (−x, −z) round.</summary>
    public virtual void DrawBound(Bounds bounds)
    {
        var c = bounds.center;
        var h = bounds.Size * 0.5f;
        mBoxVerts =
        [
            c + new Vector3(-h.x, -h.y, -h.z),
            c + new Vector3(h.x, -h.y, -h.z),
            c + new Vector3(h.x, -h.y, h.z),
            c + new Vector3(-h.x, -h.y, h.z),
            c + new Vector3(-h.x, h.y, -h.z),
            c + new Vector3(h.x, h.y, -h.z),
            c + new Vector3(h.x, h.y, h.z),
            c + new Vector3(-h.x, h.y, h.z),
        ];
    }

    protected override void Init()
    {
        mNextPathDraw = float.NegativeInfinity;
        DebugOverlay.Add(this);
    }

    protected override void UnInit()
    {
        DebugOverlay.Remove(this);
        mLocalPathLineVerts.Clear();
    }

    public void OnDrawDebugOverlay()
    {
        DrawBox();
        var now = Time.FrameTime;
        if (now >= mNextPathDraw && mServerPathLineVerts.Length >= 2)
        {
            mNextPathDraw = now + PathLineSeconds;
            DrawPathLine();
        }
    }

    /// <summary>The twelve edges of the stored box, for one frame.</summary>
    protected void DrawBox()
    {
        if (mBoxVerts.Length < 8)
        {
            return;
        }
        for (var i = 0; i < BoxEdges.Length; i += 2)
        {
            Graphics.DrawLine(mBoxVerts[BoxEdges[i]], mBoxVerts[BoxEdges[i + 1]], Color.White);
        }
    }

    /// <summary>The server's path in green, then the client's own in red, each for a second.</summary>
    protected void DrawPathLine()
    {
        if (mServerPathLineVerts.Length < 2)
        {
            return;
        }
        for (var i = 1; i < mServerPathLineVerts.Length; i++)
        {
            Graphics.DrawLine(mServerPathLineVerts[i - 1], mServerPathLineVerts[i], new Color(0f, 1f, 0f, 1f), PathLineSeconds);
        }
        for (var i = 1; i < mLocalPathLineVerts.Count; i++)
        {
            Graphics.DrawLine(mLocalPathLineVerts[i - 1], mLocalPathLineVerts[i], new Color(1f, 0f, 0f, 1f), PathLineSeconds);
        }
    }
}
