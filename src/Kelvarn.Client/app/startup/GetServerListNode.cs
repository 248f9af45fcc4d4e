using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Starts the server-list download; finishes as soon as it has started.</summary>
public class GetServerListNode : SNode
{
    public GetServerListNode() : base(NodeDefine.GetServerList) => AddNode(NodeDefine.DownloadServerList);
}
