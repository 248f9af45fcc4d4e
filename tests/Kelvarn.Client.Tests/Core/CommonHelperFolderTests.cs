/*
 * Covers the CommonHelper functions that deal with paths and folders: joining and splitting names,
 * converting between asset and absolute paths, listing, clearing, deleting and copying trees,
 * hashing a file and unpacking 7z archives. Disk tests work inside a TempFolder and fill it
 * through Write. Tests that need engine paths or check log output open a HeadlessHost, and those
 * that count messages open a LogCapture after it and before the calls they measure.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public class CommonHelperFolderTests
{
    /// <summary>
    /// Creates the missing parent folders first, so a test can name a nested file directly.
    /// </summary>
    private static void Write(string path, string text = "x")
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
    }

    [Fact]
    public void JoinsConcatenateAsTheyAre()
    {
        // Contact adds nothing between the parts, while CombineTwoPath adds a slash even when one
        // is already there.
        Assert.Equal("ab", CommonHelper.Contact("a", "b"));
        Assert.Equal("a//b", CommonHelper.CombineTwoPath("a/", "b"));
        Assert.Equal("abc", CommonHelper.ContactStr("a", "b", "c"));
        Assert.Equal("abcd", CommonHelper.ContactStr("a", "b", "c", "d"));
        Assert.Equal("ab", CommonHelper.ContactStr("a", "b"));
    }

    /// <summary>
    /// The name starts after the last slash of either kind, and the extension is cut at the last
    /// dot, so "name.tar.gz" becomes "name.tar". A dot in a folder name, as in "a.b/name", plays no
    /// part.
    /// </summary>
    [Theory]
    [InlineData("x\\y\\name.tar.gz", false, "name.tar")]
    [InlineData("x\\y\\name.tar.gz", true, "name.tar.gz")]
    [InlineData("dir/", true, "")]
    [InlineData("name.", false, "")]
    [InlineData("name", false, "name")]
    [InlineData("a.b/name", false, "name")]
    public void FileNames(string path, bool includeExt, string expected) =>
        Assert.Equal(expected, CommonHelper.GetFileName(path, includeExt));

    /// <summary>
    /// Letter case is ignored, but only listed extensions count: ".jpeg" and ".gif" are not among
    /// them.
    /// </summary>
    [Theory]
    [InlineData(".PNG", true)]
    [InlineData(".tiff", true)]
    [InlineData(".jpeg", false)]
    [InlineData(".gif", false)]
    public void ImageExtensions(string extension, bool expected) =>
        Assert.Equal(expected, CommonHelper.IsImageExtension(extension));

    [Fact]
    public void LocalFileUrls()
    {
        // An http address passes through unchanged, even with a space. An absolute path becomes a
        // file URL with the space escaped as %20, and a relative path throws.
        Assert.Equal("http://h/a b", CommonHelper.GetLocalFileWWWURL("http://h/a b"));
        Assert.Equal("file:///tmp/a%20b.txt", CommonHelper.GetLocalFileWWWURL("/tmp/a b.txt"));
        Assert.ThrowsAny<UriFormatException>(() => CommonHelper.GetLocalFileWWWURL("relative/a.txt"));
    }

    [Fact]
    public void AssetAndDataPaths()
    {
        using var host = new HeadlessHost();
        var data = Application.DataPath;
        // The data path in front is replaced by "Assets" and backslashes become slashes. Paths
        // outside the data folder come back as they were.
        Assert.Equal("Assets/Res/a.png", CommonHelper.AbsolutePathToAssetPath(data + "/Res\\a.png"));
        Assert.Equal("Assets/x", CommonHelper.AbsolutePathToAssetPath("Assets/x"));
        Assert.Equal("/elsewhere/a", CommonHelper.AbsolutePathToAssetPath("/elsewhere/a"));
        // The leading "Assets" is swapped for the data path. Without that prefix the text is
        // appended directly, with no slash added.
        Assert.Equal(data + "/Res/a.png", CommonHelper.AssetPathToAbsolutePath("Assets/Res/a.png"));
        Assert.Equal(data + "Res", CommonHelper.AssetPathToAbsolutePath("Res"));
        Assert.True(CommonHelper.IsAssetPath("Assets/Res"));
        Assert.False(CommonHelper.IsAssetPath("Res/Assets"));

        Assert.Equal(Application.PersistentDataPath, CommonHelper.GetExternalDataPath());
        Assert.Equal(Application.PersistentDataPath + "/StreamingAssets", CommonHelper.GetExternalABPath(false));
        // The default call appends the platform folder, which is Android under this host; passing
        // false leaves it off.
        Assert.Equal(Application.PersistentDataPath + "/StreamingAssets/Android", CommonHelper.GetExternalABPath());
        Assert.Equal("WebGL", CommonHelper.GetPlatformFolderName(RuntimePlatform.WebGLPlayer));
        Assert.Equal(string.Empty, CommonHelper.GetPlatformFolderName(RuntimePlatform.LinuxPlayer));
    }

    [Fact]
    public void FileListsPutAFoldersOwnFilesFirst()
    {
        using var temp = new TempFolder();
        // "z.lua" is written before "a.lua" so that the expected order proves sorting, not
        // creation order.
        Write(temp.Combine("z.lua"));
        Write(temp.Combine("a.lua"));
        Write(temp.Combine("b.txt"));
        Write(temp.Combine("sub", "c.lua"));
        Write(temp.Combine("sub", "deeper", "d.lua"));
        Write(temp.Combine("sub", "e.luac"));

        // By default only ".lua" files are listed, and "e.luac" is left out because the whole
        // extension must match. Each path starts with the given prefix, empty here and "p" in the
        // next call.
        Assert.Equal(new[] { "/a.lua", "/z.lua", "/sub/c.lua", "/sub/deeper/d.lua" }, CommonHelper.GetAllFiles(temp.Path));
        Assert.Equal(new[] { "p/b.txt" }, CommonHelper.GetAllFiles(temp.Path, ".txt", "p"));
        Assert.Throws<DirectoryNotFoundException>(() => CommonHelper.GetAllFiles(temp.Combine("none")));

        var root = CommonHelper.StandardizePath(temp.Path);
        // This listing takes every extension and returns full paths with forward slashes. Files of
        // "sub" come before those of "sub/deeper", and a missing folder gives an empty list where
        // GetAllFiles throws.
        Assert.Equal(
            new[] { "a.lua", "b.txt", "z.lua", "sub/c.lua", "sub/e.luac", "sub/deeper/d.lua" }.Select(n => root + "/" + n),
            CommonHelper.GetAllFileFullPaths(temp.Path));
        Assert.Empty(CommonHelper.GetAllFileFullPaths(temp.Combine("none")));
    }

    [Fact]
    public void ClearingAndDeletingFolders()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var temp = new TempFolder();
        var folder = temp.Combine("f");
        Write(System.IO.Path.Combine(folder, "a"));
        Write(System.IO.Path.Combine(folder, "s", "b"));

        // With 0 nothing is deleted, which leaves the folder and its contents for the next step.
        Assert.True(CommonHelper.DeleteDirectory(folder, 0));
        Assert.True(Directory.Exists(folder));

        // Removes files and subfolders but keeps the folder itself.
        CommonHelper.DelectDir(folder);
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));

        Write(System.IO.Path.Combine(folder, "s", "b"));
        Assert.True(CommonHelper.ClearDirectory(folder, false));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));

        var missing = temp.Combine("m");
        // A missing folder counts as cleared. The flag decides whether it is created, so the same
        // path is tried with false first and true second.
        Assert.True(CommonHelper.ClearDirectory(missing, false));
        Assert.False(Directory.Exists(missing));
        Assert.True(CommonHelper.ClearDirectory(missing, true));
        Assert.True(Directory.Exists(missing));

        Assert.True(CommonHelper.DeleteDirectory(folder, 2));
        Assert.False(Directory.Exists(folder));
        // The folder is already gone, so this call fails and logs a single error, whatever the
        // number passed.
        Assert.False(CommonHelper.DeleteDirectory(folder, 3));
        Assert.Equal(1, log.CountStartingWith("DeleteDirectory error: ", LogType.Error));
        // Emptying a folder that does not exist must not throw.
        CommonHelper.DelectDir(folder);
    }

    [Fact]
    public void CopyDirCopiesTheTreeAndReplacesFiles()
    {
        using var temp = new TempFolder();
        var src = temp.Combine("src");
        var dst = temp.Combine("dst");
        Write(System.IO.Path.Combine(src, "top"), "new");
        Write(System.IO.Path.Combine(src, "sub", "f"), "f");
        Write(System.IO.Path.Combine(dst, "top"), "old");
        Write(System.IO.Path.Combine(dst, "stale"), "stale");

        // Without clear the copy merges into the target: "top" is overwritten and "stale"
        // survives. With clear, below, the target is emptied first, and trailing slashes on both
        // paths make no difference.
        CommonHelper.CopyDir(src, dst);
        Assert.Equal("new", System.IO.File.ReadAllText(System.IO.Path.Combine(dst, "top")));
        Assert.Equal("f", System.IO.File.ReadAllText(System.IO.Path.Combine(dst, "sub", "f")));
        Assert.True(System.IO.File.Exists(System.IO.Path.Combine(dst, "stale")));

        CommonHelper.CopyDir(src + "/", dst + "/", clear: true);
        Assert.False(System.IO.File.Exists(System.IO.Path.Combine(dst, "stale")));
        Assert.True(System.IO.File.Exists(System.IO.Path.Combine(dst, "sub", "f")));

        // A missing source copies nothing and creates no target.
        CommonHelper.CopyDir(temp.Combine("none"), temp.Combine("never"));
        Assert.False(Directory.Exists(temp.Combine("never")));

        // A sibling whose name merely starts like the source is fine.
        CommonHelper.CopyDir(src, temp.Combine("src2"));
        Assert.True(System.IO.File.Exists(temp.Combine("src2", "sub", "f")));
    }

    /// <summary>
    /// The targets lie inside the source or are the source itself. "src/./" is the same folder
    /// spelled differently, so comparing the raw strings would miss it.
    /// </summary>
    [Theory]
    [InlineData("src/sub/inner")]
    [InlineData("src")]
    [InlineData("src/./")]
    public void CopyDirRefusesItsOwnSubtree(string target)
    {
        using var temp = new TempFolder();
        var src = temp.Combine("src");
        Write(System.IO.Path.Combine(src, "sub", "f"), "f");
        // The call below asks for clear, so the refusal must come before any clearing or the
        // source would lose its files. Sorting keeps the comparison independent of the order in
        // which the file system lists entries.
        var before = Directory.GetFileSystemEntries(src, "*", SearchOption.AllDirectories).Order().ToArray();

        Assert.Throws<InvalidOperationException>(() => CommonHelper.CopyDir(src, temp.Combine(target), clear: true));

        Assert.Equal(before, Directory.GetFileSystemEntries(src, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void FileDigestReadsThroughTheFileReader()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var temp = new TempFolder();
        var path = temp.Combine("f.bin");
        System.IO.File.WriteAllBytes(path, "abc"u8.ToArray());

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", CommonHelper.GetFileMD5(path));
        // A missing file gives null and one warning, not an exception.
        Assert.Null(CommonHelper.GetFileMD5(temp.Combine("none")));
        Assert.Equal(1, log.Count(string.Format("The file {0} is not exists.", temp.Combine("none")), LogType.Warning));
    }

    [Fact]
    public void PatchArchiveExtractsAndReportsOne()
    {
        using var host = new HeadlessHost();
        using var temp = new TempFolder();
        var archive = SevenZipTool.Make(temp.Path, "p", ("a.txt", "a"), ("d/b.txt", "b"));
        // The target does not exist yet, so extraction has to create it along with the nested
        // folder "d".
        var target = temp.Combine("out");

        Assert.Equal(CommonHelper.EXTRACT_7ZIP_OK, CommonHelper.KvExtract7ZIP(archive, target));
        Assert.Equal("b", System.IO.File.ReadAllText(System.IO.Path.Combine(target, "d", "b.txt")));
    }

    [Fact]
    public void PatchArchiveWithAParentEntryWritesNothingAndFails()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var temp = new TempFolder();
        // The archive is made from inside "w/in", so "../evil.txt" refers to the file one level up
        // in "w".
        var work = temp.Combine("w", "in");
        Directory.CreateDirectory(work);
        System.IO.File.WriteAllText(temp.Combine("w", "evil.txt"), "evil");
        System.IO.File.WriteAllText(System.IO.Path.Combine(work, "good.txt"), "good");
        var archive = temp.Combine("evil.7z");
        // The -spf switch makes 7-Zip store the path as given; without it the ".." part would not
        // be kept in the entry name.
        SevenZipTool.Add(archive, work, ["-spf"], "../evil.txt", "good.txt");
        // The target sits one level down in "x", so an entry that climbed out would land in "x"
        // itself. The listing of "x" below would show it.
        var target = temp.Combine("x", "out");
        Directory.CreateDirectory(target);

        Assert.Equal(CommonHelper.EXTRACT_7ZIP_FAILED, CommonHelper.KvExtract7ZIP(archive, target));

        // Finding only the empty target proves that "good.txt" was not written either: one bad
        // entry rejects the whole archive.
        Assert.Equal(new[] { target }, Directory.EnumerateFileSystemEntries(temp.Combine("x"), "*", SearchOption.AllDirectories));
        Assert.Equal(1, log.CountStartingWith("KvExtract7ZIP " + archive + " failed", LogType.Error));
        // A missing archive returns the same failure code. It is tried after the log count so that
        // it cannot affect that number.
        Assert.Equal(CommonHelper.EXTRACT_7ZIP_FAILED, CommonHelper.KvExtract7ZIP(temp.Combine("none.7z"), target));
    }
}
