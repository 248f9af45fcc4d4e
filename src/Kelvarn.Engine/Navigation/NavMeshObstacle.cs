namespace Kelvarn.Engine;

/// <summary>
/// A shape that, while enabled with <see cref="Carving"/> on, takes the mesh it covers (grown by the agents'
/// radius) out of navigation. A capsule blocks as the box around it.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private NavMeshObstacleShape _shape = NavMeshObstacleShape.Capsule;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _carving;

    public NavMeshObstacleShape Shape
    {
        get => _shape;
        set { _shape = value; Changed(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>The box size; for a capsule, (2 × radius, height, 2 × radius).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = new Vector3(MathF.Abs(value.x), MathF.Abs(value.y), MathF.Abs(value.z)); Changed(); }
    }

    public float Radius
    {
        get => _size.x * 0.5f;
        set { _size = new Vector3(value * 2f, _size.y, value * 2f); Changed(); }
    }

    public float Height
    {
        get => _size.y;
        set { _size = new Vector3(_size.x, value, _size.z); Changed(); }
    }

    public bool Carving
    {
        get => _carving;
        set { _carving = value; Changed(); }
    }

    /// <summary>Kept for callers; carving follows moves from the next frame either way.</summary>
    public bool CarveOnlyStationary { get; set; } = true;

    internal OrientedBox WorldBox => OrientedBox.From(Transform.LocalToWorldMatrix, _center, _size);

    protected override void OnEnabled() => NavMeshWorld.Of(World).AddObstacle(this);

    protected override void OnDisabled() => NavMeshWorld.Of(World).RemoveObstacle(this);

    private void Changed() => NavMeshWorld.Of(World).MarkObstaclesChanged();
}
