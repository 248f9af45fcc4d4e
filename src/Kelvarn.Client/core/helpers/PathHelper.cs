/*
 * Supplies folder and server paths as strings joined with forward slashes. Three folders are
 * worked out from Application on first read and then cached, unless a caller sets them first;
 * Reset drops them. The server addresses are rebuilt on each read from cdnURL, which has no
 * default and must be set beforehand.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The client's standard folders, content-server sub-addresses and path joining.</summary>
public static class PathHelper
{
    private static string? insideAppResPath;
    private static string? outsideAppResPath;
    private static string? updatePath;
    private static string? cdnURL;

    /// <summary>
    /// Once read, the value no longer follows Application until it is set again or Reset runs.
    /// </summary>
    public static string InsideAppResPath
    {
        get => insideAppResPath ??= Application.StreamingAssetsPath + "/Bundles";
        set => insideAppResPath = value;
    }

    public static string OutsideAppResPath
    {
        get => outsideAppResPath ??= Application.PersistentDataPath + "/Bundles";
        set => outsideAppResPath = value;
    }

    /// <summary>
    /// Built from the persistent folder directly, so setting OutsideAppResPath does not move it.
    /// </summary>
    public static string UpdatePath
    {
        get => updatePath ??= Application.PersistentDataPath + "/Bundles/Update";
        set => updatePath = value;
    }

    public static string? CdnURL
    {
        get => cdnURL;
        set => cdnURL = value;
    }

    /// <summary>
    /// Ends with a slash on mobile platforms only, which matters when appending a name.
    /// </summary>
    public static string AppHotfixResPath =>
        Application.IsMobilePlatform ? Application.PersistentDataPath + "/" + Application.ProductName + "/" : Application.StreamingAssetsPath;

    public static string AppResPath => Application.StreamingAssetsPath;

    public static string AppResPath4Web => Application.StreamingAssetsPath;

    public static string StreamingAssetPath => Application.StreamingAssetsPath;

    public static string ExternalDataPath => Application.PersistentDataPath;

    /// <summary>The content server's folder of this build's platform.</summary>
    public static string PlatformFolderName => "Android";

    /// <summary>
    /// No slash is inserted after cdnURL, so it must end with one: "cdn/" gives
    /// "cdn/Resources/Android/Res". A null cdnURL adds nothing and leaves a relative path.
    /// </summary>
    public static string serverResFilesRootUrl => cdnURL + "Resources/" + PlatformFolderName + "/Res";

    public static string serverPatchFilesRootUrl => cdnURL + "Resources/" + PlatformFolderName + "/Patch";

    public static string serverVersionFilesRootUrl => cdnURL + "Resources/" + PlatformFolderName + "/Version";

    public static string RegularPath(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Cuts at the last dot only: "a/b.tar.gz" becomes "a/b.tar". Null, empty and dotless strings
    /// come back unchanged.
    /// </summary>
    public static string? RemoveExtension(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return str;
        }
        var dot = str.LastIndexOf('.');
        return dot < 0 ? str : str.Substring(0, dot);
    }

    public static string Combine(string a, string b) => StringHelper.Format("{0}/{1}", a, b);

    public static string Combine(string a, string b, string c) => StringHelper.Format("{0}/{1}/{2}", a, b, c);

    public static string Combine(string a, string b, string c, string d) => StringHelper.Format("{0}/{1}/{2}/{3}", a, b, c, d);

    /// <summary>Forgets the cached folders, for a new application root.</summary>
    internal static void Reset()
    {
        // The folders are computed anew on the next read, but cdnURL stays null until it is set.
        insideAppResPath = null;
        outsideAppResPath = null;
        updatePath = null;
        cdnURL = null;
    }
}
