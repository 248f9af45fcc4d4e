using System.Globalization;
using System.Text.Json;

namespace Kelvarn.Game;

/// <summary>Hint texts by message code, loaded from the hint files of the label "msgConfig".</summary>
public class LangManager : KvSingleton<LangManager>
{
    public const string HintLabel = "msgConfig";
    private const string NotFound = "unknown message code: #{0}";

    private readonly Dictionary<int, string> mHints = new();

    public int Count => mHints.Count;

    public Task DoLoad() => LoadAllHint();

    public void ReLoad() => _ = LoadAllHint();

    public Task LoadAllHint()
    {
        mHints.Clear();
        return ShellServices.Resources.LoadTextAssetsAsync(HintLabel, OnHintsLoaded);
    }

    /// <summary>The hint table has a text for the code (it is empty until the hint files are loaded).</summary>
    public bool HasText(int msgCode) => mHints.ContainsKey(msgCode);

    public string GetText(int msgCode) =>
        mHints.TryGetValue(msgCode, out var text) ? text : string.Format(CultureInfo.InvariantCulture, NotFound, msgCode);

    public string GetTextFormat(int msgCode, params object?[] args)
    {
        if (!mHints.TryGetValue(msgCode, out var text))
        {
            return string.Format(CultureInfo.InvariantCulture, NotFound, msgCode);
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            LogHelper.Warning("hint text of code " + msgCode + " does not take its arguments");
            return text;
        }
    }

    public bool IsSucc(int msgCode) => msgCode == MessageCode.SUCCESS;

    private void OnHintsLoaded(IReadOnlyList<KeyValuePair<string, string>> assets)
    {
        foreach (var name in ResourceDefine.hintDefines)
        {
            LogHelper.Info(name);
            var text = Find(assets, LangVariant(name, LangVersionHelper.GetLangId())) ?? Find(assets, name);

            if (string.IsNullOrEmpty(text))
            {
                LogHelper.Warning("load hint file error: strLine null " + name);
                return;
            }

            JsonDocument? doc;
            try
            {
                doc = JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                doc = null;
            }

            using (doc)
            {
                if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.EnumerateObject().Any())
                {
                    LogHelper.Warning("load hint file error: " + name);
                    continue;
                }

                // Members in file order; repeated names are all seen, so the first text of a code wins.
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    if (member.Name == KeyValueConfigComment)
                    {
                        continue;
                    }

                    // A member that is no plain code or no text is skipped: the rest of the file still loads.
                    if (!IsPlainDecimal(member.Name) || !int.TryParse(member.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
                    {
                        LogHelper.Warning("hint member is not a message code: " + member.Name);
                        continue;
                    }

                    if (member.Value.ValueKind != JsonValueKind.String)
                    {
                        LogHelper.Warning("hint member is not a text: " + member.Name);
                        continue;
                    }

                    if (code == 0)
                    {
                        continue;
                    }

                    if (!mHints.TryAdd(code, member.Value.GetString()!))
                    {
                        LogHelper.Warning("repeat message code: " + member.Name);
                    }
                }
            }
        }
    }

    private const string KeyValueConfigComment = "--";

    /// <summary>
    /// The hint file of a language: "main" carries the default (English) texts, "main_CN" those of the CN region;
    /// a language without a file of its own reads the default one.
    /// </summary>
    public static string LangVariant(string name, string langId) => string.IsNullOrEmpty(langId) ? name : name + "_" + langId;

    private static string? Find(IReadOnlyList<KeyValuePair<string, string>> assets, string name)
    {
        foreach (var asset in assets)
        {
            if (asset.Key == name)
            {
                return asset.Value;
            }
        }
        return null;
    }

    private static bool IsPlainDecimal(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }

        return true;
    }
}
