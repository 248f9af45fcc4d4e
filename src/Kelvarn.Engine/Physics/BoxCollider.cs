namespace Kelvarn.Engine;

/// <summary>A box of <see cref="Size"/> around the local centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => WorldBox(Size);
}
