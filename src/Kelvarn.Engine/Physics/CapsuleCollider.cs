namespace Kelvarn.Engine;

/// <summary>A capsule: a radius swept along one local axis over <see cref="Height"/> (end caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Max(0f, value);
    }

    /// <summary>The capsule's axis: 0 x, 1 y (default), 2 z.</summary>
    public int Direction { get; set; } = 1;

    public override Bounds Bounds
    {
        get
        {
            var length = MathF.Max(_height, _radius * 2f);
            var diameter = _radius * 2f;
            var size = Direction switch
            {
                0 => new Vector3(length, diameter, diameter),
                2 => new Vector3(diameter, diameter, length),
                _ => new Vector3(diameter, length, diameter),
            };
            return WorldBox(size);
        }
    }
}
