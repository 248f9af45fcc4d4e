using System.Reflection;

namespace Kelvarn.Client.Tests;

/// <summary>The sample content's source folder, as the test build recorded it.</summary>
public static class TestContent
{
    public static string Root { get; } = typeof(TestContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "ContentSource").Value!;

    /// <summary>The files the next sample content version lays over the sources.</summary>
    public static string UpdateRoot { get; } = typeof(TestContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "ContentUpdate").Value!;

    public static readonly string[] ProtoNames = { "defmsg", "aoimsg", "pushmsg", "common", "player", "push", "scene" };

    public static string ProtoFolder => System.IO.Path.Combine(Root, "proto");

    public static string ProtoPath(string name) => System.IO.Path.Combine(Root, "proto", name + ".sproto");

    /// <summary>The seven schema texts in load order.</summary>
    public static IEnumerable<string> ProtoTexts() => ProtoNames.Select(n => System.IO.File.ReadAllText(ProtoPath(n)));

    /// <summary>Loads the sample tables into the configuration store on the host, the table source put back after.</summary>
    public static void LoadSampleTables(Kelvarn.Engine.Hosting.HeadlessHost host)
    {
        var previous = Kelvarn.StreamManager.tableSource;
        Kelvarn.StreamManager.tableSource = new Kelvarn.Config.FolderConfigTableSource(Root);
        try
        {
            Task? load = null;
            Kelvarn.Engine.MainThread.Post(() => load = Kelvarn.Game.GlobalContext.streamcfgManager.LoadAllConfigTextAssets());
            Assert.True(host.RunUntilWithWorkers(() => load is { IsCompleted: true }, 400), "the tables did not load");
        }
        finally
        {
            Kelvarn.StreamManager.tableSource = previous;
        }
    }
}
