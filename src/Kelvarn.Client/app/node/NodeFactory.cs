/*
 * Turns node names into node objects for ChainNodeManager, which calls Create when it holds no
 * node of that name and logs an error on null. Nodes refer to their children by name, so a name
 * used in AddNode needs an entry here by the time that child is requested. The key must also be
 * the name the class passes to its base constructor: the done event carries that name, and the
 * manager would not find the node under another. Register affects later creations; a node the
 * manager already holds stays in use until Clear.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>The fixed table from node name to node class; the chains of later steps add theirs with <see cref="Register"/>.</summary>
public static class NodeFactory
{
    /// <summary>
    /// Each value is a function, so building the table creates no nodes, and each call gives a new
    /// object with fresh flags. That is what lets Relogin start over after the manager's Clear.
    /// Ordinal comparison makes names case-sensitive and independent of culture. Entries are set by
    /// index, so a repeated key would replace the earlier entry silently rather than throw.
    /// </summary>
    private static readonly Dictionary<string, Func<KvNode>> s_Table = new(StringComparer.Ordinal)
    {
        [NodeDefine.CommonTNode] = () => new CommonTNode(),
        [NodeDefine.InitLoad] = () => new InitLoadNode(),
        [NodeDefine.GetServerList] = () => new GetServerListNode(),
        [NodeDefine.VersionUpdate] = () => new VersionUpdateNode(),
        [NodeDefine.FirstPreload] = () => new FirstPreloadNode(),
        [NodeDefine.InitSdk] = () => new InitSdkNode(),
        [NodeDefine.GetServerMD5] = () => new GetServerMD5Node(),
        [NodeDefine.GetLocalVersion] = () => new GetLocalVersionNode(),
        [NodeDefine.LoadVersionDepend] = () => new LoadVersionDependNode(),
        [NodeDefine.ShowLoadingWindow] = () => new ShowLoadingWinNode(),
        [NodeDefine.LoadClientConfig] = () => new LoadClientConfigNode(),
        [NodeDefine.LoadingScene] = () => new LoadingSceneNode(),
        [NodeDefine.LoadLoadingTexture] = () => new LoadLoadinTextureNode(),
        [NodeDefine.DownloadServerList] = () => new DownloadServerListNode(),
        [NodeDefine.DownLoadApp] = () => new DownLoadAppNode(),
        [NodeDefine.DownloadUpdateFiles] = () => new DownloadUpdateFiles(),
        [NodeDefine.LoadFullVersionDepend] = () => new LoadFullVersionDependNode(),
        [NodeDefine.LoginPreload] = () => new LoginPreloadNode(),
        [NodeDefine.LoadLua] = () => new LoadLuaNode(),
        [NodeDefine.InitLua] = () => new InitLuaNode(),
        [NodeDefine.EnterLogin] = () => new EnterLoginNode(),
        [NodeDefine.LoginGame] = () => new LoginGameNode(),
        [NodeDefine.ConnectLoginServer] = () => new ConnectLoginServerNode(),
        [NodeDefine.ConnectLoginServerSuccess] = () => new ConnectLoginServerSuccessNode(),
        [NodeDefine.ConnectLoginServerFailed] = () => new ConnectLoginServerFailedNode(),
        [NodeDefine.CennectLogicServer] = () => new CennectLogicServerNode(),
        [NodeDefine.CennectLogicServerSuccessEmpty] = () => new CennectLogicServerSuccessEmptyNode(),
        [NodeDefine.CennectLogicServerFailed] = () => new CennectLogicServerFailedNode(),
        [NodeDefine.LoadPersistentScenes] = () => new LoadPersistentScenesNode(),
        [NodeDefine.EnterRole] = () => new EnterRoleNode(),
        [NodeDefine.EnterGame] = () => new EnterGameNode(),
        [NodeDefine.CheckCreateRole] = () => new CheckCreateRoleNode(),
        [NodeDefine.DoLoginFlow] = () => new DoLoginFlowNode(),
        [NodeDefine.LoginOutGame] = () => new LoginOutGamNodes(),
        [NodeDefine.StartChangeSceneFlow] = () => new StartChangeSceneFlowNode(),
        [NodeDefine.LoadLuaInGameFile] = () => new LoadLuaInGameFile(),
        [NodeDefine.LoadLevelConfig] = () => new LoadLevelConfigNode(),
        [NodeDefine.LoadSceneConfig] = () => new LoadSceneConfigNode(),
        [NodeDefine.ChangeGameScene] = () => new ChangeGameSceneNode(),
        [NodeDefine.EnterScene] = () => new EnterSceneNode(),
        [NodeDefine.LoadEnterGameConfig] = () => new LoadEnterGameConfigNode(),
        [NodeDefine.PrepareChangeScence] = () => new PrepareChangeScenceNode(),
        [NodeDefine.PreloadGame] = () => new PreloadGameNode(),
        [NodeDefine.PreloadGameLevelAB] = () => new PreloadGameLevelABNode(),
        [NodeDefine.LoadGameAssets] = () => new LoadGameAssetsNode(),
        [NodeDefine.DownLoadScene] = () => new DownLoadSceneNode(),
        [NodeDefine.PreloadScene] = () => new PreloadSceneNode(),
        [NodeDefine.ReConnect] = () => new ReConnectNode(),
        [NodeDefine.VersionCheck] = () => new VersionCheckNode(),
        [NodeDefine.CennectLogicServerSuccess] = () => new CennectLogicServerSuccessNode(),
        [NodeDefine.ReEnterGame] = () => new ReEnterGameNode(),
    };

    /// <summary>Adds or replaces the class of a node name.</summary>
    public static void Register(string name, Func<KvNode> create) => s_Table[name] = create;

    /// <summary>
    /// Tests the table without creating a node; a null name throws, as it does for a dictionary
    /// lookup.
    /// </summary>
    public static bool Contains(string name) => s_Table.ContainsKey(name);

    /// <summary>
    /// Returns null for an unknown name and leaves the reporting to the caller. The node is not
    /// kept here: two calls give two objects, and holding one per name is up to ChainNodeManager.
    /// </summary>
    public static KvNode? Create(string name) => s_Table.TryGetValue(name, out var create) ? create() : null;
}
