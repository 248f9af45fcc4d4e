/*
 * Pins the path, string, list and file helpers, mostly by their edge cases. The text tests are
 * pure calls, while FolderOperations works on real files in a temporary folder. Its steps build on
 * each other: the source is listed, copied and finally emptied, and the renaming acts on the copy,
 * so the order must be kept.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

public class PathStringFileHelperTests
{
    /// <summary>
    /// Only the part after the last dot goes, and text without a dot comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "a.b")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void RemoveExtension(string text, string expected) => Assert.Equal(expected, PathHelper.RemoveExtension(text));

    /// <summary>
    /// The result starts at the Assets folder; a path without one gives null.
    /// </summary>
    [Theory]
    [InlineData("x/Assets/Res/a.png", "Assets/Res/a.png")]
    [InlineData("x/Res/a.png", null)]
    public void NoAssetsPath(string path, string? expected) => Assert.Equal(expected, FileHelper.GetNoAssetsPath(path));

    [Fact]
    public void FormattingAndJoining()
    {
        Assert.Equal("a/b/c", PathHelper.Combine("a", "b", "c"));
        // Combine joins with a slash and does not merge one already there.
        Assert.Equal("a//b", PathHelper.Combine("a/", "b"));
        Assert.Equal("c:/x/y", PathHelper.RegularPath("c:\\x\\y"));
        // An empty format is refused like a null one.
        Assert.Throws<ArgumentNullException>(() => StringHelper.Format(string.Empty, 1));
        Assert.Equal("1-2", StringHelper.Format("{0}-{1}", 1, 2));
        Assert.Null(new List<string>().Pop());
        var list = new List<int> { 1, 2 };
        Assert.Equal(2, list.Pop());
        Assert.Single(list);
    }

    [Fact]
    public void FolderOperations()
    {
        var root = Directory.CreateTempSubdirectory("kv-files").FullName;
        try
        {
            var src = Path.Combine(root, "b");
            Directory.CreateDirectory(Path.Combine(src, "sub"));
            File.WriteAllText(Path.Combine(src, "x.txt"), "1");
            File.WriteAllText(Path.Combine(src, "x.txt.meta"), "m");
            File.WriteAllText(Path.Combine(src, "sub", "y.txt.txt"), "2");

            var paths = FileHelper.GetAllFilePaths(src, true).Select(Path.GetFileName).OrderBy(n => n).ToArray();
            // The .meta file is left out, and the subfolder's file is included.
            Assert.Equal(new[] { "x.txt", "y.txt.txt" }, paths);

            // A sibling whose name starts with the source's is not inside it.
            var sibling = Path.Combine(root, "bc");
            FileHelper.CopyDirectory(src, sibling);
            Assert.True(File.Exists(Path.Combine(sibling, "sub", "y.txt.txt")));
            var e = Assert.Throws<InvalidOperationException>(() => FileHelper.CopyDirectory(src, Path.Combine(src, "sub", "inner")));
            Assert.Equal("父目录不能拷贝到子目录！", e.Message);

            FileHelper.ReplaceExtensionName(sibling, ".txt", ".bytes");
            // Only the final extension changes, so y.txt.txt becomes y.txt.bytes.
            Assert.True(File.Exists(Path.Combine(sibling, "sub", "y.txt.bytes")));
            Assert.True(File.Exists(Path.Combine(sibling, "x.bytes")));

            Assert.Equal(3, FileHelper.GetAllFiles(src, "*.none").Count);
            FileHelper.CleanDirectory(src);
            Assert.True(Directory.Exists(src));
            Assert.Empty(Directory.GetFileSystemEntries(src));
        }
        finally
        {
            // Removes everything, even when an assert above has failed.
            Directory.Delete(root, true);
        }
    }
}
