namespace Kelvarn.Game;

/// <summary>A camera path: points with rotations and the two control points of each.</summary>
public class CameraPathData : BaseBlockData
{
    public int targetType;
    public int roleTargetIndex;
    public float[]? targetPos;
    public float[]? offsetPos;
    public float[][]? pos;
    public float[][]? rot;
    public float[][]? controlPoint1;
    public float[][]? controlPoint2;
    public int[]? controlPointType;

    /// <summary>A path of at least two points, 3 units apart on the x axis, control points one unit before and after.</summary>
    public static CameraPathData New(int pointCount)
    {
        var n = Math.Max(pointCount, 2);
        var path = new CameraPathData
        {
            type = (int)StoryBlockType.CameraPath,
            duration = 1f,
            targetType = 0,
            roleTargetIndex = 0,
            targetPos = new float[3],
            offsetPos = new float[3],
            pos = new float[n][],
            rot = new float[n][],
            controlPoint1 = new float[n][],
            controlPoint2 = new float[n][],
            controlPointType = new int[n],
        };
        for (var i = 0; i < n; i++)
        {
            path.pos[i] = new[] { 3f * i, 0f, 0f };
            path.rot[i] = new float[3];
            path.controlPoint1[i] = new[] { 3f * i - 1f, 0f, 0f };
            path.controlPoint2[i] = new[] { 3f * i + 1f, 0f, 0f };
        }
        return path;
    }
}
