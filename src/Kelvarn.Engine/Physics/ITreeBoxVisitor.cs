/*
 * Receives the index of an item from an AabbTree box query.
 */
namespace Kelvarn.Engine;

internal interface ITreeBoxVisitor
{
    void Visit(int item);
}
