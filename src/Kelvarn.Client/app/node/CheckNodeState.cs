/*
 * Answers of a check node's Check, as CNode.Update reads them.
 */
namespace Kelvarn.Node;

public enum CheckNodeState
{
    /// <summary>
    /// The state before the first check and after Reset.
    /// </summary>
    INVALID = 0,
    WAITING = 1,
    SUCCESS = 2,
    FAILED = 3,
}
