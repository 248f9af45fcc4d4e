/*
 * Runs LogManager on a headless host with its own data folder, from reading the platform and
 * publish files to writing each user's log and setting up crash reporting. Tests that need a
 * platform file write it before they ask for LogManager.Instance, so that it is there when the
 * manager looks for it. Log calls then travel through the engine log to the manager, which holds
 * them or writes them to the current user's file. Destroy comes before a file is read, because
 * lines may still be pending. Dispose resets the static state that later tests would otherwise
 * inherit.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public sealed class LogManagerTests : IDisposable
{
    /// <summary>
    /// Lines of a stack trace carry no such stamp, so this pattern also tells where one log entry
    /// ends and the next begins.
    /// </summary>
    private const string Stamp = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{3}";

    private readonly HeadlessHost mHost = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the value from before the
    /// constructor sets the flag to false.
    /// </summary>
    private readonly bool mWasMobile = GlobalContext.isMobilePlatform;

    public LogManagerTests()
    {
        Application.Configure(new ApplicationOptions { RootFolder = mHost.DataRoot, Platform = RuntimePlatform.LinuxPlayer });
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        GlobalContext.isMobilePlatform = false;
    }

    public void Dispose()
    {
        mHost.Dispose();
        GlobalContext.isMobilePlatform = mWasMobile;
        // Creating the manager sets this flag from the platform, and on phones it ends up false,
        // so it has to be turned on again for later tests.
        GlobalConstant.IS_SHOW_LOG = true;
        // A known region fills this static, while the test with an unknown region expects it to be
        // empty.
        LogManager.CRASH_APPID_IOS = string.Empty;
    }

    private static string PlatformFile => Path.Combine(Application.StreamingAssetsPath, "platform.txt");

    /// <summary>
    /// A scrambled file is what the manager's first reading understands; a plain one is picked up
    /// by its second reading.
    /// </summary>
    private static void WritePlatform(string json, bool scrambled)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (scrambled)
        {
            CommonHelper.KvSimpleEncrypt(ref bytes, bytes.Length);
        }
        System.IO.File.WriteAllBytes(PlatformFile, bytes);
    }

    /// <summary>
    /// The file goes into the Android folder even though most of these tests run as a Linux player,
    /// because the desktop player takes its publish data from there as well.
    /// </summary>
    private static void WritePublish(string text)
    {
        var folder = Path.Combine(Application.StreamingAssetsPath, "Android");
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "publish.txt"), text);
    }

    /// <summary>
    /// Expects the cleaned token, not the raw user name: the file of "../x" is found with ".._x".
    /// </summary>
    private static string LogFile(string token) =>
        Path.Combine(LogManager.GetLogFolder(), "log_" + DateTime.Now.ToString("yyyyMMdd") + "_" + token + ".txt");

    [Fact]
    public void ScrambledPlatformFileGivesTheChannelKeyAndPatchedVersion()
    {
        WritePlatform("{\"--\":\"comment\",\"channelKey\":\"publish_cn\",\"verInfo\":\"1_0_2_9_3\",\"appRegion\":\"cn\"}", true);
        // The line breaks and spaces around the colon are deliberate, since resVersion has to be
        // found whatever the layout of the file.
        WritePublish("{\n  \"catalogName\": \"x\",\n  \"resVersion\" :\n 42\n}");

        var manager = LogManager.Instance;

        Assert.Equal("publish_cn", manager.GetPlatFormChannel());
        Assert.True(manager.IsDefaultChannel());
        // The fourth of the five version parts is replaced by resVersion, so the 9 becomes 42.
        Assert.Equal("1_0_2_42_3", manager.GetPlatFormCfg().GetValue("verInfo"));
        Assert.False(manager.GetPlatFormCfg().HasKey("--"));
        // The region is written in lower case in the file but looked up under an upper-case key.
        Assert.Equal(GlobalConstant.CRASH_APPIDS_IOS["CN"], LogManager.CRASH_APPID_IOS);
        Assert.Equal(GlobalConstant.CRASH_APPIDS_ANDROID["CN"], manager.CRASH_APPID_ANDROID);
    }

    /// <summary>
    /// Only a version of exactly five parts is patched. Four or six parts stay as they are, and the
    /// parts need not be numbers: "a_b_c_d_e" becomes "a_b_c_7_e".
    /// </summary>
    [Theory]
    [InlineData("1_2_3_4", "1_2_3_4")]
    [InlineData("1_2_3_4_5_6", "1_2_3_4_5_6")]
    [InlineData("a_b_c_d_e", "a_b_c_7_e")]
    public void PlainPlatformFileIsFoundByTheSecondReading(string verInfo, string expected)
    {
        WritePlatform("{\"channelKey\":\"yy\",\"verInfo\":\"" + verInfo + "\",\"appRegion\":\"mars\"}", false);
        WritePublish("{\"resVersion\": 7}");

        var manager = LogManager.Instance;

        Assert.Equal("yy", manager.GetPlatFormChannel());
        Assert.False(manager.IsDefaultChannel());
        Assert.Equal(expected, manager.GetPlatFormCfg().GetValue("verInfo"));
        // The region "mars" has no entry in the tables, which gives empty ids and no exception.
        Assert.Equal(string.Empty, LogManager.CRASH_APPID_IOS);
        Assert.Equal(string.Empty, manager.CRASH_APPID_ANDROID);
    }

    [Fact]
    public void MissingPlatformFileLeavesTheChannelEmpty()
    {
        // Capturing starts before the manager exists, so an error logged during its creation is
        // counted as well.
        using var capture = new LogCapture();
        var manager = LogManager.Instance;
        Assert.Equal(string.Empty, manager.GetPlatFormChannel());
        Assert.Equal(1, capture.Count("Can not load platform file.", LogType.Error));
    }

    [Fact]
    public void LinesBeforeTheFirstUserOpenItsFileInTheExactFormat()
    {
        WritePlatform("{\"channelKey\":\"publish\"}", true);
        var manager = LogManager.Instance;
        Assert.True(GlobalConstant.IS_SHOW_LOG);

        // There is no file yet. The line is held until InitLog opens one, and it must then come
        // first.
        LogHelper.Info("before any user");
        manager.InitLog("alice");
        LogHelper.Warning("careful");
        LogHelper.Error("broken");
        LogHelper.Exception(new InvalidOperationException("thrown"));
        // Goes to the engine log directly, without LogHelper, and must still reach the file in the
        // same format.
        EngineLog.Log("last");
        manager.Destroy();

        var lines = System.IO.File.ReadAllLines(LogFile("alice"));
        Assert.Matches("^" + Stamp + @" \[DEBUG\]: before any user$", lines[0]);
        // The position is searched for, not assumed, so other lines may stand between the first
        // line and this one.
        var warning = Array.FindIndex(lines, l => l.EndsWith("]: careful"));
        Assert.Matches("^" + Stamp + @" \[WARNING\]: careful$", lines[warning]);
        Assert.Matches("^" + Stamp + @" \[ERROR\]: broken$", lines[warning + 1]);
        // The error carries its stack trace: lines without a time stamp up to the next line.
        var except = Array.FindIndex(lines, l => l.Contains("]: System.InvalidOperationException: thrown"));
        Assert.True(except > warning + 2);
        Assert.Contains(lines[(warning + 2)..except], l => l.Contains(nameof(LinesBeforeTheFirstUserOpenItsFileInTheExactFormat)));
        Assert.All(lines[(warning + 2)..except], l => Assert.DoesNotMatch("^" + Stamp + " \\[", l));
        Assert.Matches("^" + Stamp + @" \[EXCEPT\]: System.InvalidOperationException: thrown$", lines[except]);
        Assert.Matches("^" + Stamp + @" \[DEBUG\]: last$", lines[except + 1]);
        // The exception and the last line take one line each, so neither may bring a stack trace
        // into the file.
        Assert.Equal(except + 2, lines.Length);
    }

    [Fact]
    public void UserNameCannotLeaveTheLogFolder()
    {
        var manager = LogManager.Instance;
        manager.InitLog("../x");
        LogHelper.Warning("inside");
        manager.Destroy();

        var folder = LogManager.GetLogFolder();
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(LogFile(".._x"), file);
        Assert.Contains(System.IO.File.ReadAllLines(file), l => l.EndsWith("]: inside"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder)!, "log_*", SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void SwitchingUsersPutsPendingLinesIntoThePreviousFile()
    {
        // With the mobile flag set, lines are kept in memory for a while, which gives the switch
        // of users something to write out.
        GlobalContext.isMobilePlatform = true;
        var manager = LogManager.Instance;
        manager.InitLog("bob");
        // Naming the current user again must not disturb the log that is already open.
        manager.InitLog("bob");
        LogHelper.Warning("for bob");
        // Holds both when the file does not exist yet and when it exists without the new line.
        Assert.False(System.IO.File.Exists(LogFile("bob")) && System.IO.File.ReadAllText(LogFile("bob")).Contains("for bob"));

        // The pending lines must be written before the file changes, or they would end up under
        // carol's name.
        manager.InitLog("carol");
        LogHelper.Warning("for carol");
        manager.Destroy();

        Assert.Contains(System.IO.File.ReadAllLines(LogFile("bob")), l => l.EndsWith("]: for bob"));
        var carol = System.IO.File.ReadAllLines(LogFile("carol"));
        Assert.Contains(carol, l => l.EndsWith("]: for carol"));
        Assert.DoesNotContain(carol, l => l.EndsWith("]: for bob"));
    }

    [Fact]
    public void TextBeforeTheFirstUserIsCappedKeepingTheNewestLines()
    {
        var manager = LogManager.Instance;
        // A thousand lines of 1004 characters plus their prefixes exceed the limit on text held
        // before a user is known. The leading number shows which lines survive.
        var line = new string('x', 1000);
        for (var i = 0; i < 1000; i++)
        {
            LogHelper.Warning(i.ToString("D4") + line);
        }
        manager.InitLog("capped");
        manager.Destroy();

        var lines = System.IO.File.ReadAllLines(LogFile("capped"));
        Assert.Matches("^" + Stamp + @" \[WARNING\]: \d+ earlier log lines dropped$", lines[0]);
        Assert.EndsWith("0999" + line, lines[^1]);
        // The extra 4096 bytes leave room for text that comes on top of the capped part, such as
        // the notice about dropped lines.
        Assert.True(new FileInfo(LogFile("capped")).Length < LogManager.MAX_PRE_USER_TEXT + 4096);
        var dropped = int.Parse(Regex.Match(lines[0], @"(\d+) earlier").Groups[1].Value);
        // The first line is the notice itself, so it is left out of the count. Dropped and
        // surviving lines together must account for all 1000.
        Assert.Equal(1000, dropped + lines[1..].Length);
    }

    [Fact]
    public void DecryptFileAndPublishName()
    {
        var manager = LogManager.Instance;
        var folder = Path.Combine(Application.StreamingAssetsPath, "Android");
        Directory.CreateDirectory(folder);
        // Without the file that names another one, the default name is used.
        Assert.Equal("publish.txt", manager.LoadPublishName());

        var bytes = Encoding.UTF8.GetBytes("{\"publish\":\"publish_tw.txt\"}");
        CommonHelper.KvSimpleEncrypt(ref bytes, bytes.Length);
        System.IO.File.WriteAllBytes(Path.Combine(folder, GlobalContext.mpigfile), bytes);
        Assert.Equal("publish_tw.txt", manager.LoadPublishName());

        System.IO.File.WriteAllText(Path.Combine(folder, "plain.json"), "{\"publish\":\"x\"}");
        // A file that was never scrambled and a file that does not exist both give null, not an
        // exception.
        Assert.Null(manager.decryptFile(Path.Combine(folder, "plain.json")));
        Assert.Null(manager.decryptFile(Path.Combine(folder, "none.json")));
    }

    [Fact]
    public void CrashReportingIsSetUpOnceOnMobileWithTheRegionalDefault()
    {
        // Replaces the Linux setup of the constructor, because the app id is chosen by platform as
        // well as by region.
        Application.Configure(new ApplicationOptions { RootFolder = mHost.DataRoot, Platform = RuntimePlatform.Android });
        GlobalContext.isMobilePlatform = true;
        WritePlatform("{\"channelKey\":\"publish\",\"appRegion\":\"tw\",\"verInfo\":\"\"}", true);
        var sdk = new RecordingCrashSdk();
        // Installed before the manager is created, so that no call to the SDK can go to another
        // implementation.
        LogManager.crashReportSdk = sdk;
        try
        {
            var manager = LogManager.Instance;
            manager.InitCrashSDK();
            // The repeated call must not initialise the SDK again, so a single entry is expected
            // in Inits.
            manager.InitCrashSDK();
            manager.InitLog("dora");

            Assert.Equal(new[] { "init " + GlobalConstant.CRASH_APPIDS_ANDROID["TW"] }, sdk.Inits);
            // The empty verInfo is passed on as null, not as an empty string.
            Assert.Equal(("publish", (string?)null), sdk.Defaults);
            Assert.Equal("dora", sdk.User);
            Assert.NotNull(sdk.Extras);
            // The manager registers a function, not a finished dictionary, so the values are
            // collected when it is called. The keys are compared in order.
            Assert.Equal(new[] { "appVersion", "resVersion", "serverId", "rolename", "prof", "user", "sceneId" }, sdk.Extras!().Keys);
        }
        finally
        {
            LogManager.crashReportSdk = new NullCrashReportSdk();
        }
    }

    [Fact]
    public void On_the_desktop_the_recording_sink_gets_what_the_crash_service_would_and_errors_become_reports()
    {
        WritePlatform("{\"channelKey\":\"publish\",\"verInfo\":\"1_0\"}", true);
        var path = Path.Combine(mHost.DataRoot, "crash", RecordingCrashReportSdk.FILE_NAME);
        var sdk = new RecordingCrashReportSdk(path);
        LogManager.crashReportSdk = sdk;
        // Crash reporting is otherwise limited to mobile platforms, and this test runs as a Linux
        // player.
        LogManager.crashReportOffMobile = true;
        try
        {
            var manager = LogManager.Instance;
            manager.InitCrashAppID();
            manager.InitCrashSDK();
            manager.InitLog("erin");
            EngineLog.LogWarning("only a warning");
            EngineLog.LogError("broken save");
            manager.Destroy();

            Assert.Contains("defaults: publish 1_0 - 0", sdk.Calls);
            Assert.Contains("user: erin", sdk.Calls);
            // The warning logged before the error must not produce a report, hence exactly one.
            var report = Assert.Single(sdk.Calls, c => c.StartsWith("report:", StringComparison.Ordinal));
            Assert.StartsWith("report: Error broken save appVersion=", report);
            Assert.Equal(sdk.Calls, System.IO.File.ReadAllLines(path));
        }
        finally
        {
            LogManager.crashReportSdk = new NullCrashReportSdk();
            LogManager.crashReportOffMobile = false;
        }
    }

    /// <summary>
    /// Keeps only what the test asserts on. The remaining calls are accepted and ignored, and
    /// SetDefaults drops the user and the delay.
    /// </summary>
    private sealed class RecordingCrashSdk : ICrashReportSdk
    {
        public readonly List<string> Inits = new();
        public (string, string?) Defaults;
        public string? User;
        public Func<Dictionary<string, string>>? Extras;

        public void SetDebugMode(bool on)
        {
        }

        public void SetDefaults(string channel, string? appVersion, string? user, long delayMs) => Defaults = (channel, appVersion);

        public void SetAutoReportLevel(KvLogLevel level)
        {
        }

        public void SetQuitAfterReport(bool quit)
        {
        }

        public void RegisterLogCallback(Action<string, string, LogType> callback)
        {
        }

        public void UnregisterLogCallback(Action<string, string, LogType> callback)
        {
        }

        public void Init(string appId) => Inits.Add("init " + appId);

        public void SetUserId(string user) => User = user;

        public void SetExtrasHandler(Func<Dictionary<string, string>> handler) => Extras = handler;

        public void Log(LogType type, string text)
        {
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void DesktopPlayersLogBesideTheDataFolderAndAreOnByDefault(RuntimePlatform platform, bool desktop)
    {
        Application.Configure(new ApplicationOptions { RootFolder = mHost.DataRoot, Platform = platform });
        // The call itself does not matter: touching Instance creates the manager, which sets
        // IS_SHOW_LOG for the platform.
        LogManager.Instance.ToString();
        Assert.Equal(desktop, GlobalConstant.IS_SHOW_LOG);
        // Desktop platforms, the editor included, log under the root folder, while phones use the
        // persistent data path.
        var expected = desktop ? Path.Combine(mHost.DataRoot, "Logs") : Path.Combine(Application.PersistentDataPath, "Logs");
        Assert.Equal(Path.GetFullPath(expected), LogManager.GetLogFolder());
    }
}
