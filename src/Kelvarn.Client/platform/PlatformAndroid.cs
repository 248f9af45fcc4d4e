/*
 * Forwards client operations by name to methods of the Android activity captured at construction.
 * They go through SDKCall, which turns an exception into a log entry and null; the bool and string
 * wrappers then answer false or null. Logout, account center and exit first ask the activity
 * whether it supports them. Screen insets take another path: a coroutine started by the
 * constructor polls a static Java utility and fills inherited fields, which the size getters read.
 */
using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The Android app's channel SDK over the Java bridge: each operation calls one activity method, larger arguments
/// go as one JSON text, and the answers come back as proxy messages.
/// </summary>
public class PlatformAndroid : PlatformInterface
{
    /// <summary>
    /// The bridge finds the Java class by this text, so it has to match the class name in the app.
    /// </summary>
    public const string NOTCH_CLASS = "com.utils.notch.NotchUtils";

    private readonly IJavaBridge mBridge;

    /// <summary>The app's current activity.</summary>
    public readonly object jo;

    public PlatformAndroid(IJavaBridge bridge)
    {
        // NotchRoutine uses both the bridge and the activity, so they are set before it starts.
        mBridge = bridge;
        jo = bridge.GetCurrentActivity();
        KvCoroutine.Execute(NotchRoutine());
    }

    public override void Init(U8InitData data)
    {
        LogHelper.Info("platform android init");
        SDKCall("initSDK");
        SDKCall("setupWithParams", PlatformJson.Init(data));
    }

    public override void Login()
    {
        LogHelper.Info("call login ...");
        // setupWithParams is used again, now with login flags such as
        // {"useSDKRealName":"1","useAntiAddiction":"0"}. It goes before login so that the flags
        // are there when the login starts.
        SDKCall("setupWithParams", PlatformJson.Login(GlobalContext.isUseSDKRealName, GlobalContext.isUseAntiAddiction));
        SDKCall("login");
    }

    public override bool Logout()
    {
        // False means that the activity reports no support or that asking it failed. True means
        // only that the call was made, since SDKCall hides a failure and its result is not looked
        // at.
        if (!IsSupportLogout())
        {
            return false;
        }
        LogHelper.Info("call logout ...");
        SDKCall("logout");
        return true;
    }

    public override bool ShowAccountCenter()
    {
        if (!IsSupportAccountCenter())
        {
            return false;
        }
        SDKCall("showAccountCenter");
        return true;
    }

    public override void SubmitGameData(U8ExtraGameData data) => SDKCall("submitExtraData", PlatformJson.GameData(data));

    public override bool SDKExit()
    {
        if (!IsSupportExit())
        {
            return false;
        }
        SDKCall("exit");
        return true;
    }

    public override void Pay(U8PayParams data) => SDKCall("pay", PlatformJson.Pay(data));

    public override bool IsSupportExit() => SDKCallBool("isSupportExit");

    public override bool IsSupportAccountCenter() => SDKCallBool("isSupportAccountCenter");

    public override bool IsSupportLogout() => SDKCallBool("isSupportLogout");

    /// <summary>
    /// Asks the activity on each call and does not read mHasNotch, so the answer can differ from
    /// what NotchRoutine found.
    /// </summary>
    public override bool IsHairScreen() => SDKCallBool("isHairScreen");

    /// <summary>
    /// Zero until NotchRoutine has stored a height, and still zero afterwards on a screen without a
    /// notch.
    /// </summary>
    public override int GetNotchSize() => mNotchSize;

    public override int GetSafeBottomSize() => mSafeBottomSize;

    public override string? GetDeviceInfo() => SDKCallString("getDeviceInfo");

    public override string? GetSimulatorCode() => SDKCallString("getSimulatorCode");

    public override void CopyTextToClipboard(string text)
    {
        LogHelper.Info("call copyTextToClipboard");
        SDKCall("copyTextToClipboard", text);
    }

    public override void ExitGame() => SDKCall("exitGame");

    public override string GetJailBreakCode() => "1";

    public override void LoadUrlView(string url) => OpenWebPage(url);

    public override void PerformAction(int code)
    {
        LogHelper.Info("call performAction ...");
        SDKCall("performAction", code);
    }

    /// <summary>
    /// PlatformManager.OnLoginSuc calls InitParam only when GetIsQQHall() is true; that test keeps
    /// other logins from reaching this exception.
    /// </summary>
    public override void InitParam(string? openId, string? openKey, string? pipeName, string? pfKey) => throw new NotImplementedException();

    public override string GetVipInfo() => throw new NotImplementedException();

    public override string GetUserInfo() => string.Empty;

    public override string RealNameQuery() => throw new NotImplementedException();

    public override string RealNameRegister(string idNumber, string name) => throw new NotImplementedException();

    public override void UpdateMsg() => throw new NotImplementedException();

    public override void ShowOpenVip() => throw new NotImplementedException();

    public override void FilterString(string text, int sceneCode, Action<string>? callback) => throw new NotImplementedException();

    public override bool GetIsLogin() => false;

    public override string GetDawankaInfo() => throw new NotImplementedException();

    public override void OpenWebWindow(string title, string url, string width, string height) => throw new NotImplementedException();

    public override string ReportDawankaPay() => throw new NotImplementedException();

    public override string GetServerId() => throw new NotImplementedException();

    /// <summary>Calls an activity method; a failure goes to the error log and never to the caller.</summary>
    public object? SDKCall(string name, params object?[] args)
    {
        // The returned null does not tell a failed call from a bridge answer of null; only the log
        // does.
        try
        {
            return mBridge.Call(jo, name, args);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Only a boxed bool true counts: null after a failure, or a number such as 1, gives false. The
    /// args array is passed on as it is, not wrapped in a second one.
    /// </summary>
    public bool SDKCallBool(string name, params object?[] args) => SDKCall(name, args) is true;

    public string? SDKCallString(string name, params object?[] args) => SDKCall(name, args) as string;

    // The notch utility starts on the Java side and answers some frames later; its failures end the routine.
    private IEnumerator NotchRoutine()
    {
        mBridge.CallStatic(NOTCH_CLASS, "init", jo);
        // These calls go straight to the bridge, so an exception leaves the routine instead of
        // being caught by SDKCall. The utility is asked again after each yield until it answers a
        // bool true; null counts as not ready.
        while (mBridge.CallStatic(NOTCH_CLASS, "isInitDone") is not true)
        {
            yield return null;
        }
        yield return null;
        mHasNotch = mBridge.CallStatic(NOTCH_CLASS, "hasNotch") is true;
        if (mHasNotch)
        {
            // A null answer converts to 0 and a fractional one is rounded, for example 44.6 to 45.
            mNotchSize = Convert.ToInt32(mBridge.CallStatic(NOTCH_CLASS, "getNotchHeight"), System.Globalization.CultureInfo.InvariantCulture);
        }
        // The bottom inset is read with or without a notch. If an earlier call threw, this line is
        // not reached and the size stays 0.
        mSafeBottomSize = Convert.ToInt32(mBridge.CallStatic(NOTCH_CLASS, "getSafeBottomHeight"), System.Globalization.CultureInfo.InvariantCulture);
        yield return null;
    }
}
