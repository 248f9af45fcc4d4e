/*
 * Builds real 7z archives in a temporary folder and extracts them through
 * CommonHelper.KvExtract7z, where zero means success. The failure tests cover parent paths, links,
 * corruption and truncation, and the first two also check that nothing was left on disk. A last
 * theory calls the path check directly, without an archive.
 */
namespace Kelvarn.Client.Tests.Core;

public class SevenZipExtractTests
{
    [Fact]
    public void ExtractsNestedFilesAndReturnsZero()
    {
        using var temp = new TempFolder();
        var archive = SevenZipTool.Make(temp.Path, "a", ("top.txt", "top"), ("sub/deep/inner.txt", "inner"));
        var target = temp.Combine("out");

        Assert.Equal(0, CommonHelper.KvExtract7z(archive, target));

        Assert.Equal("top", System.IO.File.ReadAllText(System.IO.Path.Combine(target, "top.txt")));
        Assert.Equal("inner", System.IO.File.ReadAllText(System.IO.Path.Combine(target, "sub", "deep", "inner.txt")));
    }

    [Fact]
    public void ArchiveWithParentEntryWritesNothing()
    {
        using var temp = new TempFolder();
        var work = temp.Combine("w", "in");
        Directory.CreateDirectory(work);
        System.IO.File.WriteAllText(temp.Combine("w", "evil.txt"), "evil");
        System.IO.File.WriteAllText(System.IO.Path.Combine(work, "good.txt"), "good");
        var archive = temp.Combine("evil.7z");
        // The work folder is w/in, so ../evil.txt names the file written one level above it. The
        // -spf switch keeps that path as given, so the parent step reaches the stored entry name.
        SevenZipTool.Add(archive, work, new[] { "-spf" }, "../evil.txt", "good.txt");
        var target = temp.Combine("x", "out");
        Directory.CreateDirectory(target);

        Assert.NotEqual(0, CommonHelper.KvExtract7z(archive, target));

        Assert.False(System.IO.File.Exists(temp.Combine("x", "evil.txt")));
        // Finding only the target folder shows that good.txt was not written either: one bad entry
        // stops the whole archive.
        Assert.Equal(new[] { target }, Directory.EnumerateFileSystemEntries(temp.Combine("x"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ArchiveWithLinkIsRefused()
    {
        using var temp = new TempFolder();
        var work = temp.Combine("w");
        Directory.CreateDirectory(work);
        System.IO.File.WriteAllText(System.IO.Path.Combine(work, "good.txt"), "good");
        System.IO.File.CreateSymbolicLink(System.IO.Path.Combine(work, "lnk"), "/etc/passwd");
        var archive = temp.Combine("link.7z");
        // With -snl the link is stored as a link instead of as the content it points to.
        SevenZipTool.Add(archive, work, new[] { "-snl" }, "good.txt", "lnk");
        var target = temp.Combine("out");

        Assert.NotEqual(0, CommonHelper.KvExtract7z(archive, target));

        Assert.False(System.IO.File.Exists(System.IO.Path.Combine(target, "lnk")));
        Assert.False(System.IO.File.Exists(System.IO.Path.Combine(target, "good.txt")));
    }

    [Fact]
    public void CorruptOrMissingArchiveFails()
    {
        using var temp = new TempFolder();
        var corrupt = temp.Combine("bad.7z");
        System.IO.File.WriteAllBytes(corrupt, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        Assert.NotEqual(0, CommonHelper.KvExtract7z(corrupt, temp.Combine("o1")));
        Assert.NotEqual(0, CommonHelper.KvExtract7z(temp.Combine("none.7z"), temp.Combine("o2")));
    }

    [Fact]
    public void TruncatedArchiveFails()
    {
        using var temp = new TempFolder();
        var archive = SevenZipTool.Make(temp.Path, "t", ("f.txt", new string('x', 100000)), ("g.txt", "g"));
        var bytes = System.IO.File.ReadAllBytes(archive);
        // A 7z archive keeps its directory of entries at the end, so cutting the file in half
        // loses it while the leading signature stays intact.
        System.IO.File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);

        Assert.NotEqual(0, CommonHelper.KvExtract7z(archive, temp.Combine("out")));
    }

    /// <summary>
    /// The resolved path decides, not the mere presence of a parent step: a/../b.txt ends at
    /// root/b.txt and is accepted, a/../../b.txt ends beside root and gives null. A backslash
    /// counts as a separator, and an empty key is refused.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("../b.txt", false)]
    [InlineData("a/../../b.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..\\b.txt", false)]
    [InlineData("", false)]
    public void EntryPathsMustStayInsideTheFolder(string key, bool inside)
    {
        var root = System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "root"));
        Assert.Equal(inside, SevenZipExtractor.ResolveInside(root, key) != null);
    }
}
