using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Login server, logic server, persistent scenes, then the role-creation scene.</summary>
public class LoginGameNode : SNode
{
    public LoginGameNode() : base(NodeDefine.LoginGame)
    {
        AddNode(NodeDefine.ConnectLoginServer);
        AddNode(NodeDefine.CennectLogicServer);
        AddNode(NodeDefine.LoadPersistentScenes);
        AddNode(NodeDefine.EnterRole);
    }
}
