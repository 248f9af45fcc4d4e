using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// Script packages holding a bare Main, for worlds that drive the chains themselves: the scripts' host starts
/// instead of failing (which would raise the start-up failure panel). Dispose puts the content's packages back.
/// </summary>
internal sealed class BareScripts : ILuaPackageSource, IDisposable
{
    public BareScripts() => LuaManager.PackageSource = this;

    // Packed as the loader reads them at the time of the request (the cold start changes the load type).
    public void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback)
    {
        // Only the start-up package is bare; the others come from the resources as in the game.
        if (name != LuaPackageDefine.LuaInitName)
        {
            ResLuaPackageSource.Instance.LoadLuaPackageAsync(name, callback);
            return;
        }
        var main = "-- bare\n"u8.ToArray();
        var plain = GlobalConstant.LOAD_ASSET_TYPE is LoadAssetType.LOCAL_ASSET or LoadAssetType.LOCAL_LUA or LoadAssetType.LUA_BUNDLE;
        callback?.Invoke(new Dictionary<string, byte[]> { ["Main"] = plain ? main : CommonHelper.CompressBytes(main) });
    }

    public void Dispose() => LuaManager.PackageSource = null;
}
