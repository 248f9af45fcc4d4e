using System.Text;

namespace Kelvarn.TestServers;

/// <summary>The fields of a decrypted login token "{0}@{1}:{2}#{3}&amp;{4}${5};{6}", each Base64 of ASCII text.</summary>
public sealed record LoginToken(string User, string Door, string Timestamp, string ServerSign, string ChannelId, string ChannelKey, string Extra)
{
    private static readonly char[] Separators = { '@', ':', '#', '&', '$', ';' };

    public static LoginToken? Parse(string text)
    {
        var parts = new string[7];
        var rest = text;
        for (var i = 0; i < Separators.Length; i++)
        {
            var at = rest.IndexOf(Separators[i], StringComparison.Ordinal);
            if (at < 0)
            {
                return null;
            }
            parts[i] = rest.Substring(0, at);
            rest = rest.Substring(at + 1);
        }
        parts[6] = rest;
        try
        {
            var f = parts.Select(p => Encoding.ASCII.GetString(Convert.FromBase64String(p))).ToArray();
            return new LoginToken(f[0], f[1], f[2], f[3], f[4], f[5], f[6]);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The fields for the log; the sign is a credential and shows as its length only.</summary>
    public string Describe() => "user=" + User + " door=" + Door + " timestamp=" + Timestamp + " sign=***(" + ServerSign.Length +
        ") channelId=" + ChannelId + " channelKey=" + ChannelKey + " extra=" + Extra;
}
