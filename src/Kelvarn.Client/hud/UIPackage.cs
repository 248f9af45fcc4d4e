/*
 * Shares one URL prefix constant, inlined into callers, so changing it requires rebuilding
 * dependent assemblies.
 */
namespace Kelvarn.Game;

public static class UIPackage
{
    public const string DYNAMIC_URL_PREFIX = "dynamic://";
}
