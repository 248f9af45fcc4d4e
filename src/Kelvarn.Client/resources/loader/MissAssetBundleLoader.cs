namespace Kelvarn;

/// <summary>A request that matches no manifest entry: every start fails at once.</summary>
public sealed class MissAssetBundleLoader : AssetBundleLoader
{
    public override void Start() => Error();
}
