/*
 * Runs ThreadDownloadRun once with sound content and once with a damaged file, then judges it by
 * its return code and printed lines. The version 2 content is built once and shared by both cases,
 * and the app's statics are reset around the run.
 */
using Kelvarn.Checks;
using Kelvarn.Client.Tests.App;
using Kelvarn.ContentTool;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>The checks program's thread-download run over the tool's version 2 content, in process.</summary>
[Collection("Engine")]
public sealed class ThreadDownloadRunTests
{
    /// <summary>
    /// Built on first use, in a folder with a fresh GUID so that test runs do not collide.
    /// </summary>
    private static readonly Lazy<string> sBuilt = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-update-" + Guid.NewGuid().ToString("N"));
        new NextVersionBuilder(TestContent.Root, TestContent.UpdateRoot, root).Build();
        return root;
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWorkerThreadsFetchTheUpdateIntoAFolderOfTheirOwnAndADamagedFileFailsTheRun(bool corrupt)
    {
        var before = Leftovers();
        var output = new StringWriter();
        AppWorld.ResetStatics();
        int rc;
        try
        {
            rc = ThreadDownloadRun.Run(corrupt, 60f, sBuilt.Value, output);
        }
        finally
        {
            AppWorld.ResetStatics();
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var last = lines[^1];
        // The file count is the third word of the last line.
        var files = int.Parse(last.Split(' ')[2]);
        Assert.True(files > 0, last);
        if (corrupt)
        {
            Assert.Equal(1, rc);
            // The prefix is 44 characters long, so the slice leaves just the damaged file's name.
            var damaged = lines.Single(l => l.StartsWith("thread download: the content server damages ", StringComparison.Ordinal))[44..];
            Assert.Contains("thread download error: " + damaged + " not verified", lines);
            // With 12 files this expects 11 verified and 1 error.
            Assert.EndsWith(", " + (files - 1) + " verified, 1 errors", last);
        }
        else
        {
            Assert.Equal(0, rc);
            Assert.EndsWith(", " + files + " verified, 0 errors", last);
            // The last line is exempt because its "0 errors" contains the word too.
            Assert.DoesNotContain(lines, l => l.Contains("error", StringComparison.Ordinal) && l != last);
        }
        // The run has to remove its own download folder, even when it fails.
        Assert.Equal(before, Leftovers());
    }

    private static string[] Leftovers() => Directory.GetDirectories(Path.GetTempPath(), "kv-thread-download-*");
}
