namespace Kelvarn;

/// <summary>The one way the client asks for assets by path.</summary>
public static class ResourceHelper
{
    public static ResLoaderInterface? resLoader;
}
