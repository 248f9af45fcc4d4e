using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.TestServers;

/// <summary>
/// A channel SDK for local runs and tests, in place of the Android app's Java side: it records every call and
/// answers as the real one does, through messages to the proxy object a few frames later.
/// </summary>
public sealed class SimulatedChannelSdk : IJavaBridge
{
    private readonly object mActivity = new();
    private readonly object mWindowManager = new();
    private readonly object mDisplay = new();
    private bool mLoggedIn;

    public SimulatedChannelSdk(string channelKey) => ChannelKey = channelKey;

    /// <summary>The channel key the SDK reports when it is initialised.</summary>
    public string ChannelKey { get; }

    /// <summary>Frames between a call and the SDK's answer.</summary>
    public int AnswerFrames { get; set; } = 2;

    public bool SupportsLogout { get; set; } = true;

    public bool SupportsExit { get; set; } = true;

    public bool SupportsAccountCenter { get; set; } = true;

    /// <summary>The login the SDK answers with: channel id (user type) and open id.</summary>
    public int UserType { get; set; } = 7;

    public string OpenId { get; set; } = "sim-1001";

    /// <summary>The display's horizontal and vertical density (dots per inch).</summary>
    public (float X, float Y) Dpi { get; set; } = (320f, 320f);

    /// <summary>The battery level in percent the activity reports.</summary>
    public int BatteryLevel { get; set; } = 100;

    /// <summary>Every activity call as "name(arguments)", in order.</summary>
    public List<string> Calls { get; } = new();

    public object GetCurrentActivity() => mActivity;

    public object? Call(object activity, string method, params object?[] args)
    {
        if (!ReferenceEquals(activity, mActivity))
        {
            return CallOther(activity, method, args);
        }
        var call = method + "(" + string.Join(",", args) + ")";
        Calls.Add(call);
        EngineLog.Log("[sdk] " + call);
        switch (method)
        {
            case "setupWithParams" when IsInitRecord(args):
                Answer("OnInitSuc", new JsonObject { ["channelKey"] = ChannelKey }.ToJsonString());
                return null;
            case "login":
                mLoggedIn = true;
                Answer("OnLoginSuc", LoginJson());
                return null;
            case "logout":
                LogoutFromSdk();
                return null;
            case "isSupportLogout":
                return SupportsLogout;
            case "isSupportExit":
                return SupportsExit;
            case "isSupportAccountCenter":
                return SupportsAccountCenter;
            case "isHairScreen":
                return false;
            case "getDeviceInfo":
                return "simulated";
            case "getSimulatorCode":
                return "1";
            case "getBattleLevel":
                return BatteryLevel;
            case "getWindowManager":
                return mWindowManager;
            case "copyFile":
                CopyFile((string)args[0]!, (string)args[1]!);
                return null;
            default:
                return null;
        }
    }

    // The window manager, its display and the display metrics the activity hands out.
    private object? CallOther(object target, string method, object?[] args)
    {
        if (ReferenceEquals(target, mWindowManager) && method == "getDefaultDisplay")
        {
            return mDisplay;
        }
        if (ReferenceEquals(target, mDisplay) && method == "getMetrics" && args.Length == 1 && args[0] is DisplayMetrics metrics)
        {
            (metrics.xdpi, metrics.ydpi) = Dpi;
            return null;
        }
        throw new InvalidOperationException("java: no method " + method + " on that object");
    }

    public object New(string className, params object?[] args) => className switch
    {
        "android.util.DisplayMetrics" => new DisplayMetrics(),
        _ => throw new InvalidOperationException("java: no class " + className),
    };

    public object? GetField(object target, string field) => (target, field) switch
    {
        (DisplayMetrics m, "xdpi") => m.xdpi,
        (DisplayMetrics m, "ydpi") => m.ydpi,
        _ => throw new InvalidOperationException("java: no field " + field),
    };

    private sealed class DisplayMetrics
    {
        public float xdpi;
        public float ydpi;
    }

    public object? CallStatic(string className, string method, params object?[] args) => method switch
    {
        "isInitDone" => true,
        "hasNotch" => false,
        "getNotchHeight" or "getSafeBottomHeight" => 0,
        _ => null,
    };

    /// <summary>
    /// The activity's copy out of the app package: "Android/NAME" is the package's own platform folder here.
    /// The copy is complete when the call returns; a missing source fails the call.
    /// </summary>
    private static void CopyFile(string source, string destination)
    {
        const string prefix = "Android/";
        var inPackage = source.StartsWith(prefix, StringComparison.Ordinal) ? source[prefix.Length..] : source;
        var from = DownloadFolder.PathOf(BundleFolders.appAbPath, inPackage)
            ?? throw new IOException("not a file of the package: " + source);
        if (!File.Exists(from))
        {
            throw new FileNotFoundException("the package has no " + source, from);
        }
        File.Copy(from, destination, true);
    }

    /// <summary>What the player does in the SDK's own window: log out of the channel account (told only when logged in).</summary>
    public void LogoutFromSdk()
    {
        if (mLoggedIn)
        {
            mLoggedIn = false;
            Answer("OnLogout", null);
        }
    }

    /// <summary>The login JSON the SDK sends.</summary>
    public string LoginJson() => new JsonObject
    {
        ["isSuc"] = true,
        ["isSwitchAccount"] = true,
        ["isShowCenter"] = SupportsAccountCenter,
        ["userType"] = UserType.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["openId"] = OpenId,
        ["serverSign"] = "sim-sign",
        ["timestamp"] = "1700000000",
    }.ToJsonString();

    private static bool IsInitRecord(object?[] args) =>
        args.Length == 1 && args[0] is string json && json.Contains("\"isAudit\"", StringComparison.Ordinal);

    private void Answer(string message, string? argument) => KvCoroutine.Execute(Deliver(message, argument));

    private IEnumerator Deliver(string message, string? argument)
    {
        for (var i = 0; i < AnswerFrames; i++)
        {
            yield return null;
        }
        var proxy = GameObject.Find(SdkProxy.OBJECT_NAME);
        if (proxy != null)
        {
            proxy.SendMessage(message, argument);
        }
    }
}
