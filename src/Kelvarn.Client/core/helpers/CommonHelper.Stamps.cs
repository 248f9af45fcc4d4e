using System.Globalization;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>1970-01-01 00:00:00 (no time-zone mark): the origin of the stamps.</summary>
    public static readonly DateTime START_DATETIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Bytes as mebibytes.</summary>
    public static float GetMB(long size) => size * (1f / 1048576f);

    /// <summary>Bytes as kibibytes.</summary>
    public static float GetKB(long size) => size * (1f / 1024f);

    /// <summary>The URL with "?" (or "&amp;" when it has a query) and the current whole Unix seconds, halves rounded to even.</summary>
    public static string GetUrlWithTimestamp(string url) => GetUrlWithTimestamp(url, DateTime.UtcNow);

    internal static string GetUrlWithTimestamp(string url, DateTime utcNow)
    {
        var seconds = Math.Round((utcNow - START_DATETIME).TotalSeconds, MidpointRounding.ToEven);
        var separator = url.Contains('?') ? "&" : "?";
        return url + separator + ((long)seconds).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, the fraction dropped.</summary>
    public static int GetTimeStamp() => (int)(DateTime.UtcNow - START_DATETIME).TotalSeconds;
}
