/*
 * Resolves the language id and caches it in a static field. GetLangId tries the cache, then the
 * stored preference, then the platform's "appRegion"; SetLangId stores a choice and empties the
 * cache, so the next read resolves again.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The client's language (region) id: the player's stored choice, else the build's region.</summary>
public static class LangVersionHelper
{
    public static string LangId = string.Empty;
    public static string LangPath = string.Empty;
    public static string localCacheKey = "appRegion_local_set";

    public static string GetLangId()
    {
        if (!string.IsNullOrEmpty(LangId))
        {
            return LangId;
        }

        var id = Preferences.GetString(localCacheKey, string.Empty);
        if (string.IsNullOrEmpty(id))
        {
            id = ShellServices.Platform.GetAppParam("appRegion").ToUpperInvariant();
        }

        LangId = id;
        // Reached only when the cache was empty. An empty id does not count as cached, so the next
        // call resolves again.
        ShellServices.App.CreateLangSdDic(id);
        return id;
    }

    public static bool SetLangId(string langId)
    {
        Preferences.SetString(localCacheKey, (langId ?? string.Empty).ToUpperInvariant());
        ClearLangId();
        return true;
    }

    public static void ClearLangId() => LangId = string.Empty;

    public static bool IsCanSetLangId(string langId) => true;

    public static bool IsCNAppRegion() => ShellServices.Platform.GetAppParam("appRegion").ToUpperInvariant() == "CN";

    public static bool IsLangTypeDispose()
    {
        var id = GetLangId();
        return !string.IsNullOrEmpty(id) && id != "CN";
    }

    public static string GetLangPath(string path)
    {
        if (!IsLangTypeDispose())
        {
            return path;
        }

        // With id "EN" and path "ui/a.png" the candidate is "EN/ui/a.png", and the folder tested
        // ends in "/Res/EN/ui". Only the folder is tested, not the file itself.
        var candidate = GetLangId() + "/" + path;
        if (!string.IsNullOrEmpty(path))
        {
            var slash = candidate.LastIndexOf('/');
            if (Directory.Exists(Application.DataPath + "/Res/" + candidate[..slash]))
            {
                return candidate;
            }
        }

        return path;
    }
}
