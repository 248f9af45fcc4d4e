/*
 * Adds the loading scene if needed, sets the loading camera's depth and finishes, all within a
 * single Excute call.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Makes sure the scene "loading" is present.</summary>
public class LoadingSceneNode : PNode
{
    private const float LoadingCameraDepth = 12f;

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
        // Skipped when that scene is already the active one or is not registered; additive mode
        // keeps the scenes already open.
        if (SceneLoader.ActiveScene.Name != GlobalConstant.SCENE_LOADING && SceneLoader.IsRegistered(GlobalConstant.SCENE_LOADING))
        {
            SceneLoader.Load(GlobalConstant.SCENE_LOADING, LoadSceneMode.Additive);
        }

        // The loading UI draws above the scene cameras.
        var camera = EngineObject.Alive(CommonHelper.GetLoadingUICameraGO())?.GetComponent<Camera>();
        // Without a live camera object the depth step is left out and the node still finishes.
        if (camera != null && camera.Depth != LoadingCameraDepth && mIsInit)
        {
            camera.Depth = LoadingCameraDepth;
        }

        Done();
    }
}
