/*
 * Pairs one SceneObject with the changing state of its streaming, such as its instance, loading
 * flags and hide time. The constructor derives bounds and quality once, so later changes to the
 * object do not reach them.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>The streamer's state of one object of the scene chunk file.</summary>
public sealed class SceneObjectEx
{
    public const string HIGH_GO_PREFIX = "map/high";
    public const string MID_GO_PREFIX = "map/mid";
    public const string LOW_GO_PREFIX = "map/low";

    /// <summary>Seconds a parked instance waits before it is released.</summary>
    public static float DestroyTime = 10f;

    public QualityType quality;
    public SceneObject objects;
    public int cull;
    public Bounds bounds;
    public GameObject? instance;
    public bool isloading;
    public int light;
    public IntersectResult type = IntersectResult.Out;
    public bool isHide;
    public float hideTime;
    public ChunkRect chunkRect;
    public bool loadedOrInLoadList;
    public bool cancel;
    public float ratioHeight;
    public float ratioWidth;

    public SceneObjectEx(SceneObject obj, ChunkRect rect)
    {
        objects = obj;
        chunkRect = rect;
        // Extents of (1, 2, 1) become a box of size (2, 4, 2).
        bounds = new Bounds(obj.center, obj.extents * 2f);
        quality = QualityOf(obj.parent);
    }

    /// <summary>
    /// The prefix may stand anywhere in the path and case matters. High is tested before mid, and a
    /// path with neither, an empty one included, is Low.
    /// </summary>
    public static QualityType QualityOf(string parent) =>
        parent.Contains(HIGH_GO_PREFIX, StringComparison.Ordinal) ? QualityType.High
        : parent.Contains(MID_GO_PREFIX, StringComparison.Ordinal) ? QualityType.Mid
        : QualityType.Low;
}
