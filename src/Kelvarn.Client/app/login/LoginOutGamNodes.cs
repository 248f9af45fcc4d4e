using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Back to the first scene "loading" for a fresh start.</summary>
public class LoginOutGamNodes : PNode
{
    public LoginOutGamNodes() : base(NodeDefine.LoginOutGame)
    {
    }

    public override void Excute()
    {
        LoginManager.Instance.subid = 0;
        SceneLoader.Load("loading", LoadSceneMode.Single);
        Done();
    }
}
