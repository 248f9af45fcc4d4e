/*
 * Runs DecompressJob and WriteFileJob on real files and checks progress, counts, error text and
 * what lands on disk. Tests build their input in a TempFolder, with SevenZipTool making the
 * archives, then hand the job to RunPolling, which starts it and samples Progress until Finished
 * turns true. Only after that do they read Error and the output. The last test also switches the
 * static GlobalContext.isTestUpdate and must put it back, because that flag outlives the test.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("EngineLog")]
public class ThreadJobTests
{
    /// <summary>
    /// Starts the job and polls it from the test thread. The 60 s deadline turns a hung job into a
    /// failed assertion instead of a stuck run.
    /// </summary>
    private static List<float> RunPolling(ThreadJob job)
    {
        var samples = new List<float>();
        job.Start();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!job.Finished)
        {
            Assert.True(DateTime.UtcNow < deadline, "job did not finish");
            samples.Add(job.Progress);
            Thread.Sleep(1);
        }
        // Taken after Finished is seen, so the last sample is the end value, and the list has one
        // entry even when the loop body never ran.
        samples.Add(job.Progress);
        return samples;
    }

    [Fact]
    public void DecompressJobExtractsEveryArchiveWithRisingProgress()
    {
        using var temp = new TempFolder();
        var first = SevenZipTool.Make(temp.Path, "one", ("a.txt", "A"), ("dir/b.txt", new string('b', 300000)));
        var second = SevenZipTool.Make(temp.Path, "two", ("c.txt", "C"));
        var target = temp.Combine("out");
        var job = new DecompressJob(target, new List<string> { first, second }, false);
        // Finished is already true before Start, so polling a job that was not started would end
        // at once and prove nothing.
        Assert.True(job.Finished);
        Assert.Equal(2, job.TotalCount);

        var samples = RunPolling(job);

        Assert.Null(job.Error);
        Assert.Equal(2, job.ProcessedCount);
        Assert.Equal(1f, samples[^1]);
        for (var i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i] >= samples[i - 1], "progress went down");
        }
        Assert.Equal("A", System.IO.File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal(300000, new FileInfo(Path.Combine(target, "dir", "b.txt")).Length);
        Assert.Equal("C", System.IO.File.ReadAllText(Path.Combine(target, "c.txt")));
        // The false passed as the third argument leaves the source archives in place; the next
        // test passes true and expects them gone.
        Assert.True(System.IO.File.Exists(first) && System.IO.File.Exists(second));
    }

    [Fact]
    public void DecompressJobReportsTheFailingArchiveAndDeletesBoth()
    {
        using var temp = new TempFolder();
        var first = SevenZipTool.Make(temp.Path, "one", ("a.txt", "A"));
        var second = temp.Combine("broken.7z");
        // The file exists but cannot be unpacked, which leads to the result-code message; a file
        // that is absent gives the exception message instead.
        System.IO.File.WriteAllBytes(second, new byte[] { 0x37, 0x7A, 0xBC, 0xAF, 0x27, 0x1C, 0, 4, 9, 9, 9 });
        var job = new DecompressJob(temp.Combine("out"), new List<string> { first, second }, true);

        RunPolling(job);

        // Only the archive that unpacked is counted, so the count stays at 1 of 2.
        Assert.Equal(1, job.ProcessedCount);
        Assert.Matches(@"^DecompressJob failed\. Can not decompress .*broken\.7z, result:[1-9]\d*\.$", job.Error);
        Assert.False(System.IO.File.Exists(first));
        // Deletion covers the archive that failed too, so a caller passing true cannot retry from
        // the same file.
        Assert.False(System.IO.File.Exists(second));
        // Progress reaches 1 on failure as well; Error is what tells success from failure.
        Assert.Equal(1f, job.Progress);
    }

    [Fact]
    public void DecompressJobWithParentEntryWritesNothingOutside()
    {
        using var temp = new TempFolder();
        var work = temp.Combine("w", "in");
        Directory.CreateDirectory(work);
        System.IO.File.WriteAllText(temp.Combine("w", "evil.txt"), "evil");
        System.IO.File.WriteAllText(Path.Combine(work, "good.txt"), "good");
        var archive = temp.Combine("evil.7z");
        // The -spf switch makes 7-Zip keep the "../" in the stored path. Unpacked into x/out, that
        // entry would resolve to x/evil.txt, the path checked below.
        SevenZipTool.Add(archive, work, new[] { "-spf" }, "../evil.txt", "good.txt");
        var job = new DecompressJob(temp.Combine("x", "out"), new List<string> { archive }, false);

        RunPolling(job);

        Assert.NotNull(job.Error);
        Assert.Equal(0, job.ProcessedCount);
        Assert.False(System.IO.File.Exists(temp.Combine("x", "evil.txt")));
    }

    [Fact]
    public void DecompressJobWithoutArchivesFinishesAtOnce()
    {
        // With no archives there is nothing to divide progress by, yet it must end at 1 and not at
        // 0 or NaN.
        var job = new DecompressJob(Path.GetTempPath(), new List<string>(), false);
        RunPolling(job);
        Assert.Null(job.Error);
        Assert.Equal(1f, job.Progress);
        Assert.Equal(0, job.TotalCount);
    }

    [Fact]
    public void MissingArchiveIsAnExceptionError()
    {
        using var temp = new TempFolder();
        var missing = temp.Combine("none.7z");
        var job = new DecompressJob(temp.Combine("out"), new List<string> { missing }, false);
        RunPolling(job);
        Assert.StartsWith("DecompressJob failed. src:" + missing + " exception:", job.Error);
    }

    [Fact]
    public void WriteFileJobWritesTheWholeArrayOnce()
    {
        using var temp = new TempFolder();
        // 25 MiB plus 3 bytes is 26,214,403, an odd length, so writing in blocks of any even size
        // leaves a partial last block. The fixed seed keeps the data repeatable.
        var data = new byte[25 * 1024 * 1024 + 3];
        new System.Random(7).NextBytes(data);
        var path = temp.Combine("big.bin");
        var job = new WriteFileJob(path, data);

        RunPolling(job);
        // A second Start on a finished job must leave the file, Progress and Finished as they
        // were.
        job.Start();

        Assert.Null(job.Error);
        Assert.Equal(1f, job.Progress);
        Assert.Equal(data, System.IO.File.ReadAllBytes(path));
        Assert.True(job.Finished);
    }

    [Fact]
    public void WriteFileJobErrors()
    {
        using var temp = new TempFolder();
        var empty = new WriteFileJob(temp.Combine("empty.bin"), Array.Empty<byte>());
        RunPolling(empty);
        // An empty array still creates the file, but Progress stays at 0, unlike a DecompressJob
        // with no archives, which ends at 1. Wait on Finished, not on Progress.
        Assert.Equal(0f, empty.Progress);
        Assert.Equal(0, new FileInfo(temp.Combine("empty.bin")).Length);

        // The parent folders do not exist and the job does not create them, so the write fails and
        // the path appears in the error.
        var bad = temp.Combine("no", "such", "dir", "f.bin");
        var failing = new WriteFileJob(bad, new byte[] { 1 });
        RunPolling(failing);
        Assert.StartsWith("WriteFileJob failed. dst:" + bad + " error:", failing.Error);
    }

    [Fact]
    public void ExternalToolGetsItsArgumentsAsAList()
    {
        using var temp = new TempFolder();
        var archive = SevenZipTool.Make(temp.Path, "tool", ("t.txt", "T"));
        // Spaces, quotes and shell characters must reach the tool as one argument. That holds
        // because ArgumentList takes separate items, while Arguments stays empty and no shell is
        // used.
        var target = temp.Combine("out dir; \"quoted\" & $(x)");
        var start = DecompressJob.CreateSevenZipProcess(new[] { "x", archive, "-o" + target });
        Assert.Equal(new[] { "x", archive, "-o" + target }, start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
        Assert.False(start.UseShellExecute);

        GlobalContext.isTestUpdate = true;
        try
        {
            var job = new DecompressJob(target, new List<string> { archive }, false);
            RunPolling(job);
            Assert.Null(job.Error);
            Assert.Equal("T", System.IO.File.ReadAllText(Path.Combine(target, "t.txt")));

            var work = temp.Combine("w", "in");
            Directory.CreateDirectory(work);
            System.IO.File.WriteAllText(temp.Combine("w", "evil.txt"), "evil");
            System.IO.File.WriteAllText(Path.Combine(work, "good.txt"), "good");
            var evil = temp.Combine("evil.7z");
            SevenZipTool.Add(evil, work, new[] { "-spf" }, "../evil.txt", "good.txt");
            var refused = new DecompressJob(temp.Combine("x", "out"), new List<string> { evil }, false);
            RunPolling(refused);
            // With the flag set, a refused archive reports 999, and good.txt from the same archive
            // is not written either: the output folder is absent or empty.
            Assert.Equal($"DecompressJob failed. Can not decompress {evil}, result:999.", refused.Error);
            Assert.False(System.IO.File.Exists(temp.Combine("x", "evil.txt")));
            Assert.False(Directory.Exists(temp.Combine("x", "out")) && Directory.EnumerateFileSystemEntries(temp.Combine("x", "out")).Any());
        }
        finally
        {
            GlobalContext.isTestUpdate = false;
        }
    }
}
