using System.Text.RegularExpressions;

namespace Kelvarn;

public static partial class LogHelper
{
    // Channel login credentials: their values never go into a log line (nor so into an error report).
    private static readonly string[] SecretKeys = ["serverSign", "openKey", "pfkey"];

    private static readonly Regex SecretValue = new(
        "(?<key>\"?(?:serverSign|openKey|pfkey)\"?\\s*[:=]\\s*)(?<value>\"(?:[^\"\\\\]|\\\\.)*\"|[^\\s,;&}\\]\"]+)",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The text with the values of "serverSign", "openKey" and "pfkey" replaced by ***; the rest stays.</summary>
    public static string MaskSecrets(string text)
    {
        var any = false;
        foreach (var key in SecretKeys)
        {
            any |= text.Contains(key, StringComparison.OrdinalIgnoreCase);
        }
        if (!any)
        {
            return text;
        }
        return SecretValue.Replace(text, m => m.Groups["key"].Value + (m.Groups["value"].Value.StartsWith('"') ? "\"***\"" : "***"));
    }

    private static object? Masked(object? message) => message is string text ? MaskSecrets(text) : message;
}
