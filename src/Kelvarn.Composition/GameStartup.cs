using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Composition;

/// <summary>
/// The default run: the built sample content beside the program (its package becomes the streaming assets), the
/// local central and content servers in-process (used unless the command line names a server) and the first
/// scene "loading", whose script runs the start-up chain.
/// </summary>
internal static class GameStartup
{
    /// <summary>Starts the run; the returned servers stop when disposed.</summary>
    public static IDisposable Boot(GameOptions options)
    {
        var central = CentralServer.FindContentRoot();
        if (central is null || !Directory.Exists(LocalContent.Package))
        {
            EngineLog.LogWarning("no built content in " + LocalContent.Root + ": no local central server");
        }
        else
        {
            CopyFolder(LocalContent.Package, Application.StreamingAssetsPath);
        }

        var contentRoot = ContentServer.FindContentRoot();
        var content = contentRoot is null || options.Server is not null ? null : new ContentServer(contentRoot);
        CentralServer? server = null;
        if (options.Server is { } address)
        {
            SetPlatformValue("serverKey", address);
            EngineLog.Log("central server " + address + " (from the command line)");
        }
        else if (central is not null)
        {
            server = new CentralServer(central) { CdnUrl = content?.BaseUrl };
            if (options.UpdateContent && contentRoot is not null)
            {
                server.ResourceVersion = NewestVersion(contentRoot);
                EngineLog.Log("the version file announces content version " + server.ResourceVersion);
            }
            SetPlatformValue("serverKey", server.BaseUrl);
            EngineLog.Log("local central server at " + server.BaseUrl + (content is null ? string.Empty : ", content server at " + content.BaseUrl));
        }

        if (options.Channel is { } channel)
        {
            SetPlatformValue("channelKey", channel);
            if (!channel.Contains(PlatformManager.DEFAULT_CHANNEL_KEY, StringComparison.Ordinal)
                && !channel.Contains(PlatformManager.DEFAULT_EXP_KEY, StringComparison.Ordinal)
                && !channel.Contains(PlatformManager.CHANNEL_KEY_QQ, StringComparison.Ordinal))
            {
                // The sample scripts ask it for the channel login, as the player's tap on its window would.
                PlatformSettings.JavaBridge = new SimulatedChannelSdk(channel);
                EngineLog.Log("channel " + channel + " with the simulated channel SDK");
            }
        }
        // The local servers come with the fake voice service, as no desktop voice SDK exists; its messages stay in
        // the app's own folder unless the command line names one.
        var store = options.VoiceStore ?? (options.Server is null ? Path.Combine(Application.PersistentDataPath, "VoiceService") : null);
        if (store is not null)
        {
            PlatformSettings.VoiceSdk = new FakeVoiceSdk(store);
            EngineLog.Log("voice messages through the fake voice SDK, stored in " + store);
        }
        if (options.LauncherReport is { } report)
        {
            PlatformSettings.LauncherReportHost = report;
        }
        if (options.AnalyticsLog)
        {
            ReportMgr.sdk = RecordingAnalyticsSdk.InLogFolder();
            EngineLog.Log("analytics events are written to " + RecordingAnalyticsSdk.LogFolderPath);
        }
        if (options.CrashLog)
        {
            LogManager.crashReportSdk = RecordingCrashReportSdk.InLogFolder();
            LogManager.crashReportOffMobile = true;
            EngineLog.Log("crash reports are written to " + RecordingCrashReportSdk.LogFolderPath);
        }
        ApplyFaults(options, server, content);
        if (central is not null && Directory.Exists(LocalContent.Package))
        {
            // The built content is there: tables, schemas and label texts come through the resource loader.
            ShellServices.Resources = new BundleResourceService();
            StreamManager.tableSource ??= new BundleConfigTableSource();
            ProtoManager.schemaLoader = new BundleProtoSchemaLoader();
        }
        StreamManager.tableSource ??= new FolderConfigTableSource(Application.StreamingAssetsPath);
        LoadingTemplates.RegisterLoadingScene();
        SceneLoader.Load(GlobalConstant.SCENE_LOADING);
        return new Servers(server, content);
    }

    // The platform configuration names the central server and the channel, as a deployed package's does.
    private static void SetPlatformValue(string key, string value) => LogManager.SetPlatformOverride(key, value);

    private sealed class Servers(CentralServer? central, ContentServer? content) : IDisposable
    {
        public void Dispose()
        {
            central?.Dispose();
            content?.Dispose();
        }
    }

    private static void ApplyFaults(GameOptions options, CentralServer? central, ContentServer? content)
    {
        foreach (var fault in options.Faults)
        {
            var route = fault.Server switch
            {
                "central" when central is not null => central.Route(CentralServer.RouteFor(fault.Route)),
                "content" when content is not null => content.Route(fault.Route),
                _ => null,
            };
            if (route is null)
            {
                EngineLog.LogWarning("local fault for a server that does not run here: " + fault.Server + ":" + fault.Route);
                continue;
            }

            fault.ApplyTo(route, out _);
            EngineLog.Log("local fault " + fault.Server + ":" + fault.Route + "=" + fault.Faults);
        }
    }

    // The highest N of the content server's "N_res_version.bytes" manifests.
    private static int? NewestVersion(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "Resources", CommonHelper.GetPlatformFolderName(), "Version");
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var versions = Directory.GetFiles(folder, "*_res_version.bytes")
            .Select(f => Path.GetFileName(f).Split('_')[0])
            .Select(v => int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
            .ToList();
        return versions.Count == 0 ? null : versions.Max();
    }

    // Another copy of the program started from the same folder may be copying or reading the same files: files
    // already in place are left alone, and the others arrive whole through a temporary file and a rename.
    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            var source = new FileInfo(file);
            var existing = new FileInfo(target);
            // Another content folder's copy (a run with --content) may be newer yet different: only the same file stays.
            if (existing.Exists && existing.Length == source.Length && existing.LastWriteTimeUtc == source.LastWriteTimeUtc)
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temp = target + "." + Environment.ProcessId + ".tmp";
                File.Copy(file, temp, true);
                File.SetLastWriteTimeUtc(temp, source.LastWriteTimeUtc);
                File.Move(temp, target, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("content file not copied, the one in place stays: " + target + ": " + e.Message);
            }
        }
    }

    // Written whole through a temporary file, so that another copy never reads half of it.
    private static void WriteWhole(string path, string text)
    {
        var temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, true);
    }
}
