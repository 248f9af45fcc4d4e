/*
 * Pairs an item callback with a best distance, kept squared.
 */
namespace Kelvarn.Engine;

internal interface ITreeNearestVisitor
{
    float BestSqrDistance { get; }

    void Visit(int item);
}
