/*
 * Covers the CommonHelper functions for byte scrambling, path joining and whole-file reading and
 * writing. Scrambling works in place on the caller's array, while the file tests write into a
 * temporary folder and read back through the async helpers.
 */
using System.Text;

namespace Kelvarn.Client.Tests.Core;

[Collection("EngineLog")]
public class CommonHelperFileTests
{
    [Fact]
    public void ScrambleRoundTripsAndLeavesBytesBeyondLengthAlone()
    {
        // Holds each byte value once, so the scramble is checked against all 256.
        var original = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var bytes = (byte[])original.Clone();

        CommonHelper.KvSimpleEncrypt(ref bytes, 200);
        Assert.Equal(original[200..], bytes[200..]);
        // Scrambling XORs each byte with SIMPLE_KEY, so applying the same key again restores it.
        // Only the first 200 bytes change.
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal((byte)(original[i] ^ CommonHelper.SIMPLE_KEY), bytes[i]));

        CommonHelper.KvSimpleDecrypt(ref bytes, 200);
        Assert.Equal(original, bytes);

        // A length beyond the array only scrambles what is there.
        CommonHelper.KvSimpleEncrypt(ref bytes, 1000);
        CommonHelper.KvSimpleDecrypt(ref bytes, 1000);
        Assert.Equal(original, bytes);
    }

    /// <summary>
    /// A slash follows each non-empty part except the last argument, unless the part already ends
    /// in one. That is why a final empty part leaves "a/b/", while an empty part in the middle
    /// leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "", "b/", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "b", "" }, "a/b/")]
    [InlineData(new[] { "/root/", "platform.txt" }, "/root/platform.txt")]
    [InlineData(new string[0], "")]
    public void PathCombineJoinsNonEmptyParts(string[] parts, string expected)
    {
        Assert.Equal(expected, CommonHelper.PathCombine(parts));
    }

    [Fact]
    public void CombinePathDoesNotTrim()
    {
        // CombinePath inserts its slash regardless of what the parts end with, unlike PathCombine.
        Assert.Equal("a//b", CommonHelper.CombinePath("a/", "b"));
        Assert.Equal("a/b/c/d", CommonHelper.CombinePath("a", "b", "c", "d"));
        Assert.Equal("x/y/z", CommonHelper.StandardizePath("x\\y\\z"));
    }

    [Fact]
    public async Task TextWrittenWithBomReadsBackWithoutIt()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("t.txt");
        CommonHelper.WriteTxtFile(path, "héllo\n世界");

        var bytes = System.IO.File.ReadAllBytes(path);
        // The writer puts the three-byte UTF-8 mark first and the text reader strips it. A file
        // without the mark must read just as well, as checked below.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("héllo\n世界", await CommonHelper.ReadTxtFile(path));

        System.IO.File.WriteAllBytes(path, Encoding.UTF8.GetBytes("plain"));
        Assert.Equal("plain", await CommonHelper.ReadTxtFile(path));
        Assert.Equal(Encoding.UTF8.GetBytes("plain"), await CommonHelper.ReadBytesFile(path));
    }

    [Fact]
    public async Task MissingFilesReadAsNull()
    {
        using var temp = new TempFolder();
        var path = temp.Combine("none.txt");
        // All three readers answer a missing file with null, so callers must test for it.
        Assert.Null(await CommonHelper.ReadTxtFile(path));
        Assert.Null(await CommonHelper.ReadBytesFile(path));
        Assert.Null(CommonHelper.ReadBinFile(path));
    }
}
