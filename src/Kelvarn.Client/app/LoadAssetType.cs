namespace Kelvarn.Game;

/// <summary>Source of the client's assets.</summary>
public enum LoadAssetType
{
    LOCAL_ASSET = 1,
    AA_ASSET = 2,
    LOCAL_LUA = 3,
    LUA_BUNDLE = 4,
}
