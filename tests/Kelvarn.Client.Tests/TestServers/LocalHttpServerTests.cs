/*
 * Tests the local HTTP server over loopback connections: ranges, validators, method checks and the
 * faults set on its routes. Serve maps a file route that knows one 100-byte file and a POST route,
 * and Get sends a single request with its own client. A fault is set on the object that Route
 * returns, before the request that should meet it. The fault option tests at the end need no
 * server: they parse text and, where it is valid, apply it to a bare route.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.TestServers;

public class LocalHttpServerTests
{
    /// <summary>
    /// Byte i holds the value i, so a slice of the body shows the offset it was taken from.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    /// <summary>
    /// A handler that returns null leads to a 404. The route mapped without a method takes GET and
    /// HEAD, the other only POST. The caller disposes the server.
    /// </summary>
    private static LocalHttpServer Serve()
    {
        var server = new LocalHttpServer("test");
        server.Map("/files/", r => r.Path == "/files/data.bin" ? HttpResource.Of(Data, r.Path) : null);
        server.Map("/api/post", _ => HttpResource.Of("{}"u8.ToArray(), ".json"), "POST");
        return server;
    }

    private static HttpClient Client() => new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The setup callback changes the request before it is sent. SendAsync here buffers the whole
    /// body before it returns, so the response stays readable after the client is disposed. The
    /// leading slash is trimmed because BaseUrl ends with one.
    /// </summary>
    private static async Task<HttpResponseMessage> Get(LocalHttpServer server, string path, Action<HttpRequestMessage>? setup = null,
        HttpMethod? method = null)
    {
        using var client = Client();
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, server.BaseUrl + path.TrimStart('/'));
        setup?.Invoke(request);
        return await client.SendAsync(request);
    }

    /// <summary>
    /// from and count name the expected slice of Data. "bytes=-5" means the last five bytes, an end
    /// past the file is cut to 99, and a start at 100 is already outside, hence 416. Several ranges
    /// or an unknown unit are ignored and get the whole body.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 206, 10, 10, "bytes 10-19/100")]
    [InlineData("bytes=90-", 206, 90, 10, "bytes 90-99/100")]
    [InlineData("bytes=-5", 206, 95, 5, "bytes 95-99/100")]
    [InlineData("bytes=95-500", 206, 95, 5, "bytes 95-99/100")]
    [InlineData("bytes=100-", 416, 0, 0, "bytes */100")]
    [InlineData("bytes=0-0,5-6", 200, 0, 100, null)]
    [InlineData("items=1-2", 200, 0, 100, null)]
    public async Task RangesAnswerWithTheirPartOrTheWholeBodyOr416(string range, int status, int from, int count, string? contentRange)
    {
        using var server = Serve();
        // Added without validation, so that the text reaches the server just as the row spells it.
        using var response = await Get(server, "/files/data.bin", r => r.Headers.TryAddWithoutValidation("Range", range));
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(Data.Skip(from).Take(count), body);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        // A missing Content-Range header reads as null, which the rows with status 200 expect.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null);
        Assert.Equal("Range: " + range, "Range: " + server.Requests.Single().Header("range"));
    }

    [Fact]
    public async Task HeadAnswersTheHeadersOfAGetWithoutABody()
    {
        using var server = Serve();
        // A raw socket shows every byte sent, whereas HttpClient would not hand over a body that
        // wrongly followed a HEAD.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HEAD /files/data.bin HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream);
        // This read ends only when the server closes the connection, which the request does not
        // ask for, so the wait is bounded.
        var all = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 200 OK", all);
        Assert.Contains("Content-Length: 100\r\n", all);
        Assert.Contains("Content-Type: application/octet-stream\r\n", all);
        // The text ends with the blank line after the headers, so no body followed although 100
        // bytes were announced.
        Assert.EndsWith("\r\n\r\n", all);
    }

    [Fact]
    public async Task ValidatorsAnswer304AndAStaleIfRangeGetsTheWholeBody()
    {
        using var server = Serve();
        using var first = await Get(server, "/files/data.bin");
        var etag = first.Headers.ETag!;
        Assert.NotNull(first.Content.Headers.LastModified);

        using var again = await Get(server, "/files/data.bin", r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);

        // The If-Range tag does not match the file, so the range must be dropped: a client that
        // joined this part to an older first half would get a corrupt file.
        using var stale = await Get(server, "/files/data.bin", r =>
        {
            r.Headers.Range = new RangeHeaderValue(50, null);
            // The double quotes are part of an entity tag, and the constructor throws without
            // them.
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        });
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(100, (await stale.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task UnmappedPathsAre404AndOtherMethods405WithAllow()
    {
        using var server = Serve();
        using var missing = await Get(server, "/files/none.bin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        using var post = await Get(server, "/files/data.bin", method: HttpMethod.Post);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // HEAD is allowed along with GET although the route was mapped without naming a method.
        Assert.Equal("GET, HEAD", string.Join(", ", post.Content.Headers.Allow));
        using var get = await Get(server, "/api/post");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal("application/json", (await Get(server, "/api/post", method: HttpMethod.Post)).Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task AFaultLimitedToOneRequestFailsOnceThenServes()
    {
        using var server = Serve();
        var route = server.Route("/files/");
        route.Status = 500;
        // The count is used up by the first request, so the second one is served normally.
        route.Times = 1;
        using var failed = await Get(server, "/files/data.bin");
        using var served = await Get(server, "/files/data.bin");
        Assert.Equal((HttpStatusCode.InternalServerError, HttpStatusCode.OK), (failed.StatusCode, served.StatusCode));
    }

    [Fact]
    public async Task ACutBodyClosesEarlyAfterAnnouncingTheFullLength()
    {
        using var server = Serve();
        // A fault can be set on a full path below the mapped prefix, not only on the prefix
        // itself.
        server.Route("/files/data.bin").CutAfter = 40;
        using var client = Client();
        // Returns once the headers are in. With the default option the cut would already throw
        // here, and the announced length could not be checked.
        using var response = await client.GetAsync(server.BaseUrl + "files/data.bin", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        // The copy throws when the connection closes 60 bytes short; the 40 bytes that arrived are
        // in the memory stream by then.
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(got));
        Assert.Equal(Data.Take(40), got.ToArray());
        Assert.Contains(server.Log.Lines, l => l.Contains("cut after 40 of 100"));
    }

    [Fact]
    public async Task IgnoringRangeAnswersTheWholeBodyWith200()
    {
        using var server = Serve();
        server.Route("/files/data.bin").IgnoreRange = true;
        using var response = await Get(server, "/files/data.bin", r => r.Headers.Range = new RangeHeaderValue(50, null));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Data, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AStallSendsItsFirstBytesThenHoldsTheConnectionOpen()
    {
        using var server = Serve();
        var route = server.Route("/files/data.bin");
        route.StallAfter = 30;
        // Far longer than the waits below, so the stall cannot run out during the test.
        route.StallFor = TimeSpan.FromSeconds(30);
        using var client = Client();
        using var response = await client.GetAsync(server.BaseUrl + "files/data.bin", HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[100];
        var read = 0;
        // One read may return fewer bytes than asked for, so the loop collects until the 30 bytes
        // are there.
        while (read < 30)
        {
            read += await stream.ReadAsync(buffer.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        }
        // The read must still be pending after 300 ms, so WhenAny returns the delay. A closed
        // connection would complete the read or fail it, and WhenAny would return that instead.
        var more = stream.ReadAsync(buffer.AsMemory(read)).AsTask();
        Assert.NotSame(more, await Task.WhenAny(more, Task.Delay(300)));
        Assert.Equal(1, server.MaxInFlight);
    }

    /// <summary>
    /// The text names the server, the route and then one or more faults split by commas. What a row
    /// does not name keeps the new route's default: status 200, no delay, no cut and no limit on
    /// the times.
    /// </summary>
    [Theory]
    [InlineData("central:md5=500", "central", "md5", 500, 0, null, false, null)]
    [InlineData("content:/Resources/=cut:4096,times:1", "content", "/Resources/", 200, 0, 4096L, false, 1)]
    [InlineData("content:/a.bin=norange,delay:250", "content", "/a.bin", 200, 250, null, true, null)]
    public void FaultOptionsSetTheirRoute(string text, string server, string route, int status, int delayMs, long? cut, bool noRange, int? times)
    {
        Assert.True(HttpFaultOption.TryParse(text, out var option, out var error), error);
        var target = new HttpRoute();
        Assert.True(option!.ApplyTo(target, out _));
        Assert.Equal((server, route), (option.Server, option.Route));
        Assert.Equal((status, delayMs, cut, noRange, times),
            (target.Status, (int)target.Delay.TotalMilliseconds, target.CutAfter, target.IgnoreRange, target.Times));
    }

    /// <summary>
    /// The rows lack a route's fault or the route itself, use an unknown word, or give a number
    /// that is not accepted as a status.
    /// </summary>
    [Theory]
    [InlineData("central")]
    [InlineData("central:md5")]
    [InlineData("central:md5=teapot")]
    [InlineData("central:md5=42")]
    public void BadFaultOptionsAreRefusedWithAReason(string text)
    {
        Assert.False(HttpFaultOption.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
