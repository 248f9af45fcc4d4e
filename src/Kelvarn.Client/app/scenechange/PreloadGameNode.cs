using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Waits for a bundle load to report all bundles loaded.</summary>
public class PreloadGameNode : LoadEventWaitNode
{
    public PreloadGameNode() : base(NodeDefine.PreloadGame, KvEventType.OnABAllLoadComplete)
    {
    }
}
