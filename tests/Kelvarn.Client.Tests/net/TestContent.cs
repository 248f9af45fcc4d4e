namespace Kelvarn.Client.Tests;

/// <summary>Finds the repository's content folder by walking up from the test's base directory.</summary>
public static class TestContent
{
    private static readonly Lazy<string> sRoot = new(FindRoot);

    public static string Root => sRoot.Value;

    public static readonly string[] ProtoNames = { "defmsg", "aoimsg", "pushmsg", "common", "player", "push", "scene" };

    public static string ProtoPath(string name) => System.IO.Path.Combine(Root, "proto", name + ".sproto");

    /// <summary>The seven schema texts in load order.</summary>
    public static IEnumerable<string> ProtoTexts() => ProtoNames.Select(n => System.IO.File.ReadAllText(ProtoPath(n)));

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "proto")))
            {
                return candidate;
            }
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("no content/proto above " + AppContext.BaseDirectory);
    }
}
