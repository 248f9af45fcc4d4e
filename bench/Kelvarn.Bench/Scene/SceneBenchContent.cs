/*
 * Finds the sample content by walking up from the program's folder, then starts a headless host
 * with the proto schema and the tables read from it. A caller hands the folder from Source to Load
 * and disposes the returned host.
 */
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Scene;

/// <summary>The sample content's sources for the scene benchmarks: the schema and the tables, loaded headless.</summary>
internal static class SceneBenchContent
{
    /// <summary>
    /// Takes the nearest ancestor whose content/source holds a proto folder; a content/source
    /// without one is passed over and the walk goes on.
    /// </summary>
    public static string Source()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "source");
            if (Directory.Exists(Path.Combine(folder, "proto")))
            {
                return folder;
            }
        }
        throw new DirectoryNotFoundException("content/source not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A network session's host with the client's schema and the sample tables loaded.</summary>
    public static HeadlessHost Load(string source)
    {
        GlobalConstant.IS_NETWORK = true;
        var host = new HeadlessHost();
        ProtoManager.schemaLoader = new ContentProtoSchemaLoader(Path.Combine(source, "proto"));
        ProtoManager.Instance.InitData().GetAwaiter().GetResult();
        StreamManager.tableSource = new FolderConfigTableSource(source);
        Task? load = null;
        // load stays null until the posted action runs, and the pattern below counts null as not
        // finished.
        MainThread.Post(() => load = GlobalContext.streamcfgManager.LoadAllConfigTextAssets());
        if (!host.RunUntilWithWorkers(() => load is { IsCompleted: true }, 400))
        {
            throw new InvalidOperationException("the tables did not load");
        }
        return host;
    }
}
