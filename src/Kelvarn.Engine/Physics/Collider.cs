namespace Kelvarn.Engine;

/// <summary>Base of the collision shapes. Queries only: nothing here moves objects.</summary>
public abstract class Collider : Component
{
    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Triggers report overlaps but do not block.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's axis-aligned box in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>World box of a local box of <paramref name="localSize"/> around <see cref="Center"/>, under the object's pose.</summary>
    protected Bounds WorldBox(Vector3 localSize)
    {
        var t = Transform;
        var matrix = t.LocalToWorldMatrix;
        var centre = matrix.MultiplyPoint3x4(Center);
        var half = localSize * 0.5f;
        var ax = matrix.MultiplyVector(new Vector3(half.x, 0f, 0f));
        var ay = matrix.MultiplyVector(new Vector3(0f, half.y, 0f));
        var az = matrix.MultiplyVector(new Vector3(0f, 0f, half.z));
        var extents = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(centre, extents * 2f);
    }
}
