/*
 * The kind each node base class passes to the KvNode constructor.
 */
namespace Kelvarn.Node;

public enum NodeType
{
    PROCESS = 0,
    SEQ = 1,
    CHECK = 2,
    TOGETHER = 3,
}
