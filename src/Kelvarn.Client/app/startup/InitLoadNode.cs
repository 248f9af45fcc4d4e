/*
 * Orders the start-up steps by the sequence of AddNode calls: the resource loader set-up comes
 * ahead of the configuration tables, and VersionUpdate, itself a chain of steps, closes the list.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The start-up chain, from the platform configuration to the running scripts.</summary>
public class InitLoadNode : SNode
{
    public InitLoadNode() : base(NodeDefine.InitLoad)
    {
        AddNode(NodeDefine.FirstPreload);
        AddNode(NodeDefine.InitSdk);
        AddNode(NodeDefine.GetServerMD5);
        AddNode(NodeDefine.GetLocalVersion);
        AddNode(NodeDefine.LoadVersionDepend);
        AddNode(NodeDefine.ShowLoadingWindow);
        AddNode(NodeDefine.LoadClientConfig);
        // This one entry groups two steps under a common node.
        AddNode(NodeDefine.CommonTNode, new List<string> { NodeDefine.LoadingScene, NodeDefine.LoadLoadingTexture });
        AddNode(NodeDefine.GetServerList);
        AddNode(NodeDefine.VersionUpdate);
    }
}
