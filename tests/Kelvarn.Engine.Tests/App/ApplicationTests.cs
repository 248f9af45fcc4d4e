/*
 * Checks the static Application class: platform flags, folders, quitting, notices, URL filtering,
 * reachability and thread culture. Each test opens a TempRoot first, which configures Application
 * for a fresh folder, and then reads or drives the static members. Application, EngineLog and the
 * thread's culture are shared state, so tests that subscribe handlers or change the culture undo
 * it in a finally block. Without that, a failed assertion would leave handlers or a culture behind
 * for the next test.
 */
namespace Kelvarn.Engine.Tests.App;

public class ApplicationTests
{
    /// <summary>
    /// The two flags are not opposites: LinuxEditor expects false for both, since an editor is
    /// neither a desktop player nor a mobile device.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false)]
    [InlineData(RuntimePlatform.OSXPlayer, true, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    public void DesktopPlayersIncludeLinux(RuntimePlatform platform, bool desktop, bool mobile)
    {
        using var root = new TempRoot(platform);
        Assert.Equal(platform, Application.Platform);
        Assert.Equal(desktop, Application.IsDesktopPlayer);
        Assert.Equal(mobile, Application.IsMobilePlatform);
    }

    [Fact]
    public void FoldersLieUnderTheRootAndWritableOnesExist()
    {
        using var root = new TempRoot(commandLine: ["kelvarn", "port=9", "id=3"]);
        // Application reports its folders with forward slashes, so the temporary path is
        // normalised before the comparison; on Windows it would not match otherwise.
        var r = root.Folder.Replace('\\', '/');
        Assert.Equal(r, Application.RootFolder);
        Assert.Equal(r + "/Data", Application.DataPath);
        Assert.Equal(r + "/Data/StreamingAssets", Application.StreamingAssetsPath);
        Assert.Equal(r + "/PersistentData", Application.PersistentDataPath);
        Assert.Equal(r + "/Cache", Application.TemporaryCachePath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
        Assert.Equal(["kelvarn", "port=9", "id=3"], Application.GetCommandLineArgs());
    }

    [Fact]
    public void AQuitHandlerCanCancelAndAFailingHandlerDoesNotBlock()
    {
        using var root = new TempRoot();
        var allow = false;
        var quitting = 0;
        var logged = new List<LogType>();
        // The lambda reads the captured local at each call, so setting allow to true later changes
        // the answer without subscribing again.
        Func<bool> ask = () => allow;
        // Throws on every quit request. The later Quit(3) must still succeed, so a handler that
        // fails counts as no objection and its exception goes to the log.
        Func<bool> broken = () => throw new InvalidOperationException("boom");
        Action onQuitting = () => quitting++;
        void Log(string text, string stack, LogType type) => logged.Add(type);
        Application.QuitRequested += ask;
        Application.QuitRequested += broken;
        Application.Quitting += onQuitting;
        EngineLog.MessageLogged += Log;
        try
        {
            // A refused quit must leave no trace: IsQuitting stays false and Quitting is not
            // raised.
            Assert.False(Application.Quit());
            Assert.False(Application.IsQuitting);
            Assert.Equal(0, quitting);
            allow = true;
            // No Save call follows in this test, so the preferences file found after quitting
            // shows that a caller need not save by hand.
            Preferences.SetInt("k", 1);
            Assert.True(Application.Quit(3));
            Assert.True(Application.IsQuitting);
            Assert.Equal(3, Application.ExitCode);
            // Quitting twice is harmless: the second call returns true again but does not raise
            // Quitting, so the counter stays at 1.
            Assert.True(Application.Quit());
            Assert.Equal(1, quitting);
            Assert.True(System.IO.File.Exists(Preferences.FilePath));
            Assert.Contains(LogType.Exception, logged);
        }
        finally
        {
            // Removing a handler needs a delegate equal to the one added, which is why the lambdas
            // are kept in locals.
            Application.QuitRequested -= ask;
            Application.QuitRequested -= broken;
            Application.Quitting -= onQuitting;
            EngineLog.MessageLogged -= Log;
        }
    }

    [Fact]
    public void NoticesFireOnChangesOnly()
    {
        using var root = new TempRoot();
        var seen = new List<string>();
        Action<bool> paused = p => seen.Add("pause " + p);
        Action<bool> focus = f => seen.Add("focus " + f);
        Action low = () => seen.Add("low");
        Application.Paused += paused;
        Application.FocusChanged += focus;
        Application.LowMemory += low;
        try
        {
            Application.NotifyPaused(true);
            // Repeats the current state, so it must stay silent: three pause calls give two
            // entries.
            Application.NotifyPaused(true);
            Application.NotifyPaused(false);
            // The expected list holds no "focus True", so the application counts as focused from
            // the start and only the loss of focus is a change.
            Application.NotifyFocusChanged(true);
            Application.NotifyFocusChanged(false);
            Application.NotifyLowMemory();
        }
        finally
        {
            Application.Paused -= paused;
            Application.FocusChanged -= focus;
            Application.LowMemory -= low;
        }
        Assert.Equal(["pause True", "pause False", "focus False", "low"], seen);
    }

    /// <summary>
    /// The scheme is matched without regard to case and only http and https pass. An address
    /// without a scheme is refused, and so is one with a line break, even behind a valid http
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a?b=1", true)]
    [InlineData("https://example.com/", true)]
    [InlineData("HTTPS://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("http://example.com/\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrlPassesOnlyWebAddresses(string? url, bool opened)
    {
        using var root = new TempRoot();
        var got = new List<string>();
        // Records the address instead of starting a browser. It returns true, so a false result
        // from OpenUrl can only come from the filter.
        Application.UrlOpener = u =>
        {
            got.Add(u);
            return true;
        };
        Assert.Equal(opened, Application.OpenUrl(url));
        // Checks the opener as well as the result: a refused address must never reach it.
        Assert.Equal(opened ? 1 : 0, got.Count);
    }

    [Fact]
    public void ReachabilityOverrideAndThreadCulture()
    {
        using var root = new TempRoot();
        // Two different values are set in turn, so the real network state of the machine cannot
        // satisfy both checks by chance.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);

        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            Assert.True(Application.SetThreadCulture("en-US"));
            Assert.Equal("en-US", Thread.CurrentThread.CurrentCulture.Name);
            // ToString without a format provider uses the thread's culture; one with a decimal
            // comma would give "1,5".
            Assert.Equal("1.5", 1.5.ToString());
            // An unknown name is reported by the return value, not by an exception, and leaves the
            // earlier culture in place.
            Assert.False(Application.SetThreadCulture("xx-not-a-culture-$$"));
            Assert.Equal("en-US", Thread.CurrentThread.CurrentCulture.Name);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = before;
            Thread.CurrentThread.CurrentUICulture = before;
        }
    }
}
