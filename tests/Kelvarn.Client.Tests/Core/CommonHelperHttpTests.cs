/*
 * Runs CommonHelper's HTTP readers against a loopback server. The awaitable readers go through
 * RunOnMainLoop, which is given the host along with the call, while the blocking ones are called
 * straight from the test with no frame stepped. A failed read gives null and one log message that
 * ends in the cause: a warning from the awaitable readers, an error from the blocking one. The
 * last test checks that a raw engine operation can be awaited through the helper's awaiter.
 */
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using static Kelvarn.Client.Tests.Core.MainLoopReads;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because HTTP_TIMEOUT and the engine log are shared by the whole process.
/// </summary>
[Collection("Engine")]
public class CommonHelperHttpTests
{
    [Fact]
    public void TextAndBytesComeFromTheServer()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        // The body starts with the UTF-8 byte order mark, and the expected text has none, so the
        // text readers must strip it.
        server.Serve("/a.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("hello 世界")]);
        server.Serve("/b.bin", [1, 2, 3]);

        Assert.Equal("hello 世界", RunOnMainLoop(host, () => CommonHelper.GetHttpTextFile(server.BaseUrl + "/a.txt")));
        Assert.Equal(new byte[] { 1, 2, 3 }, RunOnMainLoop(host, () => CommonHelper.GetHttpBytesFile(server.BaseUrl + "/b.bin")));
        Assert.Equal("hello 世界", RunOnMainLoop(host, () => CommonHelper.ReadTxtFile(server.BaseUrl + "/a.txt")));
    }

    [Fact]
    public void NotFoundGivesNullAndOneWarning()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var url = server.BaseUrl + "/missing.txt";

        Assert.Null(RunOnMainLoop(host, () => CommonHelper.GetHttpTextFile(url)));
        // One more frame gives a late second message the chance to arrive before the counts are
        // taken.
        host.Step();

        // The prefix count catches a second warning for this address whatever its cause, and the
        // exact count then pins the status line as that cause.
        Assert.Equal(1, log.CountStartingWith("Can not read file " + url + ". ", LogType.Warning));
        Assert.Equal(1, log.Count("Can not read file " + url + ". HTTP/1.1 404 Not Found", LogType.Warning));
        Assert.Equal(0, log.CountStartingWith("Can not read file", LogType.Error));
    }

    [Fact]
    public void ASilentServerEndsWithTheTimeOutAsTheErrorText()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The timeout is static, so the old value is put back in the finally block even when an
        // assertion fails. Otherwise later reads in the process would keep the short one.
        var saved = CommonHelper.HTTP_TIMEOUT;
        CommonHelper.HTTP_TIMEOUT = 1;
        try
        {
            var url = server.BaseUrl + "/silent";
            Assert.Null(RunOnMainLoop(host, () => CommonHelper.GetHttpBytesFile(url)));
            Assert.Equal(1, log.Count("Can not read file " + url + ". Request timeout", LogType.Warning));

            // The blocking read needs no frames at all.
            Assert.Null(CommonHelper.ReadBinFile(url));
            host.Step();
            // The text is the same as for the awaitable read, so the log type alone tells the two
            // apart.
            Assert.Equal(1, log.Count("Can not read file " + url + ". Request timeout", LogType.Error));
        }
        finally
        {
            CommonHelper.HTTP_TIMEOUT = saved;
        }
    }

    [Fact]
    public void TheBlockingReadWorksWithoutAnyFrame()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        server.Serve("/p.txt", Encoding.UTF8.GetBytes("packaged"));

        Assert.Equal("packaged", Encoding.UTF8.GetString(CommonHelper.ReadBinFile(server.BaseUrl + "/p.txt")!));
        // The hash is taken over the downloaded body, so it equals the hash of the same text held
        // in memory.
        Assert.Equal(CommonHelper.GetStringMD5("packaged"), CommonHelper.GetFileMD5(server.BaseUrl + "/p.txt"));
    }

    [Fact]
    public void EngineOperationsAreAwaitableAsTasks()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        server.Serve("/x", [7]);
        var request = WebRequest.Get(server.BaseUrl + "/x");
        var done = false;
        // Success is reported only through the flag. The task is discarded below, so if the await
        // throws, done stays false and the bounded wait fails the test.
        async Task Wait()
        {
            await new AwaitableOperation(request.SendWebRequest());
            done = true;
        }
        // Posting makes the request start on the main thread, not on the test's own call path.
        MainThread.Post(() => _ = Wait());
        Assert.True(host.RunUntilWithWorkers(() => done, 3000, 5));
        Assert.Equal(new byte[] { 7 }, request.Bytes);
        request.Dispose();
    }

    // Routes an await through the helper's awaiter rather than the operation's own.
    private readonly struct AwaitableOperation(AsyncOperation operation)
    {
        public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => ExtensionHelper.GetAwaiter(operation);
    }
}
