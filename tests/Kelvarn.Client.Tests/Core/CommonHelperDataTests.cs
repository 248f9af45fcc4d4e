/*
 * Covers the CommonHelper functions that work on data in memory: MD5 digests, gzip and LZMA
 * packing, URL timestamps, size conversion, stack trace text and creating objects by name. Packing
 * is checked by round trips, by the external gzip tool and by damaged input. The gzip functions
 * report bad data by throwing, while LZMA offers both a throwing call and one that returns a
 * status code. No state passes between the tests, apart from the types registered with
 * CreatableTypes.
 */
using System.Diagnostics;
using System.Text;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Core;

public class CommonHelperDataTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void StringDigestsAreUpperCaseHex(string text, string expected) =>
        Assert.Equal(expected, CommonHelper.GetStringMD5(text));

    [Fact]
    public void DigestCoversOnlyTheCount()
    {
        var bytes = Encoding.UTF8.GetBytes("abcdef");
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", CommonHelper.GetMD5Code(bytes, 0));
        // A count of 3 digests only "abc" out of the six bytes, so it must match the string
        // digest.
        Assert.Equal(CommonHelper.GetStringMD5("abc"), CommonHelper.GetMD5Code(bytes, 3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100000)]
    public void GzipRoundTrips(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes each run use the same bytes. Random data hardly
        // compresses, so the large case also covers packed output about as long as its input.
        new System.Random(length).NextBytes(data);
        Assert.Equal(data, CommonHelper.DecompressBytes(CommonHelper.CompressBytes(data)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public async Task GzipOutputIsReadByTheGzipTool(int repeat)
    {
        var text = string.Concat(Enumerable.Repeat("kelvarn 中文 ", repeat));
        // Needs a gzip program on the search path; -d -c makes it unpack standard input to
        // standard output.
        var info = new ProcessStartInfo("gzip") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-d");
        info.ArgumentList.Add("-c");
        using var process = Process.Start(info)!;
        var output = new MemoryStream();
        // Reading starts before the write. Otherwise a full output pipe could block gzip, which
        // would stop reading its input and block the write as well.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(CommonHelper.CompressBytes(Encoding.UTF8.GetBytes(text)));
        // Closing the input marks its end; without it gzip keeps waiting and the read never
        // completes.
        process.StandardInput.Close();
        await reading;
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Equal(text, Encoding.UTF8.GetString(output.ToArray()));
    }

    [Fact]
    public void CutOrForeignGzipDataFails()
    {
        var data = new byte[5000];
        new System.Random(3).NextBytes(data);
        var packed = CommonHelper.CompressBytes(data);
        // A gzip stream ends with 8 bytes of checksum and length, and its plain header takes 10.
        // The cuts therefore fall inside the trailer, just before it, in the body, right after the
        // header and at nothing at all. Each must throw, not return short data.
        foreach (var cut in new[] { packed.Length - 1, packed.Length - 4, packed.Length - 8, packed.Length / 2, 10, 0 })
        {
            Assert.Throws<InvalidDataException>(() => CommonHelper.DecompressBytes(packed[..cut]));
        }
        Assert.Throws<InvalidDataException>(() => CommonHelper.DecompressBytes(Encoding.UTF8.GetBytes("this is not gzip at all, no")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(300000)]
    public void LzmaBuffersRoundTrip(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // The pattern repeats every 85 bytes (17 times 5) with values up to 64, so it
            // compresses well and still varies.
            data[i] = (byte)(i % 17 * (i % 5));
        }
        var packed = CommonHelper.CompressBuffer(data);
        Assert.Equal(data, CommonHelper.DecompressBuffer(packed));
        Assert.Equal(CommonHelper.LZMA_OK, CommonHelper.DecompressBuffer7z(packed, out var result));
        Assert.Equal(data, result);
    }

    [Fact]
    public void BadLzmaBuffersGiveErrorCodes()
    {
        var packed = CommonHelper.CompressBuffer(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abcdefgh", 4000))));

        // Twelve bytes are one short of the 13-byte LZMA header, 5 of properties and 8 of size, so
        // the input is rejected as a bad parameter. The result is null whenever the call fails.
        Assert.Equal(CommonHelper.LZMA_ERROR_PARAM, CommonHelper.DecompressBuffer7z(packed[..12], out var none));
        Assert.Null(none);
        Assert.Equal(CommonHelper.LZMA_ERROR_PARAM, CommonHelper.DecompressBuffer7z(null, out _));
        Assert.NotEqual(CommonHelper.LZMA_OK, CommonHelper.DecompressBuffer7z(packed[..(packed.Length / 2)], out none));
        Assert.Null(none);

        // Works on a copy because the intact buffer is cut again below. Bytes 5 to 12 hold the
        // unpacked size, lowest byte first, so 0x7F in byte 12 makes it huge yet still positive as
        // a signed number.
        var lying = (byte[])packed.Clone();
        lying[5] = 0xFF;
        lying[6] = 0xFF;
        lying[7] = 0xFF;
        lying[12] = 0x7F; // claims far more than the data holds
        Assert.NotEqual(CommonHelper.LZMA_OK, CommonHelper.DecompressBuffer7z(lying, out _));
        Assert.Throws<InvalidDataException>(() => CommonHelper.DecompressBuffer(packed[..20]));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, both to the even neighbour. The stamp is joined with
    /// "?" or, when the URL already has a query, with "&amp;".
    /// </summary>
    [Theory]
    [InlineData("http://h/a", 12.5, "http://h/a?12")]
    [InlineData("http://h/a?x=1", 13.5, "http://h/a?x=1&14")]
    [InlineData("http://h/a", 13.4, "http://h/a?13")]
    [InlineData("http://h/a", 1767225600.6, "http://h/a?1767225601")]
    public void TimestampRoundsHalvesToEven(string url, double seconds, string expected)
    {
        // Going through whole ticks keeps the half exact: 12.5 seconds is 125,000,000 ticks.
        var now = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
        Assert.Equal(expected, CommonHelper.GetUrlWithTimestamp(url, now));
    }

    [Fact]
    public void SizesAndStamps()
    {
        Assert.Equal(1.5f, CommonHelper.GetMB(1572864));
        Assert.Equal(0.5f, CommonHelper.GetKB(512));
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = CommonHelper.GetTimeStamp();
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var url = CommonHelper.GetUrlWithTimestamp("u");
        // The slice skips "u?". The upper limit has one second to spare because this stamp is
        // rounded and may land on the next second.
        Assert.InRange(long.Parse(url[2..]), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
    }

    [Fact]
    public void StackTraceStartsAtTheCaller()
    {
        var text = CommonHelper.GetStackTraceInfo();
        var lines = text.Split("\r\n");
        Assert.StartsWith(" FileName = ", lines[0]);
        Assert.Contains("CommonHelperDataTests.cs", lines[0]);
        // The helper leaves its own frame out, so the first line must name this test method.
        // Renaming the method or class means changing this text.
        Assert.Contains("FullName = Kelvarn.Client.Tests.Core.CommonHelperDataTests, MethodName = StackTraceStartsAtTheCaller, FileLineNumber = ", lines[0]);
        Assert.DoesNotContain("GetStackTraceInfo", text);
        Assert.EndsWith("\r\n", text);
        // Each line carries the text before it.
        Assert.StartsWith(lines[0] + "\r\n ", lines[0] + "\r\n" + lines[1]);
    }

    [Fact]
    public void InstancesComeOnlyFromTheAllowList()
    {
        // Registration has to come first, since CreateInstance only builds registered types.
        // Register returns false for a type it refuses, such as CommonHelper.
        Assert.True(CreatableTypes.Register(typeof(SampleCase)));
        Assert.True(CreatableTypes.Register(typeof(ThrowingCase)));
        Assert.False(CreatableTypes.Register(typeof(CommonHelper)));

        Assert.Equal("plain", Assert.IsType<SampleCase>(CommonHelper.CreateInstance("SampleCase", null, "Kelvarn.Test")).Text);
        // The arguments select the constructor: none gives "plain", while "x" and 3 give "x3".
        // Arguments that fit no constructor, a constructor that throws and a name in the wrong
        // case all end in null, not in an exception.
        Assert.Equal("x3", Assert.IsType<SampleCase>(CommonHelper.CreateInstance("SampleCase", ["x", 3], "Kelvarn.Test")).Text);
        Assert.Null(CommonHelper.CreateInstance("SampleCase", [1.5], "Kelvarn.Test"));
        Assert.Null(CommonHelper.CreateInstance("ThrowingCase", null, "Kelvarn.Test"));
        Assert.Null(CommonHelper.CreateInstance("samplecase", null, "Kelvarn.Test"));
        Assert.Null(CommonHelper.CreateInstance("UnregisteredCase", null, "Kelvarn.Test"));
        Assert.Null(CommonHelper.CreateInstance("NoSuchClass"));
        // Real classes outside the list are never built by name.
        Assert.Null(CommonHelper.CreateInstance("KvEffectInnerGroupType"));
        Assert.Null(CommonHelper.CreateInstance("Process", null, "System.Diagnostics"));
    }
}
