using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>A fresh headless world with the registry and the shell services reset; the repository's content copied in.</summary>
internal sealed class AppFixture : IDisposable
{
    public AppFixture()
    {
        GlobalContext.ResetForTests();
        ShellServices.Reset();
        Panels = RecordingPanels.Install();
        RegistryTrace.Attach();
        HttpHelper.ResetForTests();
        PlatformManager.ResetForTests();
        ReportMgr.ResetForTests();
        LangVersionHelper.ClearLangId();
        AuditDecrypt.IvDigits = null;
        GlobalConstant.PATHCH_SIZE = 125829120;
        Host = new HeadlessHost();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        CopyFolder(Path.Combine(ContentRoot, "streaming"), Application.StreamingAssetsPath);
        WritePackagePublish();
        Log = new List<string>();
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }

    public List<string> Log { get; }

    public LocalShellServices Local => ShellServices.Local;

    /// <summary>The sample content's sources ("central", "streaming", ...).</summary>
    public static string ContentRoot => TestContent.Root;

    public RecordingPanels Panels { get; }

    /// <summary>The package's publish file (app and resource version 1), as the content tool writes it into a package.</summary>
    public static void WritePackagePublish(int appVersion = 1, int resVersion = 1)
    {
        var folder = Path.Combine(Application.StreamingAssetsPath, CommonHelper.GetPlatformFolderName());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, VersionMgr.PUBLISH_FILE_NAME),
            "{\"catalogName\":\"\",\"date\":\"\",\"appVersion\":" + appVersion + ",\"resVersion\":" + resVersion + "}");
    }

    /// <summary>Writes the platform configuration that the log manager reads when created.</summary>
    public static void WritePlatform(string serverKey, string channel = "publish") =>
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "platform.txt"),
            "{\"channelKey\":\"" + channel + "\",\"appRegion\":\"CN\",\"serverKey\":\"" + serverKey + "\"}");

    private Kelvarn.Config.IConfigTableSource? mTables;
    private bool mTablesSet;

    /// <summary>
    /// The configuration store reads the sample tables; with <paramref name="load"/> they are loaded now (the store
    /// loads once per process on its own, so an earlier test's tables would stay).
    /// </summary>
    public void UseSampleTables(bool load)
    {
        if (!mTablesSet)
        {
            mTables = StreamManager.tableSource;
            mTablesSet = true;
        }
        StreamManager.tableSource = new Kelvarn.Config.FolderConfigTableSource(ContentRoot);
        if (load)
        {
            Task? task = null;
            MainThread.Post(() => task = GlobalContext.streamcfgManager.LoadAllConfigTextAssets());
            Assert.True(Host.RunUntilWithWorkers(() => task is { IsCompleted: true }, 400), "the tables did not load");
        }
    }

    public void Dispose()
    {
        if (mTablesSet)
        {
            StreamManager.tableSource = mTables;
        }
        EngineLog.MessageLogged -= OnLog;
        Host.Dispose();
        Application.ResetInternetReachability();
        GetServerMD5Node.TimeOutSeconds = 10;
        GlobalContext.ResetForTests();
        ShellServices.Reset();
        HttpHelper.ResetForTests();
        PlatformManager.ResetForTests();
        ReportMgr.ResetForTests();
        // The platform manager's start reads the language: later tests start without one.
        LangVersionHelper.ClearLangId();
        GlobalContext.langType = string.Empty;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Log)
        {
            Log.Add(type + ": " + text);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
