/*
 * Posts a small JSON report to the configured host each time the launcher link opens. OnOpen
 * starts ReportInfos without awaiting it, so expected network failures end in a logged warning.
 * ReportBody builds the payload from its arguments alone, and LocalIPv4 supplies the address
 * field.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class MsgHandler
{
    public const string REPORT_PATH = "/web/client_api/qq_game/data_report/";

    // The report's own connection settings, so the downloader's process-wide limits stay as they are.
    private static readonly HttpClient s_ReportClient = new(new SocketsHttpHandler { MaxConnectionsPerServer = 500 })
    {
        // Running out of time surfaces as TaskCanceledException, which ReportInfos catches.
        Timeout = TimeSpan.FromMilliseconds(3000),
    };

    /// <summary>One data report for this connection; its failures end the report only.</summary>
    public async Task ReportInfos()
    {
        var host = PlatformSettings.LauncherReportHost;
        if (string.IsNullOrEmpty(host))
        {
            LogHelper.Warning("no launcher data-report host: the report is skipped");
            return;
        }
        // Runs before the first await, so the account and channel are read on the caller's thread.
        var body = ReportBody(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), LocalIPv4(), openID, LogManager.Instance.GetPlatFormChannel());
        try
        {
            // REPORT_PATH starts with a slash, so trailing slashes on the host are cut to avoid a
            // double one.
            using var request = new HttpRequestMessage(HttpMethod.Post, host.TrimEnd('/') + REPORT_PATH)
            {
                Content = new ByteArrayContent(body),
            };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            // Sends the body at once instead of first waiting for a 100 Continue reply.
            request.Headers.ExpectContinue = false;
            using var response = await s_ReportClient.SendAsync(request).ConfigureAwait(false);
            _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // The reply text is discarded; a status outside 200-299 throws here and becomes the
            // warning below.
            response.EnsureSuccessStatusCode();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            LogHelper.Warning("launcher data report failed: " + e.Message);
        }
    }

    /// <summary>The report as indented JSON in UTF-8.</summary>
    public static byte[] ReportBody(long logTime, string userIp, string openId, string channelKey)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before ToArray, since that flushes its buffered text into
        // the stream.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("log_time", logTime);
            w.WriteString("userip", userIp);
            w.WriteString("openid", openId);
            w.WriteString("channelkey", channelKey);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    // The machine's own address from its interfaces, so no name lookup leaves the machine; "" without one.
    private static string LocalIPv4()
    {
        try
        {
            var addresses = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork)
                .ToList();
            var address = addresses.FirstOrDefault(a => !IPAddress.IsLoopback(a)) ?? addresses.FirstOrDefault();
            return address?.ToString() ?? string.Empty;
        }
        catch (NetworkInformationException)
        {
            // An unreadable interface list leaves the field empty and the report still goes out.
            return string.Empty;
        }
    }
}
