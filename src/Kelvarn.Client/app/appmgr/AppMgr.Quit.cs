/*
 * Answers the engine's pause, low-memory and quit notices, which Init subscribes and Uninit
 * removes. A quit request either runs the shutdown and is allowed, or is cancelled, possibly with
 * a confirmation panel. Confirming sets isQuit and asks the engine to quit again, and that second
 * request then takes the shutdown path.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class AppMgr
{
    private void OnApplicationPause(bool paused)
    {
        // Pause and resume are forwarded in the Game stage only; in the other stages listeners
        // hear neither.
        if (GlobalContext.currContextType != GlobalContext.ContextType.Game)
        {
            return;
        }
        EventDispatcher.Instance.Execute(paused ? KvEventType.OnPause : KvEventType.OnResume, Array.Empty<object>());
    }

    private void OnLowMemory()
    {
        if (GlobalContext.luaManager != null)
        {
            GlobalContext.Trace("LuaManager.DoLowMemory");
            GlobalContext.luaManager.DoLowMemory();
        }
        GC.Collect();
        Assets.UnloadUnusedAsync();
    }

    /// <summary>The engine's quit notice: false cancels the quit (PC-hall channels ask first).</summary>
    private bool OnApplicationQuit()
    {
        IAppPlatform platform = AppMgrHooks.Platform;
        bool qqHall = platform.GetIsQQHall();
        bool flash = platform.IS_FLASH_CHANNEL;
        bool is360 = platform.IS_360_CHANNEL;
        bool iqiyi = platform.IS_IQIYI_CHANNEL;
        // The four asking channels are held back until isQuit is set, by the confirmation or by
        // RestartApp; other channels shut down on the first request.
        if (!(qqHall || flash || is360 || iqiyi) || isQuit)
        {
            if (GlobalContext.luaManager != null)
            {
                GlobalContext.Trace("LuaManager.DoQuit");
                GlobalContext.luaManager.DoQuit();
            }
            // Logout takes the network manager from the registry, so it must run before
            // GlobalContext.Clean.
            Logout(true);
            if (flash || platform.IS_YY_CHANNEL)
            {
                platform.ExitGame();
            }
            Trace("GlobalContext.Clean");
            GlobalContext.Clean();
            return true;
        }

        if (!isShowQuitPanel && ShouldConfirmQuit(qqHall, flash, is360, iqiyi))
        {
            isShowQuitPanel = true;
            string hint = LangManager.Instance.GetText(MessageCode.PC_QUIT_HINT);
            AppSeams.ShowMsgPanel(hint, ConfirmQuit, false, () => isShowQuitPanel = false);
        }
        // The quit is cancelled even when no new panel was opened.
        return false;
    }

    private bool ShouldConfirmQuit(bool qqHall, bool flash, bool is360, bool iqiyi)
    {
        // A missing or destroyed scene manager fails the pattern and counts as not ready, just
        // like a scene still loading.
        bool sceneReady = EngineObject.Alive(GlobalContext.sceneManager) is { IsSceneLoadIng: false };
        if (qqHall || iqiyi)
        {
            return !mIsIntercept && sceneReady;
        }
        if (flash)
        {
            return sceneReady;
        }
        return is360;
    }

    private void ConfirmQuit()
    {
        // Must be set before Quit, or the repeated request would be cancelled again.
        isQuit = true;
        isShowQuitPanel = false;
        Application.Quit();
    }
}
