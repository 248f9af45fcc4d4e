using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Makes sure the in-game script packages are loaded; a new player's first change defers them.</summary>
public class LoadLuaInGameFile : PNode
{
    public LoadLuaInGameFile() : base(NodeDefine.LoadLuaInGameFile)
    {
    }

    private static bool Loaded => FlowManager.luaInGame?.CheckAllLuaInGameLoaded() ?? true;

    public override void Enter()
    {
        if (!Loaded && GlobalConstant.LOAD_ASSET_TYPE != LoadAssetType.LOCAL_LUA)
        {
            var hub = FlowManager.sceneHub;
            if (LoginManager.Instance.playerInfo.level != 1)
            {
                FlowManager.luaInGame!.LoadAllLuaInGame();
                return;
            }

            if (hub.ChangeSceneCount == 1)
            {
                FlowManager.luaInGame!.LoadAllLuaInGame();
                return;
            }

            hub.ChangeSceneCount++;
        }

        Done();
    }

    public override void Excute()
    {
        if (!Loaded)
        {
            return;
        }
        // A package delivered as nothing because its download gave up would leave the scene without its scripts.
        var resources = ResLoaderMgr.Instance;
        foreach (var key in new[] { LuaPackageDefine.LuaInGameName, LuaPackageDefine.ConfigInGameName })
        {
            if (resources.IsLuaPackageDownloadFailed(key) && EngineObject.Alive(GlobalContext.flowManager) is { } flow)
            {
                flow.FailScriptPackage(key);
                return;
            }
        }
        Done();
    }
}
