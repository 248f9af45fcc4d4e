namespace Kelvarn.Game;

/// <summary>The packages as the resource manager finds, downloads, checks and unpacks them.</summary>
public sealed class ResLuaPackageSource : ILuaPackageSource
{
    public static readonly ResLuaPackageSource Instance = new();

    public void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback) =>
        ResLoaderMgr.Instance.LoadLuaPackageAsync(name, callback);
}
