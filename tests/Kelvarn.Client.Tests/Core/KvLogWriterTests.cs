/*
 * Exercises the log file writer on its own: how a user name becomes part of a file name, when a
 * file is appended to or emptied, and whether lines from several threads survive intact. The tests
 * that write do so in a temporary folder and call Destroy before reading, so that queued lines
 * have reached the file and it can be opened.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

public class KvLogWriterTests
{
    /// <summary>
    /// Letters (non-ASCII ones too), digits, dots, hyphens and underscores are kept, and each other
    /// character shown becomes one underscore. A name made only of dots is replaced whole, since
    /// "." and ".." mean folders, while ".._x" is an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("../x", ".._x")]
    [InlineData("..", "__")]
    [InlineData(".", "_")]
    [InlineData("a/b\\c:d e", "a_b_c_d_e")]
    [InlineData("张三-01_x.y", "张三-01_x.y")]
    public void UserNamesBecomeSafeTokens(string user, string token)
    {
        Assert.Equal(token, LogManager.KvLogWriter.ToSafeUserToken(user));
    }

    [Fact]
    public void LongUserNamesAreCapped()
    {
        Assert.Equal(LogManager.KvLogWriter.MAX_USER_TOKEN, LogManager.KvLogWriter.ToSafeUserToken(new string('u', 500)).Length);
    }

    [Fact]
    public void FileStaysInsideTheFolderAndIsNamedByDateAndUser()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("Logs");
        var writer = new LogManager.KvLogWriter("../x", false, folder, false);
        writer.WriteLog("one");
        writer.Destroy();

        var date = DateTime.Now.ToString("yyyyMMdd");
        var file = Path.Combine(folder, "log_" + date + "_.._x.txt");
        Assert.Equal(new[] { "one" }, System.IO.File.ReadAllLines(file));
        // The search starts one level above the Logs folder, so a file that escaped through "../"
        // would be counted too.
        Assert.Single(Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void QueuedWritesFromManyThreadsStayWholeAndInOrderPerThread()
    {
        using var temp = new TempFolder();
        var writer = new LogManager.KvLogWriter("q", false, temp.Path, true);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The long tail makes a torn or mixed line easy to detect, and the thread and line
                // numbers let the order be checked afterwards.
                writer.WriteLog($"t{t} line {i:D4} " + new string('x', 200));
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        writer.Destroy();

        var lines = System.IO.File.ReadAllLines(Directory.GetFiles(temp.Path).Single());
        Assert.Equal(2000, lines.Length);
        for (var t = 0; t < 4; t++)
        {
            // Lines of different threads may interleave freely, so order is compared within one
            // thread at a time.
            var mine = lines.Where(l => l.StartsWith($"t{t} ")).ToList();
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"t{t} line {i:D4} " + new string('x', 200)), mine);
        }
    }

    [Fact]
    public void AppendsUnlessRewriteAndClearEmptiesOnlyRewriteFiles()
    {
        using var temp = new TempFolder();
        var first = new LogManager.KvLogWriter("u", false, temp.Path, false);
        first.WriteLog("a");
        // Has no effect on an appending writer: "a" is still in the file at the end.
        first.ClearLog();
        first.Destroy();
        var second = new LogManager.KvLogWriter("u", false, temp.Path, false);
        second.WriteLog("b");
        second.Destroy();
        var file = Directory.GetFiles(temp.Path).Single();
        Assert.Equal(new[] { "a", "b" }, System.IO.File.ReadAllLines(file));

        // Same user and folder, hence the same file. Opening it for rewriting and then calling
        // ClearLog must between them remove "a", "b" and "c", leaving only what is written
        // afterwards.
        var rewrite = new LogManager.KvLogWriter("u", true, temp.Path, true);
        rewrite.WriteLog("c");
        rewrite.ClearLog();
        rewrite.WriteLog("d");
        rewrite.Destroy();
        Assert.Equal(new[] { "d" }, System.IO.File.ReadAllLines(file));
    }
}
