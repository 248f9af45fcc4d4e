using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class AppMgr
{
    // The logout dialogue completes in two steps; a dialogue that never completes must not hang the caller.
    private const int MAX_LOGOUT_STEPS = 16;

    /// <summary>
    /// Back to the login: optionally logs out first (<paramref name="bReset"/>), stops the logged-in state, starts
    /// the chain "LoginOutGame" and only then tears the registry down.
    /// </summary>
    public void Relogin(bool bReset)
    {
        if (bReset)
        {
            Logout(true);
            Trace("LoadingCanvas.ShowOrHideLoadingWindow(false)");
            LoadingCanvas? canvas = GlobalContext.loadingCanvas;
            if (IsAlive(canvas))
            {
                canvas!.ShowOrHideLoadingWindow(false);
            }
        }
        Stop();
        mIsGetServerListSuccess = false;
        isShowQuitPanel = false;
        Trace("ChainNodeManager.Relogin");
        ChainNodeManager? chain = GlobalContext.chainNodeMgr;
        (IsAlive(chain) ? chain! : ChainNodeManager.Instance).Relogin();
        Trace("GlobalContext.Relogin");
        GlobalContext.Relogin(true);
        if (GlobalContext.chunkSystem != null)
        {
            Trace("ChunkSystem.ClearScene");
            GlobalContext.chunkSystem.ClearScene();
            GlobalContext.chunkSystem = null;
        }
    }

    /// <summary>A relogin with logout.</summary>
    public void Restart() => Relogin(true);

    /// <summary>Asked for by the scripts: tears down the connection state and runs the reconnect chain.</summary>
    public void Reconnect()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnNetError, (long)mErrorType);
            return;
        }
        Stop();
        Trace("GlobalContext.Reconnect");
        GlobalContext.Reconnect();
        LoginManager? login = GlobalContext.loginManager;
        if (IsAlive(login))
        {
            Trace("LoginManager.isRolesFetched=false");
            login!.isRolesFetched = false;
        }
        EventDispatcher.Instance.Execute(KvEventType.OnShowOrHideWaitCircle, new object[] { true, string.Empty });
        mIsReconnecting = true;
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { "ReConnect" });
    }

    /// <summary>The connection layer's report of a lost link; the argument has no effect.</summary>
    public void OnNetworkError(bool isShowError)
    {
        if (mIsTrying)
        {
            return;
        }
        mIsPauseLoop = true;
        mIsTrying = true;
        if (mIsLoadComplete)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnNetError, (long)mErrorType);
            EventDispatcher.Instance.Execute(KvEventType.OnShowOrHideWaitCircle, new object[] { false, string.Empty });
        }
        else
        {
            Relogin(true);
        }
        mErrorType = NO_ERROR;
        mIsLoadComplete = false;
    }

    /// <summary>The server sent the player away: the link is dropped without a logout request.</summary>
    public void OnKickOut(int type)
    {
        mErrorType = type;
        Logout(false);
        OnNetworkError(false);
    }

    /// <summary>
    /// Restarts the whole application. Desktop: starts the program again with the same command line and quits
    /// this process; true when the new process started. Where no relaunch is possible it returns false and the
    /// caller carries on as after any other finished step.
    /// </summary>
    public bool RestartApp()
    {
        if (isMobilePlatform)
        {
            LogHelper.Error("RestartApp: the app relaunch is not available on this platform");
            return false;
        }
        string? program = Environment.ProcessPath;
        if (string.IsNullOrEmpty(program))
        {
            LogHelper.Error("RestartApp: the program path is unknown");
            return false;
        }
        string[] commandLine = Application.GetCommandLineArgs();
        // Under the dotnet host the program's assembly is the first argument; an app host takes the rest only.
        bool hosted = string.Equals(System.IO.Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase);
        IReadOnlyList<string> args = hosted ? commandLine : commandLine.Skip(1).ToArray();
        if (!AppMgrHooks.StartProcess(program, args))
        {
            LogHelper.Error("RestartApp: the program could not be started again");
            return false;
        }
        isQuit = true;
        Application.Quit();
        return true;
    }

    private void OnReconnectIsSuccess(long ignored, bool success)
    {
        if (!mIsReconnecting)
        {
            return;
        }
        if (success)
        {
            if (GlobalContext.chunkSystem != null)
            {
                Trace("ChunkSystem.Enabled=true");
                GlobalContext.chunkSystem.Enabled = true;
            }
            GlobalContext.ClearHudTitles();
            GlobalContext.ClearHudNumbers();
            if (GlobalContext.sceneManager != null)
            {
                Trace("SceneManager.ReconnectClearData");
                GlobalContext.sceneManager.ReconnectClearData();
            }
        }
        else
        {
            Relogin(false);
        }
        mIsReconnecting = false;
    }

    /// <summary>Leaves the logic server: with <paramref name="bSend"/> the logout request goes out first, then the connection is destroyed.</summary>
    internal void Logout(bool bSend)
    {
        mIsPauseLoop = false;
        NetworkManager? network = GlobalContext.networkManager;
        if (!GlobalConstant.IS_NETWORK || !IsAlive(network) || !network!.IsConnected())
        {
            return;
        }
        if (bSend)
        {
            logoutController.DoReset();
            int steps = 0;
            while (!logoutController.IsCompleted())
            {
                if (++steps > MAX_LOGOUT_STEPS)
                {
                    LogHelper.Error("Logout did not complete within " + MAX_LOGOUT_STEPS + " steps; the connection is closed anyway");
                    break;
                }
                logoutController.DoLoop();
            }
        }
        Trace("NetworkManager.Disconnect");
        network.Disconnect();
    }

    private void Stop()
    {
        mIsPauseLoop = false;
        mErrorType = NO_ERROR;
        LoginManager? login = GlobalContext.loginManager;
        if (IsAlive(login))
        {
            // Stop is the reset followed by clearing the logic-connected flag.
            Trace("LoginManager.Reset");
            Trace("LoginManager.mIsLogicConnected=false");
            login!.Stop();
        }
        if (GlobalContext.flowManager != null)
        {
            GlobalContext.flowManager.Stop();
        }
        if (!mIsReconnecting)
        {
            if (IsAlive(GlobalContext.skinManager))
            {
                Trace("SkinManager.DoClean");
                GlobalContext.skinManager!.DoClean();
            }
            GlobalContext.ClearHudTitles();
        }
        if (GlobalContext.atlasMng != null)
        {
            Trace("CAtlasMng.Clear");
            GlobalContext.atlasMng.Clear();
        }
        GlobalContext.ClearHudNumbers();
        if (GlobalContext.chunkSystem != null)
        {
            Trace("ChunkSystem.Enabled=false");
            GlobalContext.chunkSystem.Enabled = false;
        }
        Trace("SpCache.DoClean");
        SpCache.Instance().DoClean();
    }

    // The registry trace shows the application manager's steps among the registry's own.
    private static void Trace(string step) => GlobalContext.Trace(step);
}
