using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Plain file access for the scripts. Reads take any path; deleting and clearing act only inside the app's own
/// data folders, and the joins under the update folder refuse ".." so that no script can reach outside them.
/// </summary>
public static partial class KvLuaHelper
{
    public static void MakeSureDirExists(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    public static void WriteText(string path, string text) => CommonHelper.WriteTxtFile(path, text);

    public static string? ReadText(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;

    public static void ReadTextAsync(string path, Action<string?>? callback) => _ = CallBack(() => CommonHelper.ReadTxtFile(path), callback, path);

    public static void ReadTxtFile(string path, Action<string?>? callback) => _ = CallBack(() => CommonHelper.ReadTxtFile(path), callback, path);

    /// <summary>Deletes a file inside the data folders; failures stay silent, a path outside them is refused with a log line.</summary>
    public static void DeleteFile(string path)
    {
        if (!IsInsideDataRoots(path, allowRoot: false))
        {
            LogHelper.Error("DeleteFile refused outside the data folders: " + path);
            return;
        }
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception)
        {
            // A file in use stays; the scripts retry on their own.
        }
    }

    public static bool DeleteDirectory(string path)
    {
        if (!IsInsideDataRoots(path, allowRoot: false))
        {
            LogHelper.Error("DeleteDirectory error: refused outside the data folders: " + path);
            return false;
        }
        return CommonHelper.DeleteDirectory(path, 1);
    }

    /// <summary>Empties a folder inside the data folders (a data folder itself may be emptied).</summary>
    public static bool ClearDirectory(string path, bool makeSureExists)
    {
        if (!IsInsideDataRoots(path, allowRoot: true))
        {
            LogHelper.Error("ClearDirectory error: refused outside the data folders: " + path);
            return false;
        }
        return CommonHelper.ClearDirectory(path, makeSureExists);
    }

    public static string GetMD5(string text) => CommonHelper.GetStringMD5(text);

    public static Texture2D? GetLogoTexture(string path) => CommonHelper.ReadTextureFile(path);

    public static Texture2D? GetSubLogoTexture() => null;

    public static void GetLoginBgTextureAsync(string path, Action<Texture2D?>? callback) =>
        _ = CallBack(() => CommonHelper.ReadTextureFileAsync(path), callback, path);

    // Routines without a task of their own: a failure, the callback's included, is logged rather than lost.
    private static async Task CallBack<T>(Func<Task<T>> read, Action<T>? callback, string path)
    {
        try
        {
            var value = await read();
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            LogHelper.Error("script read of " + path + " failed: " + e);
        }
    }

    public static void WriteTexture2D(string folder, string fileName, Texture2D? texture)
    {
        if (texture == null)
        {
            return;
        }
        var png = texture.EncodeToPng();
        var dir = UpdatePathOf(folder, null);
        var path = UpdatePathOf(folder, fileName);
        MakeSureDirExists(dir);
        File.WriteAllBytes(path, png);
    }

    public static bool CheckUpdateFileIsExists(string folder, string fileName) => File.Exists(UpdatePathOf(folder, fileName));

    public static string GetPathInAppUpdatePath(string folder, string fileName) => UpdatePathOf(folder, fileName);

    /// <summary>updatePath/folder/file; a ".." part, or a result that leaves the update folder, is refused.</summary>
    private static string UpdatePathOf(string? folder, string? fileName)
    {
        var update = EngineObject.Alive(GlobalContext.appMgr)?.updatePath;
        if (string.IsNullOrEmpty(update))
        {
            throw new InvalidOperationException("no update folder yet");
        }
        if (HasParentPart(folder) || HasParentPart(fileName))
        {
            throw new ArgumentException("'..' is not allowed in an update path: " + folder + ", " + fileName);
        }
        var path = CommonHelper.PathCombine(update, folder, fileName);
        if (!CommonHelper.IsSameOrInside(path, update))
        {
            throw new ArgumentException("path leaves the update folder: " + path);
        }
        return path;
    }

    private static bool HasParentPart(string? part) =>
        part != null && part.Split('/', '\\').Any(p => p == "..");

    /// <summary>The app's own writable folders: persistent data, the cache and the update folder.</summary>
    private static IEnumerable<string> DataRoots()
    {
        yield return Application.PersistentDataPath;
        yield return Application.TemporaryCachePath;
        if (EngineObject.Alive(GlobalContext.appMgr)?.updatePath is { Length: > 0 } update)
        {
            yield return update;
        }
    }

    private static bool IsInsideDataRoots(string path, bool allowRoot)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        foreach (var root in DataRoots())
        {
            if (CommonHelper.IsSameOrInside(path, root) && (allowRoot || !SameFolder(path, root)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameFolder(string a, string b) => CommonHelper.FullFolderPath(a) == CommonHelper.FullFolderPath(b);
}
