using System.Collections.Concurrent;
using System.Globalization;

namespace Kelvarn;

/// <summary>
/// The address key of an asset path: the key under which the bundle manifest lists the asset's bundle. The
/// content tool derives its keys through this same code, so the client and the tool cannot disagree.
/// </summary>
public partial class ResLoaderMgr
{
    /// <summary>The extension of a scene file.</summary>
    public const string SCENE_EXTENSION = ".scene";

    private static readonly CultureInfo sKeyCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>File extension (lower case) to its address code.</summary>
    public static readonly IReadOnlyDictionary<string, string> mExtensionDic = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [".png"] = "=a", [".jpg"] = "=b", [".mat"] = "=c",
        [".fbx"] = "=d", [".txt"] = "=e", [".bytes"] = "=f",
        [".asset"] = "=g", [".exr"] = "=h", [SCENE_EXTENSION] = "=i",
        [".shader"] = "=j", [".font"] = "=k", [".shadervariants"] = "=l",
        [".cginc"] = "=m", [".hlsl"] = "=n", [".prefab"] = "=o",
        [".mp3"] = "=p", [".anim"] = "=q", [".controller"] = "=r",
        [".lighting"] = "=s", [".cubemap"] = "=t", [".ttf"] = "=u",
        [".tga"] = "=v", [".xml"] = "=w", [".psd"] = "=x",
        [".bmp"] = "=y", [".fontsettings"] = "=z", [".mp4"] = "=az",
    };

    // Never emptied: a path keeps its key for the whole run. Concurrent because the content tool builds in parallel.
    private static readonly ConcurrentDictionary<string, string> mAddressNameDic = new(StringComparer.Ordinal);

    /// <summary>The address key of <paramref name="assetName"/>; the rule is idempotent on keys.</summary>
    public static string GetConvertAddressName(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (mAddressNameDic.TryGetValue(assetName, out var known))
        {
            return known;
        }
        var key = ConvertAddressName(assetName);
        mAddressNameDic.TryAdd(assetName, key);
        return key;
    }

    private static string ConvertAddressName(string assetName)
    {
        var result = assetName;
        var extension = ExtensionOf(assetName);
        if (extension.Length > 0 && mExtensionDic.TryGetValue(extension.ToLower(sKeyCulture), out var code))
        {
            result = result.Replace(extension, code, StringComparison.Ordinal);
        }
        return result.ToLower(sKeyCulture).Replace(" ", "_", StringComparison.Ordinal);
    }

    /// <summary>The text from the last "." of the last path element, dot included; empty when that element has none.</summary>
    private static string ExtensionOf(string path)
    {
        var elementStart = path.LastIndexOfAny(['/', '\\']) + 1;
        var dot = path.LastIndexOf('.');
        return dot >= elementStart ? path[dot..] : string.Empty;
    }
}
