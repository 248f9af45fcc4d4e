using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Desktop;

/// <summary>
/// The default run: the sample streaming assets, the local central server in-process (used unless the platform
/// configuration names a server) and the first scene "loading", whose script runs the start-up chain.
/// </summary>
internal static class LocalStartup
{
    public static CentralServer? Boot()
    {
        var central = CentralServer.FindContentRoot();
        if (central is null)
        {
            EngineLog.LogWarning("content/central not found: no local central server");
        }
        else
        {
            CopyFolder(Path.Combine(Path.GetDirectoryName(central)!, "streaming"), Application.StreamingAssetsPath);
        }

        var server = central is null ? null : new CentralServer(central);
        if (server is not null)
        {
            ShellServices.Local.serverKey = server.BaseUrl;
            EngineLog.Log("local central server at " + server.BaseUrl);
        }

        StreamManager.tableSource ??= new FolderConfigTableSource(Application.StreamingAssetsPath);
        LoadingTemplates.RegisterLoadingScene();
        SceneLoader.Load(GlobalConstant.SCENE_LOADING);
        return server;
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
