using System.Net.Sockets;

namespace Kelvarn;

/// <summary>Chooses the address family and address of a server before its socket is made.</summary>
public static class CompatibilityIP
{
    /// <summary>The platform's answer for a host: the host, "&amp;&amp;", then "ipv4" or "ipv6".</summary>
    public static string GetIPv6(string host, string port) => host + "&&ipv4";

    public static void GetIpType(string serverIp, string serverPort, out string newServerIp, out AddressFamily newServerAddressFamily)
    {
        newServerAddressFamily = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            Choose(GetIPv6(serverIp, serverPort), ref newServerIp, ref newServerAddressFamily);
        }
        catch (Exception e)
        {
            LogHelper.Error(e.Message);
            newServerAddressFamily = AddressFamily.InterNetwork;
            newServerIp = serverIp;
        }
    }

    internal static void Choose(string? answer, ref string newServerIp, ref AddressFamily family)
    {
        if (string.IsNullOrEmpty(answer))
        {
            return;
        }
        var parts = answer.Split("&&");
        if (parts.Length >= 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            family = AddressFamily.InterNetworkV6;
        }
    }
}
