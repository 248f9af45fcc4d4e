/*
 * Branches between loading the role-creation scene asynchronously and asking for a direct role
 * login by event; the OnABAllLoadComplete handler, registered from Enter to Exit, loads the level
 * when the uid matches.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Starts loading the role-creation scene, or tells the scripts to log a role in directly.</summary>
public class EnterRoleNode : PNode
{
    private long mUid = 0;

    public EnterRoleNode() : base(NodeDefine.EnterRole)
    {
    }

    public override void Enter() => EventDispatcher.Instance.Register(KvEventType.OnABAllLoadComplete, OnABAllLoadComplete);

    public override void Exit() => EventDispatcher.Instance.UnRegister(KvEventType.OnABAllLoadComplete, OnABAllLoadComplete);

    public override void Excute()
    {
        // The direct login needs both isSkipCreate and an empty player list; with one role in the
        // list the scene loads even when isSkipCreate is true.
        if (!GlobalConstant.isSkipCreate || LoginManager.Instance.playerList.Count > 0)
        {
            if (mLocked)
            {
                return;
            }

            mLocked = true;
            var path = "Levels/" + GlobalConstant.SCENE_LEVEL_CREATE + ResLoaderMgr.SCENE_EXTENSION;
            FlowManager.sceneLoader.LoadSceneAsync(path, FlowManager.sceneHub.GetLoadSceneMode());
        }
        else
        {
            EventDispatcher.Instance.Execute(KvEventType.OnLoginRole, Array.Empty<object>());
        }

        // Reached right after the load is requested, so the node does not wait for the scene here.
        Done();
    }

    private void OnABAllLoadComplete(long uid)
    {
        if (uid != mUid)
        {
            return;
        }

        SceneLoader.Load(GlobalConstant.SCENE_LEVEL_CREATE);
        Done();
    }
}
