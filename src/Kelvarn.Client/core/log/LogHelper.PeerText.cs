using System.Globalization;
using System.Text;

namespace Kelvarn;

public static partial class LogHelper
{
    /// <summary>Characters of a peer's text kept in a log line.</summary>
    public const int MAX_PEER_TEXT = 200;

    /// <summary>
    /// A peer's text made safe for one log line: control characters escaped as \xNN and the text cut to
    /// <see cref="MAX_PEER_TEXT"/> characters, with the full length noted when cut.
    /// </summary>
    public static string PeerText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var kept = Math.Min(text.Length, MAX_PEER_TEXT);
        var result = new StringBuilder(kept + 32);
        for (var i = 0; i < kept; i++)
        {
            var c = text[i];
            if (c < ' ' || c == '\x7f' || c == '\\')
            {
                result.Append('\\').Append('x').Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                result.Append(c);
            }
        }
        if (kept < text.Length)
        {
            result.Append("...(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        }
        return result.ToString();
    }
}
