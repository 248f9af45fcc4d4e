using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The receiver of the channel SDK's answers: the Java side sends these messages (a method name, at most one text)
/// to the persistent object "KvSdkProxy"; each is handed to the platform manager on the main thread.
/// </summary>
public class SdkProxy : Behaviour
{
    public const string OBJECT_NAME = "KvSdkProxy";

    private static PlatformManager Manager => PlatformManager.Instance;

    public void OnInitSuc(string json)
    {
        LogHelper.Info("Callback->OnInitSuc");
        Manager.OnInitSuc(json);
    }

    public void OnLoginSuc(string json)
    {
        LogHelper.Info("Callback->OnLoginSuc");
        Manager.OnLoginSuc(json);
    }

    public void OnSwitchLogin()
    {
        LogHelper.Info("Callback->OnSwitchLogin");
        Manager.OnSwitchLogin();
    }

    public void OnLogout()
    {
        LogHelper.Info("Callback->OnLogout");
        Manager.OnLogout();
    }

    public void OnPaySuc(string json) => LogHelper.Info("Callback->OnPaySuc");

    public void OnPayFinish() => Manager.OnPayFinish();

    public void OnForceRelogin()
    {
        LogHelper.Info("Callback->OnForceRelogin");
        Manager.OnForceRelogin();
    }
}
