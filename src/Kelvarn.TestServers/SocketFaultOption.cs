using System.Globalization;

namespace Kelvarn.TestServers;

/// <summary>
/// A fault of the local login or logic server given on the command line, "SERVER:ROUTE=FAULT": "login:connect=" or
/// "logic:connect=" with "refuse", "close" or "silence"; "logic:REQUEST=silence" (that request is never answered);
/// "logic:tryScene=scene:ID" (the player is placed in scene ID); "logic:aoi=KINDS" (the hero's surroundings also
/// send deaths, revivals, removals, a large add batch, a throne and a jump: <see cref="LogicServer.TryParseAoiEvents"/>);
/// "logic:restart=SECONDS" (the server restarts on its port that long after the first "enterComplete").
/// </summary>
public sealed record SocketFaultOption(string Server, string Route, string Fault)
{
    public const string ConnectRoute = "connect";

    public const string AoiRoute = "aoi";

    public const string RestartRoute = "restart";

    /// <summary>Whether the text names the login or the logic server, so that this parser is the one to use.</summary>
    public static bool Names(string text) => text.StartsWith("login:", StringComparison.Ordinal) || text.StartsWith("logic:", StringComparison.Ordinal);

    public static bool TryParse(string text, out SocketFaultOption? option, out string? error)
    {
        option = null;
        var colon = text.IndexOf(':');
        var eq = text.IndexOf('=');
        if (!Names(text) || colon <= 0 || eq < colon + 2 || eq == text.Length - 1)
        {
            error = "a local fault reads SERVER:ROUTE=FAULT, not \"" + text + "\"";
            return false;
        }

        var parsed = new SocketFaultOption(text[..colon], text[(colon + 1)..eq], text[(eq + 1)..]);
        var valid = parsed.Route == ConnectRoute
            ? parsed.ConnectFault() is not null
            : parsed.Server == "logic" && (parsed.Fault == "silence" || (parsed.Route == "tryScene" && parsed.SceneId() is not null)
                || (parsed.Route == AoiRoute && LogicServer.TryParseAoiEvents(parsed.Fault, out _))
                || (parsed.Route == RestartRoute && parsed.RestartSeconds() is not null));
        if (!valid)
        {
            error = "unknown local fault \"" + parsed.Fault + "\" in " + parsed.Server + ":" + parsed.Route
                + " (connect: refuse, close or silence; a logic request: silence; logic tryScene: scene:ID; logic aoi: deaths, revivals, removals, burst, crowd, thrones, jumps; logic restart: seconds)";
            return false;
        }

        option = parsed;
        error = null;
        return true;
    }

    /// <summary>Sets the fault on the server it names.</summary>
    public void ApplyTo(LocalServers servers)
    {
        if (Route == ConnectRoute)
        {
            var fault = ConnectFault()!.Value;
            if (Server == "login")
            {
                servers.Login.ConnectFault = fault;
            }
            else
            {
                servers.Logic.ConnectFault = fault;
            }
        }
        else if (Server == "logic" && Route == AoiRoute && LogicServer.TryParseAoiEvents(Fault, out var kinds))
        {
            servers.Logic.AoiEvents |= kinds;
        }
        else if (Server == "logic" && Route == RestartRoute && RestartSeconds() is { } seconds)
        {
            servers.Logic.RestartAfterEnterSeconds = seconds;
        }
        else if (SceneId() is { } scene)
        {
            servers.Logic.TrySceneId = scene;
        }
        else
        {
            servers.Logic.SilentRequests = [.. servers.Logic.SilentRequests, Route];
        }
    }

    private ConnectFault? ConnectFault() => Fault switch
    {
        "refuse" => TestServers.ConnectFault.Refuse,
        "close" => TestServers.ConnectFault.Close,
        "silence" => TestServers.ConnectFault.Silence,
        _ => null,
    };

    private float? RestartSeconds() =>
        float.TryParse(Fault, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f ? seconds : null;

    private int? SceneId() =>
        Fault.StartsWith("scene:", StringComparison.Ordinal)
        && int.TryParse(Fault.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
}
