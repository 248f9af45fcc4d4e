using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>HTTP for the scripts: queued requests answered by the event <see cref="KvEventType.OnHttpResponse"/>, and one blocking fetch.</summary>
public static partial class KvLuaHelper
{
    /// <summary>Seconds the blocking agreement fetch may wait without progress: it holds the main thread.</summary>
    internal static int s_CdnAgreementTimeout = 10;

    public static void HttpGet(int id, string url) => EngineObject.Alive(GlobalContext.httpManager)?.Get(id, url);

    /// <summary>The table's pairs with text keys go as form fields, their values as text.</summary>
    public static void HttpPost(int id, string url, LuaTableRef? table)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (table != null)
        {
            foreach (var (key, value) in table.Pairs<object, object>())
            {
                if (key is string name)
                {
                    form[name] = value is bool b ? (b ? "true" : "false") : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                }
            }
        }
        EngineObject.Alive(GlobalContext.httpManager)?.Post(id, url, form);
    }

    /// <summary>The text at the URL, blocking the caller; a failure, a time-out included, is raised to the caller.</summary>
    public static string GetCdnAgreement(string url)
    {
        var result = WebRequest.FetchBlocking(url, s_CdnAgreementTimeout);
        if (!result.IsSuccess)
        {
            throw new InvalidOperationException("GetCdnAgreement " + url + ": " + result.Error);
        }
        return result.Text;
    }
}
