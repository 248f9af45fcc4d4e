using Kelvarn.Engine;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Importers;

/// <summary>glTF's right-handed frame into ours (left-handed, y up): z is mirrored.</summary>
public static class GltfFrame
{
    public static Vector3 Point(Num.Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Rotation(Num.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Vector3 Scale(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// A glTF matrix (row vectors, translation in the last row) as ours (column vectors) in our frame:
    /// the mirror on both sides flips every element where exactly one of row and column is z.
    /// </summary>
    public static Matrix4x4 Matrix(Num.Matrix4x4 m)
    {
        var r = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var value = m[column, row];
                r[row, column] = (row == 2) != (column == 2) ? -value : value;
            }
        }
        return r;
    }
}
