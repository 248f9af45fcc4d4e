using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The application's side of the network manager's link watch: the context, the scene change and what the player is shown.</summary>
public sealed class NetAppBridge : INetAppBridge
{
    public bool IsGameContext => GlobalContext.currContextType == GlobalContext.ContextType.Game;

    public bool IsSceneChanging => EngineObject.Alive(GlobalContext.flowManager)?.isRunning ?? false;

    public void ShowNotReachablePanel()
    {
        GlobalConstant.OPEN_SCREEN_EFFECT = false;
        CommonHelper.SetEventSystemInputEnabled(true);
        LangManager lang = EngineObject.IsAlive(GlobalContext.langManager) ? GlobalContext.langManager! : LangManager.Instance;
        CommonHelper.ShowMsgPanel(lang.GetText(MessageCode.ERROR_COMMON_NETWORK_NOT_REACHABLE), () => App().Relogin(true));
    }

    /// <summary>
    /// The connection layer's network error reaches the application manager here; <see cref="ConnectHelper.ShowNetworkError"/>
    /// comes through this bridge, so this must not call it back.
    /// </summary>
    public void ShowNetworkError() => App().OnNetworkError(false);

    private static AppMgr App() => EngineObject.IsAlive(GlobalContext.appMgr) ? GlobalContext.appMgr! : AppMgr.Instance;
}
