/*
 * Forwards login, account, exit, device and text-filter requests to the platform handler that
 * InitPlatformHandler creates. PreLoad must run first, because the channel flags that decide
 * whether many of these calls reach the SDK stay false until then. A missing handler is met in
 * three ways: Handler throws, the null-conditional calls do nothing or give an empty string, and
 * Guarded turns the exception into a fallback value. The account calls also read the login result
 * shared by the whole process.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class PlatformManager
{
    private PlatformInterface Handler => mPlatformHandler ?? throw new InvalidOperationException("no platform handler");

    public void Login()
    {
        // The flags are substring tests on the channel key, so "publish_gs" counts as a default
        // channel too and skips the SDK.
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL)
        {
            return;
        }
        LogHelper.Info("call login info...");
        Handler.Login();
        // Reached only when the handler's login returns without throwing, so a failed call is not
        // reported as a shown SDK.
        ReportMgr.OnPullSDK();
        HttpHelper.PostSendPoint(GamePoint.ShowSdk, "0", "0");
    }

    /// <summary>Also part of every relogin teardown, which may come before the handler exists.</summary>
    public void Logout()
    {
        // DoClean catches only NotImplementedException; the exception Handler throws when null
        // would escape it and leave the login data unreset.
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL || mPlatformHandler == null)
        {
            return;
        }
        LogHelper.Info("call logout info...");
        Handler.Logout();
    }

    public void SwitchAccount()
    {
        if (IS_DEFAULT_CHANNEL)
        {
            return;
        }
        LogHelper.Info("call switch account ...");
        if (s_SdkLoginData.isSwitchAccount)
        {
            // The old account is logged out before the new login starts. Calling the handler
            // directly bypasses Login, so no SDK report or point is sent here.
            Handler.Logout();
            Handler.Login();
        }
    }

    public void ShowAccountCenter()
    {
        if (IS_DEFAULT_CHANNEL)
        {
            return;
        }
        LogHelper.Info("call show account center ...");
        if (s_SdkLoginData.isShowCenter)
        {
            Handler.ShowAccountCenter();
        }
    }

    /// <summary>True when the SDK shows its own exit dialogue.</summary>
    public bool Exit()
    {
        if (IS_DEFAULT_CHANNEL || IS_EXP_CHANNEL)
        {
            return false;
        }
        LogHelper.Info("call exit info...");
        return Handler.SDKExit();
    }

    /// <summary>The application manager's quit may come before the handler exists.</summary>
    public void ExitGame() => mPlatformHandler?.ExitGame();

    public void CopyTextToClipboard(string text)
    {
        LogHelper.Info("call copyTextToClipboard info...");
        Handler.CopyTextToClipboard(text);
    }

    public void PerformAction(int code)
    {
        LogHelper.Info("call PerformAction info...");
        Handler.PerformAction(code);
    }

    public void OpenWebWindow(string title, string url, string width, string height) => Handler.OpenWebWindow(title, url, width, height);

    public bool GetSdkIsLogin() => Handler.GetIsLogin();

    /// <summary>
    /// A missing handler and a null answer both give an empty string, but an exception from the
    /// handler still reaches the caller.
    /// </summary>
    public string GetDawankaInfo() => mPlatformHandler?.GetDawankaInfo() ?? string.Empty;

    public string ReportDawankaPay() => mPlatformHandler?.ReportDawankaPay() ?? string.Empty;

    /// <summary>
    /// Off the 360 channel the handler is not touched, so this also works before it exists.
    /// </summary>
    public string GetServerId() => IS_360_CHANNEL ? Handler.GetServerId() : string.Empty;

    public void FilterString360(string name, string content, int sceneCode, string toqId, string toName, string roleId, int time,
        string ext, Action<string>? callback) =>
        Handler.FilterString(name, content, sceneCode, toqId, toName, roleId, time, ext, callback);

    public bool IsHairScreen() => Guarded("HairScreen", h => h.IsHairScreen(), false);

    public int GetNotchSize() => Guarded("GetNotchSize", h => h.GetNotchSize(), 0);

    /// <summary>The handler's value is not consulted: the layouts keep no bottom margin.</summary>
    public int GetSafeBottomSize() => 0;

    public void LoadUrlView(string url) => Guarded("LoadUrlView", h =>
    {
        h.LoadUrlView(url);
        // The value only satisfies Guarded's generic signature; it is discarded.
        return true;
    }, false);

    /// <summary>
    /// Guarded uses its fallback only on an exception, so the trailing operator is what turns a
    /// null answer into the text "null".
    /// </summary>
    public string GetDeviceInfo() => Guarded("GetDeviceInfo", h => h.GetDeviceInfo(), "null") ?? "null";

    public string GetUserInfo() => Guarded("GetUserInfo", h => h.GetUserInfo(), "null");

    public string RealNameQuery() => Guarded("RealNameQuery", h => h.RealNameQuery(), "null");

    public string RealNameRegister(string idNumber, string name) => Guarded("RealNameRegister", h => h.RealNameRegister(idNumber, name), "null");

    public string GetSimulatorCode() => Guarded("GetSimulatorCode", h => h.GetSimulatorCode(), "null") ?? "null";

    public string GetJailBreakCode() => Guarded("GetJailBreakCode", h => h.GetJailBreakCode(), "null");

    public void FilterString(string text, int sceneCode, Action<string>? callback)
    {
        try
        {
            // Handler is read inside the try, so a missing handler is swallowed too, and the
            // callback is then not run.
            Handler.FilterString(text, sceneCode, callback);
        }
        catch (Exception)
        {
            // The chat goes on unfiltered where the SDK has no filter.
        }
    }

    // Queries the UI asks whatever the channel: a failing SDK gives the fallback and a warning.
    private T Guarded<T>(string operation, Func<PlatformInterface, T> query, T fallback)
    {
        try
        {
            // Reading Handler here rather than in the callers lets a missing handler end in the
            // fallback: GetNotchSize then gives 0.
            return query(Handler);
        }
        catch (Exception)
        {
            LogHelper.Warning(operation + " interface error!!");
            return fallback;
        }
    }
}
