/*
 * Feeds the content tool unreadable sources and checks its exit code and error output. Text
 * sources are tried one at a time in an otherwise nearly empty folder, where exactly one error
 * line is allowed. Damaged images are placed in a full copy of the sample, where the build must
 * report both. RunTool calls the tool's entry point in process with captured output, and each test
 * deletes its folders in a finally block.
 */
using Kelvarn.ContentTool;

namespace Kelvarn.Client.Tests.Content;

/// <summary>A source the tool cannot read ends the build with one line naming the file and line, not a crash.</summary>
public class ContentToolErrorTests
{
    private static readonly string BuffTable = File.ReadAllText(Path.Combine(TestContent.Root, "config", "buff.json"));

    // The real table cut in half, as a copy broken off part-way leaves it.
    private static string CutBuffTable => BuffTable[..(BuffTable.Length / 2)];

    /// <summary>
    /// Counts lines from 1, so "a\nb" gives 2. This is where a reader that runs off the end of a
    /// cut text should report the error.
    /// </summary>
    private static int LastLine(string text) => text.Count(c => c == '\n') + 1;

    /// <summary>
    /// Each row gives the relative file, its content, the expected line counted from 1, and part of
    /// the reason. In the numbers case 1e400 is on the third line and exceeds the largest double,
    /// about 1.8e308.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenSources() => new()
    {
        { "config/buff.json", CutBuffTable, LastLine(CutBuffTable), "ends before its value is complete" },
        { "config/numbers.json", "{\n  \"a\": 1,\n  \"b\": 1e400\n}", 3, "out of range" },
        { "config/items.xml", "<items>\n  <item id=\"1\">\n</items>", 3, "does not match" },
        { "build.json", "{\n  \"resVersion\": 1,\n  \"assets\": {", 3, "should be closed" },
        { "Res/Msg/cut.prefab", "{\n  \"name\": \"cut\",\n  \"components\": [", 3, "should be closed" },
        { "Res/UI/cut.png.sprites.json", "[\n  {\"name\": \"a\", \"rect\": [0, 0, 1,", 2, "end of data" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_source_it_cannot_read_is_one_error_line_with_its_file_and_line(string relative, string text, int line, string reason)
    {
        var source = Path.Combine(Path.GetTempPath(), "kv-broken-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(source, relative);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            if (relative.EndsWith(".sprites.json", StringComparison.Ordinal))
            {
                // A sprite list belongs to the image named by dropping its suffix:
                // cut.png.sprites.json goes with cut.png. A whole image is put there so that the
                // list is the only thing wrong.
                File.Copy(Path.Combine(TestContent.Root, "Res", "UI", "Icons", "icons.png"), file[..^".sprites.json".Length]);
            }
            var (code, stdout, stderr) = RunTool("build", source, source + "-out");

            Assert.Equal(1, code);
            var error = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: " + Path.GetFullPath(file) + ", line " + line + ": ", error, StringComparison.Ordinal);
            Assert.Contains(reason, error, StringComparison.Ordinal);
            // The reader's own positions count from 0; only the line from 1 is told.
            Assert.DoesNotContain("LineNumber", error, StringComparison.Ordinal);
            Assert.DoesNotContain("column:", error, StringComparison.Ordinal);
            // Stack trace lines in .NET start with this text, so finding it in either output would
            // mean an exception was printed.
            Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        }
        finally
        {
            Delete(source);
            Delete(source + "-out");
        }
    }

    [Fact]
    public void An_image_cut_short_is_an_error_line_and_is_left_out()
    {
        // Works on a copy because the icon image is overwritten in place, and the shared sources
        // serve other tests.
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            var icons = Path.Combine(source, "Res", "UI", "Icons", "icons.png");
            var bytes = File.ReadAllBytes(icons);
            File.WriteAllBytes(icons, bytes[..(bytes.Length / 2)]);
            var jpeg = Path.Combine(source, "Res", "UI", "cut.jpg");
            bytes = File.ReadAllBytes(Path.Combine(source, "streaming", "loadingBg.jpg"));
            File.WriteAllBytes(jpeg, bytes[..(bytes.Length / 2)]);

            var (code, _, stderr) = RunTool("build", source, output);

            Assert.Equal(1, code);
            // Only lines marked as errors are picked, so other messages from this full build do
            // not disturb the count.
            var errors = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
            // Two errors from one run show that the build carries on after the first bad image.
            Assert.Equal(2, errors.Count);
            Assert.Contains(errors, e => e.Contains(icons, StringComparison.Ordinal) && e.Contains("PNG image is cut short", StringComparison.Ordinal) && e.EndsWith("left out", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains(jpeg, StringComparison.Ordinal) && e.Contains("JPEG image is cut short", StringComparison.Ordinal));
        }
        finally
        {
            Delete(source);
            Delete(output);
        }
    }

    [Fact]
    public void The_sample_sources_pass_the_same_checks()
    {
        // Reads the report of the shared build, so it guards against checks that reject sound
        // sources.
        Assert.Empty(BuiltContent.Report.Errors);
    }

    private static (int Code, string Stdout, string Stderr) RunTool(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        // Carriage returns are dropped so that splitting at line feeds leaves clean lines;
        // otherwise a check on how a line ends would fail on Windows.
        return (code, stdout.ToString(), stderr.ToString().Replace("\r", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>
    /// The output folder may not exist if the build stopped early, and Directory.Delete throws on a
    /// missing folder, which would hide the real test failure.
    /// </summary>
    private static void Delete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
