namespace Kelvarn.Engine;

internal interface ITreeRayVisitor
{
    /// <summary>How far along the ray items still matter.</summary>
    float Reach(float maxDistance);

    void Visit(int item);
}
