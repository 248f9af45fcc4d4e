using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public static partial class ReportMgr
{
    public const int MAX_ERROR_TEXT = 1024;
    public const int ERROR_KEY_LENGTH = 300;

    /// <summary>Seconds within which the same error text is reported once.</summary>
    public const long ERROR_THROTTLE_SECONDS = 11;

    private const string LUA_TRACE_MARK = "stack traceback:";

    private static readonly Dictionary<string, long> errorTrackTimeDic = new(StringComparer.Ordinal);
    private static bool s_InLogHook;

    /// <summary>The current time in Unix seconds (tests move it).</summary>
    public static Func<long> UnixNow = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Reports an engine error or exception, at most once per text key within the throttle window.</summary>
    public static void LogMessageReceived(string condition, string stackTrace, LogType type)
    {
        // What the report itself logs (SDK failures, the settings) must not come back here.
        if (s_InLogHook)
        {
            return;
        }
        s_InLogHook = true;
        try
        {
            Report(condition ?? string.Empty, stackTrace ?? string.Empty);
        }
        finally
        {
            s_InLogHook = false;
        }
    }

    private static void Report(string condition, string stackTrace)
    {
        if (IsForbidReport() || mChannelKey.Contains(DEFAULT_CHANNEL_KEY, StringComparison.Ordinal))
        {
            return;
        }
        Begin();
        var login = EngineObject.Alive(GlobalContext.loginManager);
        if (login != null)
        {
            var player = login.playerInfo;
            properties.Add("userid", player.playerId).Add("userAcc", UserAcc()).Add("roleName", player.name).Add("level", player.level);
        }
        properties.Add("deviceId", SystemInfo.DeviceUniqueIdentifier).Add("appversion", AppVersion()).Add("client_version", ClientVersion())
            .Add("channelKey", GetChannelKey()).AddOpenId();

        var text = LogHelper.MaskSecrets(ErrorText(condition, stackTrace));
        properties.Add("errorstack", text.Length > MAX_ERROR_TEXT ? text[..MAX_ERROR_TEXT] : text);
        var key = text.Length > ERROR_KEY_LENGTH ? text[..ERROR_KEY_LENGTH] : text;
        var now = UnixNow();
        if (errorTrackTimeDic.TryGetValue(key, out var last) && now - last < ERROR_THROTTLE_SECONDS)
        {
            return;
        }
        DropExpired(now);
        errorTrackTimeDic[key] = now;
        Send("reportErrorStack");
    }

    /// <summary>A script error is its message with the first trace marker cut out; anything else is message and trace.</summary>
    public static string ErrorText(string condition, string stackTrace)
    {
        if (!condition.Contains("lua.txt", StringComparison.Ordinal))
        {
            return condition + ":" + stackTrace;
        }
        var parts = condition.Split(LUA_TRACE_MARK);
        return parts.Length == 1 ? condition : parts[0] + parts[1];
    }

    // Keys whose window has passed throttle nothing any more; keeping them would only grow the table.
    private static void DropExpired(long now)
    {
        List<string>? expired = null;
        foreach (var (key, time) in errorTrackTimeDic)
        {
            if (now - time >= ERROR_THROTTLE_SECONDS)
            {
                (expired ??= new()).Add(key);
            }
        }
        if (expired != null)
        {
            foreach (var key in expired)
            {
                errorTrackTimeDic.Remove(key);
            }
        }
    }

    /// <summary>How many error keys the throttle holds.</summary>
    public static int ThrottledKeys => errorTrackTimeDic.Count;
}
