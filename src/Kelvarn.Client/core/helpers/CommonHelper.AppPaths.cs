using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The packaged streaming-content folder; with <paramref name="considerPlatform"/> the platform folder below it.</summary>
    public static string GetAppABPath(bool considerPlatform = true)
    {
        var path = StandardizePath(Application.StreamingAssetsPath);
        return considerPlatform ? PathCombine(path, GetPlatformFolderName()) : path;
    }

    /// <summary>The downloaded streaming content below the persistent data folder; with <paramref name="considerPlatform"/> the platform folder below it.</summary>
    public static string GetExternalABPath(bool considerPlatform = true)
    {
        var path = PathCombine(Application.PersistentDataPath, "StreamingAssets");
        return considerPlatform ? PathCombine(path, GetPlatformFolderName()) : path;
    }

    /// <summary>The persistent data folder.</summary>
    public static string GetExternalDataPath() => Application.PersistentDataPath;

    /// <summary>Folder name of a runtime platform; the empty text for one without.</summary>
    public static string GetPlatformFolderName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => string.Empty,
    };

    /// <summary>Folder name of the platform the client is built for.</summary>
    public static string GetPlatformFolderName() => "Android";
}
