using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for an asset load to report all assets loaded.</summary>
public class LoadGameAssetsNode : LoadEventWaitNode
{
    public LoadGameAssetsNode() : base(NodeDefine.LoadGameAssets, KvEventType.OnAssetAllLoadComplete)
    {
    }

    protected override bool Matches(long id) => true;
}
