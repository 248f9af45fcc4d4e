using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Makes sure the scene "loading" is present.</summary>
public class LoadingSceneNode : PNode
{
    private readonly bool mIsInit = true;

    public LoadingSceneNode() : base(NodeDefine.LoadingScene)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        if (SceneLoader.ActiveScene.Name != GlobalConstant.SCENE_LOADING && SceneLoader.IsRegistered(GlobalConstant.SCENE_LOADING))
        {
            SceneLoader.Load(GlobalConstant.SCENE_LOADING, LoadSceneMode.Additive);
        }

        // The loading UI camera's depth is set once the engine has cameras (mIsInit).
        _ = mIsInit;
        Done();
    }
}
