using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>An asset folder name.</summary>
    public const string RESHOUSE = "Assets/ResHouse";

    private const string AssetsPrefix = "Assets";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpf", ".tga", ".bmp", ".psd", ".tiff"];

    /// <summary>
    /// The name after the last '/' (either separator); without <paramref name="includeExt"/> the part before its
    /// last '.', or the empty text when the name ends in '.'.
    /// </summary>
    public static string GetFileName(string path, bool includeExt)
    {
        path = StandardizePath(path);
        var name = path[(path.LastIndexOf(separatorChar) + 1)..];
        if (includeExt)
        {
            return name;
        }
        var dot = name.LastIndexOf('.');
        if (dot < 0)
        {
            return name;
        }
        return dot == name.Length - 1 ? string.Empty : name[..dot];
    }

    /// <summary>A URL unchanged; a local path as its absolute file URI (a relative path throws).</summary>
    public static string GetLocalFileWWWURL(string path) => IsUrl(path) ? path : new Uri(path, UriKind.Absolute).AbsoluteUri;

    /// <summary>A path below the application data folder as "Assets/..."; other paths unchanged.</summary>
    public static string AbsolutePathToAssetPath(string path)
    {
        var dataPath = Application.DataPath;
        if (path.StartsWith(AssetsPrefix, StringComparison.Ordinal) || !path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return path;
        }
        return AssetsPrefix + path[dataPath.Length..].Replace('\\', separatorChar);
    }

    /// <summary>The application data folder followed by the path without its leading "Assets".</summary>
    public static string AssetPathToAbsolutePath(string path) =>
        Application.DataPath + (path.StartsWith(AssetsPrefix, StringComparison.Ordinal) ? path[AssetsPrefix.Length..] : path);

    public static bool IsAssetPath(string path) => path.StartsWith(AssetsPrefix, StringComparison.Ordinal);

    /// <summary>Whether the extension (any case) is one of the image file extensions.</summary>
    public static bool IsImageExtension(string extension) =>
        Array.IndexOf(ImageExtensions, extension.ToLowerInvariant()) >= 0;
}
