/*
 * Supplies tests with built sample content and with source folders they may alter. The first use
 * of Root, Report or a bundle path runs the build, and later uses share its result, so tests must
 * not change that output. A test that needs to damage its input takes CopyOfSources instead and
 * deletes the copy itself.
 */
using Kelvarn.ContentTool;

namespace Kelvarn.Client.Tests.Content;

/// <summary>The sample content built once per test run into a temporary folder, through the tool's own builder.</summary>
internal static class BuiltContent
{
    private static readonly Lazy<(string Root, BuildReport Report)> sBuilt = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-content-" + Guid.NewGuid().ToString("N"));
        // Registered before the build starts, so the folder is removed at exit even when the build
        // throws.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return (root, new ContentBuilder(TestContent.Root, root).Build());
    });

    public static string Root => sBuilt.Value.Root;

    public static BuildReport Report => sBuilt.Value.Report;

    public static string PackageBundles => ContentLayout.PackageBundles(Root);

    public static string Bundle(string name) => Path.Combine(PackageBundles, name);

    /// <summary>A copy of the sources that a test may change.</summary>
    public static string CopyOfSources()
    {
        var copy = Path.Combine(Path.GetTempPath(), "kv-source-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestContent.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(TestContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The font is named by a path outside the source folder.
        var fonts = Path.Combine(Path.GetDirectoryName(copy)!, "fonts");
        if (!Directory.Exists(fonts))
        {
            Directory.CreateDirectory(fonts);
        }
        // A relative font path would no longer resolve from the temporary folder, so it is
        // replaced by the absolute path of the real fonts folder, with forward slashes like the
        // text it replaces.
        var settings = File.ReadAllText(Path.Combine(copy, BuildSettings.FileName))
            .Replace("../fonts/", Path.GetFullPath(Path.Combine(TestContent.Root, "..", "fonts")).Replace('\\', '/') + "/", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(copy, BuildSettings.FileName), settings);
        return copy;
    }
}
