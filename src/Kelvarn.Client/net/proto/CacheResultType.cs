/*
 * Marks whether a waiting CacheResult is a batch event or a script reply.
 */
namespace Kelvarn;

public enum CacheResultType
{
    SpecialResult = 0,
    LuaResult = 1,
}
