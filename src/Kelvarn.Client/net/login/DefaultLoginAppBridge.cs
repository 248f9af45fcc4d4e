namespace Kelvarn;

/// <summary>Stands in until the application shell gives its own bridge: versions 0, no flags, actions only logged.</summary>
public class DefaultLoginAppBridge : ILoginAppBridge
{
    public bool SimulatorLogin => false;

    public bool JailBreakLogin => false;

    public int GetUseResVersion() => 0;

    public int GetCodeVersion() => 0;

    public void Relogin(bool bReset) => LogHelper.Warning("relogin asked (reset " + bReset + "), no application shell");

    public void OpenAppUpdatedUrl() => LogHelper.Warning("app update asked, no application shell");

    public void ShowRestartPanel() => LogHelper.Warning("restart asked, no application shell");

    public int GetConfigLevel() => 0;

    public int GetProfSex(int prof) => 1;

    public void ClearLangId()
    {
    }
}
