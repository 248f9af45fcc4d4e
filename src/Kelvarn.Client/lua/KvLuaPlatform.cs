/*
 * Passes script calls on to the channel SDK and keeps no state of its own. Most calls go through
 * the manager property, a few go straight to the manager's handler, and both properties throw
 * InvalidOperationException when their object is absent. A script call made before the manager
 * exists therefore fails loudly instead of returning a default. Values that must travel as text
 * are formatted with the invariant culture, so the device language does not alter them.
 */
using System.Globalization;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>The scripts' way to the channel SDK: nearly all of it goes through the platform manager and its guards.</summary>
public static class KvLuaPlatform
{
    /// <summary>
    /// Looked up again on each use, not cached, so a manager that is replaced or gone is noticed at
    /// the next call.
    /// </summary>
    private static PlatformManager Manager =>
        Kelvarn.Engine.EngineObject.Alive(GlobalContext.platformManager) ?? throw new InvalidOperationException("no platform manager");

    /// <summary>
    /// Needs the manager first; the two different messages tell which of the two was missing.
    /// </summary>
    private static PlatformInterface Handler =>
        Manager.platformHandler ?? throw new InvalidOperationException("no platform handler");

    public static string GetChannelKey() => Manager.GetChannelKey();

    /// <summary>The configured key, not the per-language one the manager may have chosen.</summary>
    public static string GetServerKey() => Manager.GetAppParam("serverKey");

    public static int GetPlatformId() => Manager.GetPlatformId();

    public static string GetAppParam(string key) => Manager.GetAppParam(key);

    public static string? GetDeviceId() => Manager.GetLoginResult().deviceId;

    public static string? GetOpenId() => Manager.GetLoginResult().openId;

    public static string? GetAppId() => Manager.GetLoginResult().appId;

    /// <summary>Three results for the script: logged in, may switch account, may show the account centre.</summary>
    public static bool GetSDKLoginData(out bool isSwitchAccount, out bool isShowCenter)
    {
        // One lookup serves all three answers, so they come from the same manager; if it is
        // missing, this throws before either out value is set.
        var m = Manager;
        isSwitchAccount = m.IsSwitchAccount();
        isShowCenter = m.IsShowCenter();
        return m.IsLogined();
    }

    public static void Login() => Manager.Login();

    public static void Logout() => Manager.Logout();

    public static void SwitchAccount() => Manager.SwitchAccount();

    public static void ShowCenter() => Manager.ShowAccountCenter();

    /// <summary>True when the SDK shows its own exit dialogue, so the script shows none.</summary>
    public static bool IsShowGameExitWindow() => Manager.Exit();

    /// <summary>
    /// Goes straight to the handler, while IsShowGameExitWindow calls the manager's Exit; neither
    /// method calls the other.
    /// </summary>
    public static void ExitGame() => Handler.ExitGame();

    public static void Pay(int nKey, float amount, int chargeType, string productId, string productName, string custom) =>
        Manager.Pay(nKey, amount, chargeType, productId, productName, custom);

    public static void SubmitGameData(string json, int type) => Manager.SubmitGameData(json, type);

    /// <summary>Pairs with a text key become the record's extra map, values as text; a later key replaces an earlier one.</summary>
    public static void SubmitLuaData(int type, LuaTableRef table)
    {
        // Ordinal comparison keeps keys that differ only in case as separate entries.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in table.Pairs<object, object>())
        {
            // Keys that are not strings are dropped: a table {5, name = "a"} yields only name=a.
            if (key is string text)
            {
                map[text] = ValueText(value);
            }
        }
        // Sent even when the map is empty. This overload takes the type first, the JSON one takes
        // it last.
        Manager.SubmitGameData(type, map);
    }

    public static bool IsHairScreen() => Manager.IsHairScreen();

    public static int GetNotchSize() => Manager.GetNotchSize();

    /// <summary>
    /// A constant that needs no manager, unlike GetNotchSize, which throws without one.
    /// </summary>
    public static int GetSafeBottomSize() => 0;

    public static string GetDeviceInfo() => Manager.GetDeviceInfo();

    public static void CopyTextToClipboard(string text) => Manager.CopyTextToClipboard(text);

    public static void LoadUrlView(string url) => Manager.LoadUrlView(url);

    public static void PerformAction(int code) => Manager.PerformAction(code);

    public static string GetUserInfo() => Manager.GetUserInfo();

    public static string RealNameQuery() => Manager.RealNameQuery();

    public static string RealNameRegister(string idNumber, string name) => Manager.RealNameRegister(idNumber, name);

    public static void FilterString(string text, int sceneCode, Action<string>? callback) => Manager.FilterString(text, sceneCode, callback);

    /// <summary>
    /// The two ids are passed on as text and the time stays a number.
    /// </summary>
    public static void FilterString360(string name, string content, int sceneCode, int toqId, string toName, int roleId, int time,
        string ext, Action<string>? callback) =>
        Manager.FilterString360(name, content, sceneCode, toqId.ToString(CultureInfo.InvariantCulture), toName,
            roleId.ToString(CultureInfo.InvariantCulture), time, ext, callback);

    public static bool GetSdkIsLogin() => Handler.GetIsLogin();

    public static void OpenWebWindow(string title, string url, string width, string height) => Handler.OpenWebWindow(title, url, width, height);

    public static string GetDawankaInfo() => Manager.GetDawankaInfo();

    public static string ReportDawankaPay() => Manager.ReportDawankaPay();

    public static string Get360ServerId() => Manager.GetServerId();

    /// <summary>
    /// Bool has its own arm because it is not IFormattable and would otherwise end as "True";
    /// scripts' true becomes "true". Numbers take the invariant arm, so 1.5 gives "1.5" even where
    /// the device writes a decimal comma. Null becomes empty text, so its key is still sent.
    /// </summary>
    private static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
