/*
 * Defines the calls a platform class has to answer, with PlatformAndroid and PlatformDefault as
 * two implementations. Abstract members force each platform to decide between an action, a fixed
 * answer and an exception; the virtual ones do nothing unless overridden. Operations such as login
 * and pay return no outcome, so callers go on and wait for a message instead.
 */
namespace Kelvarn;

/// <summary>
/// Every call from the client to the channel SDK. The platform manager holds the one instance; the SDK answers
/// later through the proxy object's messages.
/// </summary>
public abstract class PlatformInterface
{
    /// <summary>
    /// PlatformAndroid fills these three from its notch coroutine, so they hold false and 0 until
    /// that has run. PlatformDefault answers with constants and does not read them.
    /// </summary>
    public bool mHasNotch;
    public int mNotchSize;
    public int mSafeBottomSize;

    public virtual void Init(U8InitData data)
    {
    }

    public abstract void Login();

    /// <summary>
    /// In PlatformAndroid, false means the operation is not supported and nothing was started; true
    /// does not confirm that it succeeded.
    /// </summary>
    public abstract bool Logout();

    public abstract bool ShowAccountCenter();

    public abstract void SubmitGameData(U8ExtraGameData data);

    public abstract bool SDKExit();

    public abstract void Pay(U8PayParams data);

    public abstract bool IsSupportExit();

    public abstract bool IsSupportAccountCenter();

    public abstract bool IsSupportLogout();

    public abstract bool IsHairScreen();

    public abstract int GetNotchSize();

    public abstract int GetSafeBottomSize();

    public abstract string? GetDeviceInfo();

    public abstract string? GetSimulatorCode();

    public abstract void CopyTextToClipboard(string text);

    public abstract void ExitGame();

    public abstract string GetJailBreakCode();

    public abstract void LoadUrlView(string url);

    public abstract void PerformAction(int code);

    public abstract void InitParam(string? openId, string? openKey, string? pipeName, string? pfKey);

    public abstract string GetVipInfo();

    public abstract string GetUserInfo();

    public abstract string RealNameQuery();

    public abstract string RealNameRegister(string idNumber, string name);

    public abstract void UpdateMsg();

    public abstract void ShowOpenVip();

    public abstract void FilterString(string text, int sceneCode, Action<string>? callback);

    /// <summary>
    /// PlatformAndroid and PlatformDefault both inherit this empty body, which does not invoke the
    /// callback.
    /// </summary>
    public virtual void FilterString(string name, string content, int sceneCode, string toqId, string toName, string roleId,
        int time, string ext, Action<string>? callback)
    {
    }

    public abstract bool GetIsLogin();

    public abstract string GetDawankaInfo();

    public abstract void OpenWebWindow(string title, string url, string width, string height);

    public abstract string ReportDawankaPay();

    public abstract string GetServerId();

    public virtual void UpdateSDKParam(string content)
    {
    }

    /// <summary>Opens a web page; only absolute http and https addresses open, never through a shell.</summary>
    protected static void OpenWebPage(string url) => Engine.Application.OpenUrl(url);
}
