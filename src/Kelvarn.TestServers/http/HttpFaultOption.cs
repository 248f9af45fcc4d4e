using System.Globalization;

namespace Kelvarn.TestServers;

/// <summary>
/// A fault given on the command line, "SERVER:ROUTE=FAULT[,FAULT...]", for example "central:md5=500" or
/// "central:/static/server/=delay:3000,times:1". FAULT is a status code, "delay:MS", "cut:BYTES",
/// "stall:BYTES", "stallfor:MS", "norange", "rangefrom:BYTE", "garble" (wrong bytes), "gzip" (sent gzip-encoded) or "times:N"; ROUTE is a path (a folder when it ends with "/") or a
/// name the server knows.
/// </summary>
public sealed record HttpFaultOption(string Server, string Route, string Faults)
{
    public static bool TryParse(string text, out HttpFaultOption? option, out string? error)
    {
        option = null;
        var colon = text.IndexOf(':');
        var eq = text.IndexOf('=');
        if (colon <= 0 || eq < colon + 2 || eq == text.Length - 1)
        {
            error = "a local fault reads SERVER:ROUTE=FAULT, not \"" + text + "\"";
            return false;
        }

        option = new HttpFaultOption(text[..colon], text[(colon + 1)..eq], text[(eq + 1)..]);
        var probe = new HttpRoute();
        return option.ApplyTo(probe, out error);
    }

    /// <summary>Sets the faults on <paramref name="route"/>; false with the reason for a fault it does not know.</summary>
    public bool ApplyTo(HttpRoute route, out string? error)
    {
        foreach (var part in Faults.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var name = colon < 0 ? part : part[..colon];
            var value = colon < 0 ? string.Empty : part[(colon + 1)..];
            long number = 0;
            var hasNumber = long.TryParse(colon < 0 ? part : value, NumberStyles.None, CultureInfo.InvariantCulture, out number);
            switch (name)
            {
                case "norange":
                    route.IgnoreRange = true;
                    continue;
                case "rangefrom" when hasNumber:
                    route.RangeFrom = number;
                    continue;
                case "garble":
                    route.Garble = true;
                    continue;
                case "gzip":
                    route.GzipEncoding = true;
                    continue;
                case "delay" when hasNumber:
                    route.Delay = TimeSpan.FromMilliseconds(number);
                    continue;
                case "cut" when hasNumber:
                    route.CutAfter = number;
                    continue;
                case "stall" when hasNumber:
                    route.StallAfter = number;
                    continue;
                case "stallfor" when hasNumber:
                    route.StallFor = TimeSpan.FromMilliseconds(number);
                    continue;
                case "times" when hasNumber && number <= int.MaxValue:
                    route.Times = (int)number;
                    continue;
            }

            if (colon < 0 && hasNumber && number is >= 100 and <= 599)
            {
                route.Status = (int)number;
                continue;
            }

            error = "unknown local fault \"" + part + "\" in " + Server + ":" + Route;
            return false;
        }

        error = null;
        return true;
    }
}
