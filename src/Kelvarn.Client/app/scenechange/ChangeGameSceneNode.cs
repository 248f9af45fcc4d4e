using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The scene step of a change.</summary>
public class ChangeGameSceneNode : SNode
{
    public ChangeGameSceneNode() : base(NodeDefine.ChangeGameScene) => AddNode(NodeDefine.EnterScene);
}
