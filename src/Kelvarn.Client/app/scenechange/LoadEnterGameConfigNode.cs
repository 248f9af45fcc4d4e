using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The level and the scene configuration together.</summary>
public class LoadEnterGameConfigNode : TNode
{
    public LoadEnterGameConfigNode() : base(NodeDefine.LoadEnterGameConfig)
    {
        AddNode(NodeDefine.LoadLevelConfig);
        AddNode(NodeDefine.LoadSceneConfig);
    }
}
