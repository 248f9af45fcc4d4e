/*
 * Lets a loader's Start choose between loading, failing and completing again.
 */
namespace Kelvarn;

public enum LoadState
{
    State_None = 0,
    State_Loading = 1,
    State_Error = 2,
    State_Complete = 3,
}
