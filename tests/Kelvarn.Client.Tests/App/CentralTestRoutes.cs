/*
 * Extends the local central server with short calls for tests: start it, build addresses, script
 * the answer of a path and read back what arrived. A test calls Start first, sets its routes, runs
 * the client and then checks Hits or HitCount, which both read the server's own request list.
 */
using System.Net;
using System.Text;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

/// <summary>Short forms over the local central server for the web tests.</summary>
internal static class CentralTestRoutes
{
    public sealed record Hit(string Method, string Path, string Query, Dictionary<string, string> Form);

    public static CentralServer Start()
    {
        return new CentralServer(Path.Combine(TestContent.Root, "central"));
    }

    /// <summary>The server's address of a path given with its leading "/".</summary>
    public static string Url(this CentralServer server, string path) => server.BaseUrl + path.TrimStart('/');

    /// <summary>The base address without its trailing "/", as the custom address is written.</summary>
    public static string Origin(this CentralServer server) => server.BaseUrl.TrimEnd('/');

    /// <summary>
    /// Writes status, body and delay on each call, so an omitted argument puts that setting back to
    /// 200, no body or no delay instead of keeping an earlier value.
    /// </summary>
    public static void SetRoute(this CentralServer server, string path, int status = 200, string? body = null, int delayMs = 0)
    {
        HttpRoute route = server.Route(path);
        route.Status = status;
        route.Body = body == null ? null : Encoding.UTF8.GetBytes(body);
        route.Delay = TimeSpan.FromMilliseconds(delayMs);
    }

    public static IReadOnlyList<Hit> Hits(this CentralServer server) =>
        server.Requests.Select(r => new Hit(r.Method, r.Path, r.Query, ParseForm(r.Body))).ToArray();

    public static int HitCount(this CentralServer server, string path) => server.Requests.Count(r => r.Path == path);

    private static Dictionary<string, string> ParseForm(string body)
    {
        // Splits on "&" and on the first "=" before decoding, so an encoded separator stays inside
        // its value: "a=x%26y&b" gives a = "x&y" and b = "". A repeated key keeps its last value.
        var form = new Dictionary<string, string>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq >= 0 ? pair[..eq] : pair;
            string value = eq >= 0 ? pair[(eq + 1)..] : string.Empty;
            form[WebUtility.UrlDecode(key)] = WebUtility.UrlDecode(value);
        }
        return form;
    }
}
