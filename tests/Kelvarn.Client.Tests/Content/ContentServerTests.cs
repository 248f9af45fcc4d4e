/*
 * Runs the test servers in process and queries them with a real HTTP client. The content server is
 * pointed at the build's server output and checked for whole files, byte ranges, forced faults and
 * unknown paths; the central server is checked for the address it puts in its version file.
 * Request paths have no leading slash because BaseUrl already ends in one.
 */
using System.Net;
using System.Net.Http.Headers;
using Kelvarn.ContentTool;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Content;

public class ContentServerTests
{
    /// <summary>
    /// Shared by the tests; the timeout turns a server that does not answer into a failure instead
    /// of a hang.
    /// </summary>
    private static readonly HttpClient sClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task It_serves_the_built_bundles_and_manifests_with_ranges()
    {
        using var server = new ContentServer(Path.Combine(BuiltContent.Root, ContentLayout.ServerOut));
        var path = "Resources/" + ContentLayout.Platform + "/Res/1/config.bundle";
        var expected = await File.ReadAllBytesAsync(Path.Combine(ContentLayout.ServerRes(BuiltContent.Root, 1), "config.bundle"));
        Assert.Equal(expected, await sClient.GetByteArrayAsync(server.BaseUrl + path));

        var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
        request.Headers.Range = new RangeHeaderValue(4, 9);
        using var partial = await sClient.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        // A range header includes both ends while a C# slice leaves out its end, so bytes 4 to 9
        // are [4..10], six in all.
        Assert.Equal(expected[4..10], await partial.Content.ReadAsByteArrayAsync());

        var manifest = await sClient.GetByteArrayAsync(server.BaseUrl + "Resources/" + ContentLayout.Platform + "/Version/" + ContentLayout.FullManifestName(1));
        Assert.Equal(0x1F, manifest[0]);

        // The file is still there and was served above, so the 503 can come only from the status
        // set on this route.
        server.Route("/" + path).Status = 503;
        using var fault = await sClient.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, fault.StatusCode);
    }

    [Theory]
    [InlineData("Resources/../../etc/passwd")]
    [InlineData("Resources/%2e%2e/%2e%2e/build.json")]
    [InlineData("Resources/Android/Res/1/missing.bundle")]
    [InlineData("")]
    public async Task Paths_outside_the_root_or_missing_are_not_found(string path)
    {
        using var server = new ContentServer(Path.Combine(BuiltContent.Root, ContentLayout.ServerOut));
        using var response = await sClient.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_version_file_names_the_content_server()
    {
        // The version request goes to the central server alone; the CDN address is just text to
        // look for in the reply and is not contacted.
        using var central = new CentralServer(Path.Combine(TestContent.Root, "central")) { CdnUrl = "http://127.0.0.1:1/" };
        var text = await sClient.GetStringAsync(central.BaseUrl + CentralServer.VersionPath("publish").TrimStart('/'));
        Assert.Contains("\"cdn\": \"http://127.0.0.1:1/\"", text, StringComparison.Ordinal);
    }
}
