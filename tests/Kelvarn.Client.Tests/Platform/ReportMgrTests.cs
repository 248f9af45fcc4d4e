/*
 * Drives ReportMgr with an SDK that records its calls, then checks which events go out, in what
 * order and with which properties. A test builds a PlatformWorld for a channel, puts its SDK in
 * place and waits for the initialisation task before raising events. ReportMgr keeps its SDK,
 * clock and flags in static members, so a test that swaps the clock puts it back in a finally
 * block.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Platform;

/// <summary>The headless host runs as a Linux player, which has no reporting rule of its own.</summary>
[Collection("Engine")]
public sealed class ReportMgrTests
{
    private const string ReportingChannel = "{\"channelKey\":\"kv_sim_android\",\"appRegion\":\"CN\"}";

    /// <summary>
    /// Sets the SDK before OnInit, since initialisation already calls it, and pumps the host until
    /// the task ends. Calls recorded afterwards therefore begin with init and log, unless something
    /// was reported earlier.
    /// </summary>
    private static RecordingAnalyticsSdk Start(PlatformWorld w)
    {
        var sdk = new RecordingAnalyticsSdk();
        ReportMgr.sdk = sdk;
        ReportMgr.OnInit(false);
        Assert.True(w.Fx.Host.RunUntilWithWorkers(() => ReportMgr.initTask.IsCompleted, 300));
        return sdk;
    }

    private static string[] Keys(RecordingAnalyticsSdk.Call call) => call.Properties.Select(p => p.Key).ToArray();

    [Fact]
    public void TheFirstRunSendsTheFunnelAndASecondRunOnlyTheRoleLogin()
    {
        using var w = new PlatformWorld(ReportingChannel);
        GlobalConstant.UID = "uid-1";
        try
        {
            var sdk = Start(w);
            ShellServices.Report = ReportService.Instance;
            ReportMgr.OnActiviteGame();
            w.Manager.OnInitSuc("{}");
            w.Manager.Login();
            w.Manager.DoLoad();
            w.Manager.OnLoginSuc("{\"isSuc\":true,\"userType\":2,\"openId\":\"o7\"}");
            // Goes through the ShellServices.Report service rather than ReportMgr, to show that
            // both routes end in the same SDK.
            ShellServices.Report.TimeEvent("reqGmsMd5");
            ShellServices.Report.Track("reqGmsMd5");
            ShellServices.Report.OnEnterLogin();

            Assert.Equal(["init", "log", "time", "track", "track", "track", "track", "time", "track", "track"], sdk.Calls.Select(c => c.Kind));
            Assert.Equal(["activateGame", "sdkInitialize", "pullSdk", "accLogin", "reqGmsMd5", "enterLogin"], sdk.Tracks.Select(c => c.Name));
            // The timer for accLogin starts before the first event is sent, so index 2 is a time
            // call although the accLogin event itself is the fourth track.
            Assert.Equal("accLogin", sdk.Calls[2].Name);
            var tracks = sdk.Tracks.ToArray();
            Assert.Equal(["deviceId", "openid"], Keys(tracks[0]));
            Assert.Equal(["deviceId", "simulatorcode", "openid"], Keys(tracks[1]));
            Assert.Equal(["deviceId", "useracc", "channelKey", "simulatorcode", "openid"], Keys(tracks[3]));
            // The account is put together from the login answer: user type 2, then kv, then open
            // id o7.
            Assert.Equal("2kvo7", tracks[3].Properties[1].Value);
            Assert.Equal("kv_sim_android", tracks[3].Properties[2].Value);
            Assert.Equal(["appVersion", "client_version", "deviceId", "useracc", "channelKey", "simulatorcode", "openid"], Keys(tracks[5]));
            // This stored flag outlives the reset below and marks the device as one that has
            // already sent the funnel.
            Assert.Equal(1, Preferences.GetInt(ReportMgr.IS_OLD_DEVICE));

            // The next start of the program on this device.
            ReportMgr.ResetForTests();
            sdk = Start(w);
            // None of the next five calls may reach the SDK, because the device now counts as old.
            ReportMgr.OnActiviteGame();
            ReportMgr.OnInitSDK();
            ReportMgr.OnAccLogin();
            ReportMgr.OnLoadAndRunLua();
            ReportMgr.OnEnterLogin();
            GlobalContext.loginManager = LoginManager.Instance;
            GlobalContext.loginManager.playerInfo.playerId = 42;
            ReportMgr.OnLogin();
            ReportMgr.OnLogin();

            // The first OnLogin gives login, user_set and track, the second only login and track,
            // so the user properties are set once per run.
            Assert.Equal(["init", "log", "login", "user_set", "track", "login", "track"], sdk.Calls.Select(c => c.Kind));
            Assert.Equal("42", sdk.Calls[2].Name);
            Assert.Equal(["os_x", "simulatorcode_x", "openid"], Keys(sdk.Calls[3]));
            Assert.Equal(["clientRoleLogin", "clientRoleLogin"], sdk.Tracks.Select(c => c.Name));
            Assert.Equal(["deviceId", "simulatorcode", "appversion", "client_version", "userAcc", "channelKey", "openid"], Keys(sdk.Tracks.First()));
        }
        finally
        {
            GlobalConstant.UID = string.Empty;
        }
    }

    [Fact]
    public void OnADefaultChannelOnlyTheTrackingSwitchReachesTheSdk()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"publish\"}");
        var sdk = Start(w);
        // The flag is still false here, so what holds back the events below is the channel and not
        // the flag.
        Assert.False(ReportMgr.isForbidReport);

        ReportMgr.OnActiviteGame();
        ReportMgr.TimeEvent("downloadRes");
        ReportMgr.OnTrackEvent("scriptEvent", [new("a", 1)]);
        ReportMgr.OnLogin();
        // Switching tracking off raises the flag and is passed on as a status call, the single
        // call after init and log.
        ReportMgr.OnSetTrackEnable(false);
        EngineLog.LogError("an error");

        Assert.True(ReportMgr.isForbidReport);
        Assert.Equal(["init", "log", "status"], sdk.Calls.Select(c => c.Kind));
    }

    /// <summary>
    /// Either check alone forbids reporting. A Windows player may report on kv_windows_pc but not
    /// on kv_sim_android, while the macOS player and the Windows editor are refused even on
    /// kv_windows_pc.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "kv_sim_android", true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "kv_windows_pc", false)]
    [InlineData(RuntimePlatform.OSXPlayer, "kv_windows_pc", true)]
    [InlineData(RuntimePlatform.WindowsEditor, "kv_windows_pc", true)]
    [InlineData(RuntimePlatform.LinuxPlayer, "kv_sim_android", false)]
    [InlineData(RuntimePlatform.Android, "kv_sim_android", false)]
    public void DesktopPlayersReportOnlyWhereTheirRulesAllow(RuntimePlatform platform, string channel, bool forbidden) =>
        Assert.Equal(forbidden, ReportMgr.ForbiddenPlayer(platform) || ReportMgr.ForbiddenChannel(platform, channel));

    [Fact]
    public void AMissingPlatformFileIsLoggedAndReportingGoesOn()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"kv_sim_android\"}");
        // Deleted only after PlatformWorld has read it, so the world starts normally and the read
        // during Start is the one that misses.
        File.Delete(Path.Combine(Application.StreamingAssetsPath, "platform.txt"));
        var sdk = Start(w);

        Assert.Contains("Error: Can not load platform file.", w.Log);
        Assert.False(ReportMgr.IsForbidReport());
        // The missing file's own error goes out too, before the SDK has started, as every early event does.
        Assert.Equal(["track:reportErrorStack", "init:", "log:off"], sdk.Calls.Select(c => c.Kind + ":" + c.Name));
    }

    /// <summary>
    /// The scheme decides: the same host and port are refused with http and taken with https. A
    /// refused address falls back to the built-in AnalyticsServerUrl, which is then both passed to
    /// init and logged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/collect", false)]
    [InlineData("https://127.0.0.1:9/collect", true)]
    [InlineData("file:///etc/passwd", false)]
    public void AStoredAnalyticsAddressIsUsedOnlyWhenItIsHttps(string stored, bool used)
    {
        using var w = new PlatformWorld(ReportingChannel);
        Preferences.SetString(ReportMgr.SERVER_URL_PREF, stored);
        var sdk = Start(w);

        var address = used ? stored : PlatformSettings.AnalyticsServerUrl;
        Assert.Equal(address, sdk.Calls[0].Name);
        Assert.Contains("Log: analytics service: " + address, w.Log);
    }

    /// <summary>
    /// The window includes its last second: errors at 1,000,000 and 1,000,010 give one report,
    /// while 1,000,000 and 1,000,011 give two.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    public void TheSameEngineErrorIsReportedOnceWithinTenSeconds(long apart, int reports)
    {
        using var w = new PlatformWorld(ReportingChannel);
        var sdk = Start(w);
        long now = 1_000_000;
        // The lambda reads the local variable on each call, so raising now moves the manager's
        // clock.
        ReportMgr.UnixNow = () => now;
        try
        {
            // One place raising it twice: the same text and stack.
            for (var i = 0; i < 2; i++)
            {
                EngineLog.LogError("something failed");
                now += apart;
            }
        }
        finally
        {
            ReportMgr.UnixNow = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        }

        var sent = sdk.Tracks.Where(c => c.Name == "reportErrorStack").ToArray();
        Assert.Equal(reports, sent.Length);
        Assert.Equal(["deviceId", "appversion", "client_version", "channelKey", "errorstack"], Keys(sent[0]));
        // The text comes first and the stack follows after a colon.
        Assert.StartsWith("something failed:", (string)sent[0].Properties[4].Value!);
    }

    [Fact]
    public void ErrorTextsAreCutKeyedByTheirStartAndOldKeysAreDropped()
    {
        using var w = new PlatformWorld(ReportingChannel);
        var sdk = Start(w);
        long now = 1_000_000;
        ReportMgr.UnixNow = () => now;
        try
        {
            var head = new string('E', 300);
            // 2000 characters plus the stack are cut to 1024. The next message differs only after
            // its first 300 characters, so it counts as the same error and is not sent.
            ReportMgr.LogMessageReceived(head + new string('x', 1700), "stack", LogType.Error);
            ReportMgr.LogMessageReceived(head + "other", "stack", LogType.Error);
            // 1023 characters and the colon make exactly 1024, so nothing is cut from this one.
            ReportMgr.LogMessageReceived(new string('F', 1023), string.Empty, LogType.Exception);
            Assert.Equal(2, ReportMgr.ThrottledKeys);
            // Eleven seconds put both earlier keys outside the window; the next message drops them
            // and leaves only its own key.
            now += 11;
            ReportMgr.LogMessageReceived("later", string.Empty, LogType.Error);
            Assert.Equal(1, ReportMgr.ThrottledKeys);
        }
        finally
        {
            ReportMgr.UnixNow = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        }

        var texts = sdk.Tracks.Select(c => (string)c.Properties.Single(p => p.Key == "errorstack").Value!).ToArray();
        // The last text is "later" and the colon, hence 6.
        Assert.Equal([1024, 1024, 6], texts.Select(t => t.Length));
        Assert.Equal(new string('F', 1023) + ":", texts[1]);
    }

    /// <summary>
    /// The first marker is cut out and the spaces on both sides stay, which gives the double space.
    /// At a second marker the rest is lost, so c is missing. The login row is not a script error,
    /// so it keeps the engine stack, and its serverSign value is masked.
    /// </summary>
    [Theory]
    [InlineData("main.lua.txt:3: bad value stack traceback: [C]: in ?", "main.lua.txt:3: bad value  [C]: in ?")]
    [InlineData("main.lua.txt:3: a stack traceback: b stack traceback: c", "main.lua.txt:3: a  b ")]
    [InlineData("main.lua.txt:3: no trace", "main.lua.txt:3: no trace")]
    [InlineData("login serverSign=abc123 failed", "login serverSign=*** failed:engine stack")]
    public void ScriptErrorsDropTheTraceMarkerAndTheEngineStack(string condition, string sent)
    {
        using var w = new PlatformWorld(ReportingChannel);
        var sdk = Start(w);
        ReportMgr.LogMessageReceived(condition, "engine stack", LogType.Error);

        Assert.Equal(sent, Assert.Single(sdk.Tracks).Properties.Single(p => p.Key == "errorstack").Value);
    }

    [Fact]
    public void WhatTheSdkLogsWhileReportingDoesNotComeBackAsAReport()
    {
        using var w = new PlatformWorld(ReportingChannel);
        var sdk = new ErrorLoggingSdk();
        ReportMgr.sdk = sdk;
        ReportMgr.OnInit(false);
        Assert.True(w.Fx.Host.RunUntilWithWorkers(() => ReportMgr.initTask.IsCompleted, 300));

        // Track logs an error of its own while this one is being sent. Its text is different, so
        // the ten-second rule would not hold it back; only a guard against reporting from within a
        // report keeps the count at 1.
        EngineLog.LogError("first");
        Assert.Equal(1, sdk.Tracked);
    }

    [Fact]
    public void TheRecordingSinkWritesOneJsonLinePerCallWithThePropertiesInOrder()
    {
        // The folder has a random name and is not created here, so the sink has to make it before
        // it can write.
        var path = Path.Combine(Path.GetTempPath(), "kv-analytics-" + Guid.NewGuid().ToString("N")[..8], RecordingAnalyticsSdk.FILE_NAME);
        var sink = new RecordingAnalyticsSdk(path);
        sink.TimeEvent("id", "accLogin");
        // The values cover a non-ASCII character, a number, null and a boolean. The keys are
        // deliberately unsorted, so a sink that sorted them would fail.
        sink.Track("id", "accLogin", [new("z", "名"), new("a", 3L), new("m", null), new("b", true)]);

        Assert.Equal(
            [
                "{\"call\":\"time\",\"name\":\"accLogin\",\"properties\":{}}",
                "{\"call\":\"track\",\"name\":\"accLogin\",\"properties\":{\"z\":\"名\",\"a\":3,\"m\":null,\"b\":true}}",
            ], File.ReadAllLines(path));
    }

    /// <summary>
    /// An SDK whose Track raises an engine error, so that each report would cause another if it
    /// were let through.
    /// </summary>
    private sealed class ErrorLoggingSdk : IAnalyticsSdk
    {
        public int Tracked;

        public void Init(string appId, string serverUrl)
        {
        }

        public void EnableLog(bool enable)
        {
        }

        public void Track(string appId, string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties)
        {
            Tracked++;
            EngineLog.LogError("analytics send failed");
        }

        public void UserSet(string appId, IReadOnlyList<KeyValuePair<string, object?>> properties)
        {
        }

        public void Login(string appId, string account)
        {
        }

        public void Logout(string appId)
        {
        }

        public void TimeEvent(string appId, string eventName)
        {
        }

        public void SetTrackStatus(string appId, AnalyticsTrackStatus status)
        {
        }

        public IReadOnlyDictionary<string, object?> GetPresetProperties(string appId) => new Dictionary<string, object?>();
    }
}
