/*
 * Tells whether a dispatched message is a request, response or unmatched.
 */
namespace Kelvarn;

public enum SpRpcOp
{
    Request = 0,
    Response = 1,
    Unknown = 2,
}
