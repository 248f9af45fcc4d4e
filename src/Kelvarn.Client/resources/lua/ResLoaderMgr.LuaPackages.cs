using System.Collections;
using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class ResLoaderMgr
{
    /// <summary>A package index larger than this once decompressed is refused.</summary>
    public const long MAX_LUA_INDEX_BYTES = 16L << 20;

    // Requests waiting for a package that is being downloaded, in request order.
    private readonly Dictionary<string, List<Action<Dictionary<string, byte[]>?>?>> mLuaWaiters = new(StringComparer.Ordinal);

    // Packages whose last request ended in a download that gave up: their waiters got nothing.
    private readonly HashSet<string> mFailedLuaPackages = new(StringComparer.Ordinal);

    /// <summary>True when the package's last request was answered with nothing because its download gave up.</summary>
    public bool IsLuaPackageDownloadFailed(string luaKey) => mFailedLuaPackages.Contains(luaKey);

    /// <summary>
    /// Unpacks a script package: the gzip index of "name,length" lines (its byte length is the number after the
    /// file name's last "_"), then the blocks back to back. Null when the name has no length or a URL read fails;
    /// a damaged index or a block past the end throws.
    /// </summary>
    public static Dictionary<string, byte[]>? UnpackLua(string inputPath)
    {
        if (!TryIndexLength(inputPath, out var indexLength))
        {
            LogHelper.Error("Unpack lua error! inputPath = " + inputPath);
            return null;
        }
        var bytes = ReadPackage(inputPath);
        return bytes is null ? null : Unpack(bytes, indexLength);
    }

    /// <summary>Unpacks through a web request that does not block; the callback gets the table on success only.</summary>
    public static void UnpackLua(string inputPath, Action<Dictionary<string, byte[]>>? callBack)
    {
        if (!TryIndexLength(inputPath, out var indexLength))
        {
            LogHelper.Error("Unpack lua error! inputPath = " + inputPath);
            return;
        }
        KvCoroutine.Execute(FetchAndUnpack(inputPath, indexLength, callBack));
    }

    /// <summary>
    /// Finds the package of the key, has it downloaded when it is only on the content server, checks its MD5
    /// against the manifest and hands the unpacked table to the callback (null when there is none). Requests
    /// made while it downloads are all answered, in order, from one unpack.
    /// </summary>
    public void LoadLuaPackageAsync(string luaKey, Action<Dictionary<string, byte[]>?>? loadCompleteCallback)
    {
        var path = ResourceSeams.Paths.GetBundleFilePath(luaKey, out var source);
        if (!mLuaWaiters.ContainsKey(luaKey))
        {
            mFailedLuaPackages.Remove(luaKey);
        }
        var entry = AssetBundleManager.Exists ? AssetBundleManager.Instance.depInfoReader?.GetAssetBundleData(luaKey) : null;
        switch (source)
        {
            case 1:
            case 2:
                Deliver(loadCompleteCallback, CheckedUnpack(path!, entry));
                return;
            case 3:
                if (mLuaWaiters.TryGetValue(luaKey, out var waiting))
                {
                    waiting.Add(loadCompleteCallback);
                    return;
                }
                mLuaWaiters[luaKey] = new List<Action<Dictionary<string, byte[]>?>?> { loadCompleteCallback };
                if (entry is not null && !ResourceSeams.Downloader.GetFileIsDowning(entry.name ?? string.Empty))
                {
                    ResourceSeams.Downloader.DownloadLuaPackage(entry);
                }
                KvCoroutine.Execute(WaitForLuaPackage(luaKey, entry));
                return;
            default:
                Deliver(loadCompleteCallback, null);
                return;
        }
    }

    private IEnumerator WaitForLuaPackage(string luaKey, AssetBundleData? entry)
    {
        string? path;
        int source;
        while (true)
        {
            path = ResourceSeams.Paths.GetBundleFilePath(luaKey, out source);
            if (source != 3)
            {
                break;
            }
            if (entry?.name is { } name && AssetBundleManager.Exists && AssetBundleManager.Instance.TakeServerLoadFailure(name))
            {
                LogHelper.Error("script package download failed: " + luaKey);
                mFailedLuaPackages.Add(luaKey);
                source = 0;
                break;
            }
            yield return null;
        }
        var table = source is 1 or 2 ? CheckedUnpack(path!, entry) : null;
        if (mLuaWaiters.Remove(luaKey, out var callbacks))
        {
            foreach (var callback in callbacks)
            {
                Deliver(callback, table);
            }
        }
    }

    /// <summary>The table of a local package whose bytes match the manifest's MD5; null (logged) otherwise.</summary>
    private static Dictionary<string, byte[]>? CheckedUnpack(string path, AssetBundleData? entry)
    {
        try
        {
            if (!TryIndexLength(path, out var indexLength))
            {
                LogHelper.Error("Unpack lua error! inputPath = " + path);
                return null;
            }
            var bytes = ReadPackage(path);
            if (bytes is null)
            {
                return null;
            }
            var md5 = entry?.md5;
            if (!string.IsNullOrEmpty(md5) && !string.Equals(CommonHelper.GetMD5Code(bytes, bytes.Length), md5, StringComparison.OrdinalIgnoreCase))
            {
                LogHelper.Error("script package refused, MD5 differs from the manifest: " + path);
                return null;
            }
            return Unpack(bytes, indexLength);
        }
        catch (Exception e)
        {
            LogHelper.Error("Unpack lua error! inputPath = " + path + " " + e.Message);
            return null;
        }
    }

    private static void Deliver(Action<Dictionary<string, byte[]>?>? callback, Dictionary<string, byte[]>? table)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(table is null ? null : new Dictionary<string, byte[]>(table, StringComparer.Ordinal));
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }

    private static bool TryIndexLength(string inputPath, out int indexLength)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(inputPath);
        var underscore = name.LastIndexOf('_');
        var digits = underscore >= 0 ? name[(underscore + 1)..] : name;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out indexLength);
    }

    private static byte[]? ReadPackage(string inputPath)
    {
        if (!inputPath.Contains("://", StringComparison.Ordinal))
        {
            return File.ReadAllBytes(inputPath);
        }
        var result = WebRequest.FetchBlocking(inputPath);
        return result.IsSuccess ? result.Bytes : null;
    }

    private static Dictionary<string, byte[]> Unpack(byte[] bytes, int indexLength)
    {
        if (indexLength > bytes.Length)
        {
            throw new InvalidDataException("The index runs past the end of the package.");
        }
        var index = Encoding.UTF8.GetString(CommonHelper.DecompressBytes(bytes[..indexLength], MAX_LUA_INDEX_BYTES));
        var table = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long position = indexLength;
        foreach (var line in index.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length != 2)
            {
                continue;
            }
            var length = int.Parse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture);
            if (position + length > bytes.Length)
            {
                throw new InvalidDataException("The block of " + fields[0] + " runs past the end of the package.");
            }
            table.Add(fields[0], bytes.AsSpan((int)position, length).ToArray());
            position += length;
        }
        return table;
    }

    private static IEnumerator FetchAndUnpack(string inputPath, int indexLength, Action<Dictionary<string, byte[]>>? callBack)
    {
        using var request = WebRequest.Get(inputPath);
        request.SendWebRequest();
        yield return request;
        if (request.Result != WebRequestResult.Success || request.Bytes.Length == 0)
        {
            yield break;
        }
        Dictionary<string, byte[]> table;
        try
        {
            table = Unpack(request.Bytes, indexLength);
        }
        catch (Exception e)
        {
            LogHelper.Error("Unpack lua error! inputPath = " + inputPath + " " + e.Message);
            yield break;
        }
        callBack?.Invoke(table);
    }
}
