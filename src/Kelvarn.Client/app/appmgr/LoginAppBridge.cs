/*
 * Answers the login code's questions by forwarding each one to the owner of the value, so that
 * code needs no direct tie to the registry. InitByUpdateFinish installs it in place of a
 * DefaultLoginAppBridge.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The application's side of the login: the application manager, hint texts, tunables and versions.</summary>
public sealed class LoginAppBridge : ILoginAppBridge
{
    public bool SimulatorLogin => App().mSimulatorLogin;

    public bool JailBreakLogin => App().mjailBreakLogin;

    public int GetUseResVersion() => ShellServices.Version.GetUseResVersion();

    public int GetCodeVersion() => ShellServices.Version.GetCodeVersion();

    public void Relogin(bool bReset) => App().Relogin(bReset);

    public void OpenAppUpdatedUrl() => App().OpenAppUpdatedUrl();

    public void ShowRestartPanel()
    {
        // Falls back to the singleton when the registry's language manager is null or destroyed.
        LangManager lang = EngineObject.IsAlive(GlobalContext.langManager) ? GlobalContext.langManager! : LangManager.Instance;
        CommonHelper.ShowMsgPanel(lang.GetText(MessageCode.UPDATE_NEW_RESOURCES_CONFIRM), () => App().Restart());
    }

    public int GetConfigLevel() => ParamConfigHelper.GetInt("level", 0);

    public int GetProfSex(int prof) => ConfigHelper.GetProfSex(prof);

    public void ClearLangId() => LangVersionHelper.ClearLangId();

    /// <summary>
    /// Resolved again on each call, so a replaced or destroyed manager is not held on to.
    /// </summary>
    private static AppMgr App() => EngineObject.IsAlive(GlobalContext.appMgr) ? GlobalContext.appMgr! : AppMgr.Instance;
}
