/*
 * Exercises WebRequest against a local HTTP server, a mute server and files on disk. Typically a
 * request is configured, then sent, and RunUntilDone drives the HeadlessHost until IsDone, after
 * which result, error and body are read. FetchBlocking is the exception and runs without a host.
 * Two nested DownloadHandler subclasses play the part of user code: one records chunks and can
 * refuse them, the other throws on completion. Servers and hosts are declared before the requests,
 * so using disposal ends the requests first.
 */
using System.Text;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Completion depends on the host being run, so waiting on IsDone alone would not do. A request
    /// that does not finish fails the test with its URL in the message, which tells apart tests
    /// that wait on several requests.
    /// </summary>
    private static void RunUntilDone(HeadlessHost host, WebRequest request) =>
        Assert.True(host.RunUntilWithWorkers(() => request.IsDone, 2000, 5), "request did not finish: " + request.Url);

    /// <summary>
    /// The file has 1000 bytes, so the open range starting at 100 covers offsets 100 to 999: 900
    /// bytes, status 206 and a Content-Range of 100-999/1000.
    /// </summary>
    [Fact]
    public void GetWithAByteRangeReturnsThePartialBody()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.BaseUrl + "/file");
        request.SetRequestHeader("Range", "bytes=100-");
        Assert.Same(request, request.SendWebRequest());
        // Sending only starts the request. It must not report completion before the host has run.
        Assert.False(request.IsDone);
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(MiniHttpServer.FileBytes[100..], request.Bytes);
        Assert.Equal("bytes 100-999/1000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(1f, request.Progress);
        Assert.Equal(900, request.DownloadedBytes);
    }

    [Fact]
    public void ACompressedAnswerThatDecodesBeyondTheBodyBoundFailsWithoutHoldingIt()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.BaseUrl + "/gzipbomb");
        // 8 << 20 is 8388608, the number the error text below must quote. The bound applies to the
        // decoded length, not to the compressed bytes on the wire.
        request.MaxBodyLength = 8 << 20;
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("answer longer than 8388608 bytes", request.Error);
        // Bytes may be null or a partial body after the failure. Null counts as length 0, and a
        // partial body must still fit the bound.
        Assert.InRange(request.Bytes?.Length ?? 0, 0, 8 << 20);

        // The default bound refuses it too: 100 MB is more than any answer collected in memory.
        using var plain = WebRequest.Get(server.BaseUrl + "/gzipbomb");
        plain.SendWebRequest();
        RunUntilDone(host, plain);
        Assert.Equal(WebRequestResult.DataProcessingError, plain.Result);
    }

    [Fact]
    public void FormPostSendsUrlEncodedFieldsInOrder()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        // The values are picked for their encoding: in "a b&c=d" the space becomes +, & becomes
        // %26 and = becomes %3D, while the two Chinese characters become six percent-encoded UTF-8
        // bytes. An array of pairs keeps the field order that the body is compared with.
        using var request = WebRequest.Post(server.BaseUrl + "/echo", new[]
        {
            new KeyValuePair<string, string>("login_type", "1"),
            new KeyValuePair<string, string>("account", "a b&c=d"),
            new KeyValuePair<string, string>("ieme", "设备"),
        });
        // Managed thread ids are positive, so -1 makes the last assertion fail as well when
        // Completed is never raised.
        var completedOnThread = -1;
        request.Completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded; charset=utf-8");
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(200, request.ResponseCode);
        // The echo answer is read by line: method, content type, then the body as it was sent.
        var lines = request.Text.Split('\n');
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", lines[1]);
        Assert.Equal("POST", lines[0]);
        Assert.StartsWith("application/x-www-form-urlencoded", lines[1]);
        Assert.Equal("login_type=1&account=a+b%26c%3Dd&ieme=%E8%AE%BE%E5%A4%87", lines[2]);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
    }

    [Fact]
    public void ASilentServerEndsWithATimeOutError()
    {
        using var server = new SilentServer();
        using var host = new HeadlessHost();
        // The server accepts the connection and says nothing, so only the timeout can end this
        // request. No status line ever arrives, hence the response code of 0.
        using var request = WebRequest.Get(server.BaseUrl + "/never");
        request.Timeout = 1;
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void ErrorStatusesAndBadAddressesAreReportedAsErrors()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        // SendWebRequest returns the request itself, so the using variable still owns it. The bad
        // addresses must not throw from Get or SendWebRequest; they end as finished requests
        // carrying an error text.
        using var missing = WebRequest.Get(server.BaseUrl + "/missing").SendWebRequest();
        using var malformed = WebRequest.Get("not a url").SendWebRequest();
        using var ftp = WebRequest.Get("ftp://127.0.0.1/x").SendWebRequest();
        RunUntilDone(host, missing);
        RunUntilDone(host, malformed);
        RunUntilDone(host, ftp);
        // An HTTP error status still delivers its body: Text holds the server's answer while Error
        // holds the status line.
        Assert.True(missing.IsHttpError);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal("nothing here", missing.Text);
        Assert.Equal("Malformed URL", malformed.Error);
        Assert.Equal("Unsupported Protocol", ftp.Error);
    }

    [Fact]
    public void TimeOutCanNeverBeSwitchedOff()
    {
        using var host = new HeadlessHost();
        // This request is never sent; only the property is examined. Zero and negative values both
        // read back as the default instead of meaning "no limit".
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Equal(WebRequest.DefaultTimeout, request.Timeout);
        request.Timeout = 0;
        Assert.Equal(WebRequest.DefaultTimeout, request.Timeout);
        request.Timeout = -5;
        Assert.Equal(WebRequest.DefaultTimeout, request.Timeout);
    }

    [Fact]
    public void AbortEndsARunningRequest()
    {
        using var server = new SilentServer();
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.BaseUrl + "/x").SendWebRequest();
        // A few frames pass between sending and aborting, so the abort meets a request already
        // under way. The exact error text tells it from a timeout, which the silent server could
        // also cause.
        host.RunFrames(2);
        request.Abort();
        RunUntilDone(host, request);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void HeadersWithLineBreaksAreRefused()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        using var request = WebRequest.Get(server.BaseUrl + "/file");
        // A line break in a value would let it add a header line of its own. Refusal is quiet: the
        // setter does not throw and the header stays unset, as the null reads below show.
        request.SetRequestHeader("Range", "bytes=0-9\r\nX-Evil: 1");
        request.SetRequestHeader("Bad Name", "x");
        Assert.Null(request.GetRequestHeader("Range"));
        Assert.Null(request.GetRequestHeader("Bad Name"));
        request.SendWebRequest();
        RunUntilDone(host, request);
        // The refused Range header did not reach the server: a range of 0-9 would have given 206
        // and 10 bytes, not 200 and the whole file.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1000, request.Bytes.Length);
    }

    /// <summary>
    /// Logs the calls it receives in order, so tests can compare sequences. Events is also appended
    /// to from a Completed callback, which puts the handler's calls and the request's own
    /// completion in one list.
    /// </summary>
    private sealed class RecordingHandler : DownloadHandler
    {
        public readonly List<string> Events = new();
        public readonly MemoryStream Received = new();
        public int StopAfter = int.MaxValue;
        /// <summary>
        /// Taken when the handler is constructed, so create it on the thread that runs the host.
        /// </summary>
        public int MainThread = Environment.CurrentManagedThreadId;
        public bool OffMainThread;

        protected internal override bool ReceiveData(byte[] data, int length)
        {
            // The |= makes one call on a wrong thread stick, whatever later calls do.
            OffMainThread |= Environment.CurrentManagedThreadId != MainThread;
            Events.Add("chunk");
            Received.Write(data, 0, length);
            // The count includes the chunk just added. With StopAfter 1 the first call compares 1
            // < 1 and refuses at once; with the default, data is accepted throughout.
            return Events.Count < StopAfter;
        }

        protected internal override void CompleteContent() => Events.Add("complete");
    }

    [Fact]
    public void ADownloadHandlerGetsTheChunksOnTheMainThreadThenCompletion()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        var handler = new RecordingHandler();
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.DownloadHandler = handler;
        request.Completed += _ => handler.Events.Add("done");
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(handler.OffMainThread);
        Assert.Equal(new string('a', 10) + new string('b', 10) + new string('c', 10), Encoding.ASCII.GetString(handler.Received.ToArray()));
        // Chunks are filtered out because their number depends on how the transfer is split. What
        // must hold is that the handler completes before Completed is raised.
        Assert.Equal(["complete", "done"], handler.Events.Where(e => e != "chunk").ToList());
        // The data went to the handler, so the request keeps no copy in Bytes.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void ADownloadHandlerRefusingDataStopsTheTransfer()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        var handler = new RecordingHandler { StopAfter = 1 };
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.DownloadHandler = handler;
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // One chunk and no "complete": after a refusal the handler gets neither further data nor
        // the completion call.
        Assert.Equal(["chunk"], handler.Events);
    }

    [Fact]
    public void AwaitingARequestContinuesOnTheMainThread()
    {
        using var server = new MiniHttpServer();
        using var host = new HeadlessHost();
        string? text = null;
        var threadOk = false;
        var mainThread = Environment.CurrentManagedThreadId;
        // Returning void lets the method be posted as a plain callback while it still awaits
        // inside.
        async void Fetch()
        {
            using var request = WebRequest.Get(server.BaseUrl + "/echo");
            await request.SendWebRequest();
            threadOk = Environment.CurrentManagedThreadId == mainThread;
            // Set last, because the wait below ends as soon as text is non-null; threadOk is then
            // already decided.
            text = request.Text;
        }
        MainThread.Post(Fetch);
        Assert.True(host.RunUntilWithWorkers(() => text != null, 2000, 5));
        Assert.True(threadOk);
        Assert.StartsWith("GET\n", text);
    }

    [Fact]
    public void FetchBlockingNeedsNoMainLoop()
    {
        // No HeadlessHost is created here, so the call must finish without frames being run.
        // Timeouts and malformed addresses come back in the returned value instead of being
        // thrown.
        using var server = new MiniHttpServer();
        using var silent = new SilentServer();
        var ok = WebRequest.FetchBlocking(server.BaseUrl + "/file", 5);
        Assert.True(ok.IsSuccess);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal(MiniHttpServer.FileBytes, ok.Bytes);
        var timedOut = WebRequest.FetchBlocking(silent.BaseUrl + "/x", 1);
        Assert.False(timedOut.IsSuccess);
        Assert.Equal("Request timeout", timedOut.Error);
        Assert.Equal("Malformed URL", WebRequest.FetchBlocking("::").Error);
    }

    [Fact]
    public void LocalFilesAreReadThroughFileAddresses()
    {
        using var host = new HeadlessHost();
        var path = System.IO.Path.Combine(host.TemporaryFolder, "local.txt");
        // The first three bytes are the UTF-8 byte order mark. Text must drop it and give "hi",
        // not a string with an invisible first character.
        System.IO.File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri).SendWebRequest();
        using var missing = WebRequest.Get(new Uri(path + ".none").AbsoluteUri).SendWebRequest();
        RunUntilDone(host, request);
        RunUntilDone(host, missing);
        Assert.Equal("hi", request.Text);
        Assert.NotNull(missing.Error);
    }

    /// <summary>
    /// Reading the file to its end does not settle the result. The handler's refusal of the first
    /// chunk must still turn it into a failure, and the chunks already read must not be delivered
    /// afterwards.
    /// </summary>
    [Fact]
    public void ADownloadHandlerRefusingDataOfAFinishedTransferIsStillAFailure()
    {
        using var host = new HeadlessHost();
        var path = System.IO.Path.Combine(host.TemporaryFolder, "big.bin");
        // Several chunks, all read before the main thread hands out the first.
        System.IO.File.WriteAllBytes(path, new byte[200 * 1024]);
        var handler = new RecordingHandler { StopAfter = 1 };
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
        request.DownloadHandler = handler;
        request.SendWebRequest();
        RunUntilDone(host, request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.NotNull(request.Error);
        Assert.Equal(["chunk"], handler.Events);
    }

    /// <summary>
    /// Accepts the data and fails only at the end, so the failure can come from nowhere but the
    /// completion call.
    /// </summary>
    private sealed class FailingCompletionHandler : DownloadHandler
    {
        protected internal override bool ReceiveData(byte[] data, int length) => true;

        protected internal override void CompleteContent() => throw new IOException("disk full");
    }

    [Fact]
    public void ADownloadHandlerFailingToCompleteFailsTheRequest()
    {
        using var host = new HeadlessHost();
        var path = System.IO.Path.Combine(host.TemporaryFolder, "small.bin");
        System.IO.File.WriteAllBytes(path, new byte[10]);
        var logged = new List<string>();
        // A named local function, so the same handler can be removed in the finally block. It
        // keeps exception entries only, leaving out ordinary log lines.
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                logged.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
            request.DownloadHandler = new FailingCompletionHandler();
            request.SendWebRequest();
            RunUntilDone(host, request);
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.NotNull(request.Error);
            // The exception thrown by the handler must not escape through the host's loop. It
            // fails the request, and its message is found in the log.
            Assert.Contains(logged, t => t.Contains("disk full", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
