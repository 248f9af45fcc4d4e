/*
 * Serves the platform calls on the desktop with three kinds of members: some throw because they
 * need an SDK, some do nothing or return fixed values, and a few work through the engine, the
 * clipboard or the launcher link. In the QQ hall, Init starts a coroutine that posts the init
 * success message to the proxy object, so start-up follows the same message path as with an SDK.
 * Callers have to check the channel before they ask for login, logout or payment here.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The desktop build: no channel SDK, local answers; what only an SDK can do is not implemented.</summary>
public class PlatformDefault : PlatformInterface
{
    /// <summary>The PC launcher has no SDK to start: its channel is ready on the next frame.</summary>
    public override void Init(U8InitData data)
    {
        // A null manager does not equal true, so it is treated like a start outside the QQ hall:
        // no init message is sent from here.
        if (EngineObject.Alive(GlobalContext.platformManager)?.GetIsQQHall() == true)
        {
            KvCoroutine.Execute(AnswerInit());
        }
    }

    public override void Login() => throw new NotImplementedException();

    public override bool Logout() => throw new NotImplementedException();

    public override bool ShowAccountCenter() => throw new NotImplementedException();

    public override void SubmitGameData(U8ExtraGameData data)
    {
        LogHelper.Info("SubmitGameData type " + data.dataType.ToString(CultureInfo.InvariantCulture));
        LogHelper.Info(data.custom ?? string.Empty);
    }

    public override bool SDKExit() => throw new NotImplementedException();

    public override void Pay(U8PayParams data) => throw new NotImplementedException();

    public override bool IsSupportExit() => throw new NotImplementedException();

    public override bool IsSupportAccountCenter() => throw new NotImplementedException();

    public override bool IsSupportLogout() => throw new NotImplementedException();

    public override bool IsHairScreen() => false;

    public override int GetNotchSize() => 0;

    public override int GetSafeBottomSize() => 0;

    public override string GetDeviceInfo() => "default";

    public override string GetSimulatorCode() => "1";

    public override void CopyTextToClipboard(string text) => Clipboard.Text = text;

    public override void ExitGame()
    {
    }

    public override string GetJailBreakCode() => "1";

    public override void LoadUrlView(string url) => OpenWebPage(url);

    public override void PerformAction(int code)
    {
    }

    /// <summary>
    /// PlatformManager.OnLoginSuc calls this in the QQ hall before it sets the user id and sends
    /// the login event. Throwing here would cut that login short.
    /// </summary>
    public override void InitParam(string? openId, string? openKey, string? pipeName, string? pfKey)
    {
    }

    public override string GetVipInfo() => string.Empty;

    public override string GetUserInfo() => string.Empty;

    public override string RealNameQuery() => string.Empty;

    public override string RealNameRegister(string idNumber, string name) => string.Empty;

    public override void UpdateMsg()
    {
    }

    public override void ShowOpenVip()
    {
    }

    /// <summary>
    /// Returns without invoking the callback, so a caller must not wait for it.
    /// </summary>
    public override void FilterString(string text, int sceneCode, Action<string>? callback)
    {
    }

    public override bool GetIsLogin() => false;

    public override string GetDawankaInfo() => string.Empty;

    /// <summary>
    /// The page opens through the launcher's handler; when the link or its handler is null, the
    /// request is dropped without an error.
    /// </summary>
    public override void OpenWebWindow(string title, string url, string width, string height) =>
        EngineObject.Alive(LauncherLink.Current)?.handler?.OpenWebWindow(title, url, width, height);

    public override string ReportDawankaPay() => string.Empty;

    public override string GetServerId() => throw new NotImplementedException();

    private static System.Collections.IEnumerator AnswerInit()
    {
        // Waiting first lets Init return before the message goes out, as with an SDK that answers
        // later.
        yield return null;
        // The proxy is looked up only now, and a missing one drops the message. The empty object
        // has no channelKey, so PlatformManager.OnInitSuc keeps the key it has and still marks the
        // SDK as inited.
        EngineObject.Alive(GameObject.Find(SdkProxy.OBJECT_NAME))?.SendMessage("OnInitSuc", "{}");
    }
}
