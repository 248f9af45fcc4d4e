namespace Kelvarn.Game;

/// <summary>The packages as the resource manager finds, downloads, checks and unpacks them.</summary>
public sealed class ResLuaPackageSource : ILuaPackageSource
{
    public static readonly ResLuaPackageSource Instance = new();

    // The resource manager's package loader is not in this build yet: no package arrives, so no VM starts.
    public void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback)
    {
    }
}
