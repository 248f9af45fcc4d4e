using System.Collections;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class AssetBundleManager
{
    /// <summary>A decompressed manifest larger than this is refused.</summary>
    public const long MAX_MANIFEST_BYTES = 64L << 20;

    /// <summary>A manifest file (as stored, compressed) larger than this is refused before it is read.</summary>
    public const long MAX_MANIFEST_FILE_BYTES = 16L << 20;

    /// <summary>A signature file larger than this is refused; a real one is 64 bytes.</summary>
    public const long MAX_SIGNATURE_BYTES = 4096;

    private static bool s_WarnedNoKey;

    private Action? _initCallback;

    /// <summary>The public key manifests must be signed with; null reads the platform configuration.</summary>
    public static string? manifestPublicKey;

    /// <summary>Reads the initial (or, with <paramref name="isFull"/>, the full) manifest; the callback runs once it is in place.</summary>
    public void Init(bool isFull, Action? callback)
    {
        ShellServices.Platform.NewSubmitGameData(U8ExtraGameData.TYPE_STARTUPDATE);
        _initCallback = callback;
        StartRoutine(LoadDepInfo(isFull));
    }

    public void InitComplete()
    {
        var callback = _initCallback;
        _initCallback = null;
        callback?.Invoke();
    }

    /// <summary>Whether the manifest lists the path itself (no key conversion).</summary>
    public bool IsResExist(string path) =>
        ResourceHelper.resLoader?.IsResExist(path) ?? _depInfoReader?.GetAssetBundleData(path) is not null;

    /// <summary>
    /// Parses a decompressed manifest; the initial one replaces the reader, the full one is merged over it.
    /// A document that does not parse throws and leaves the reader as it was.
    /// </summary>
    public void InitVersionInfo(bool isFull, byte[] bytes)
    {
        var parsed = new AssetBundleDataReader();
        parsed.Init(isFull, bytes);
        if (!isFull || _depInfoReader is null)
        {
            _depInfoReader = parsed;
        }
        else
        {
            _depInfoReader.MergeFrom(parsed);
        }
    }

    /// <summary>
    /// The manifest routine: the downloaded copy, else the package copy, else the content server. A copy that
    /// fails its signature, decompression or parse is logged (a downloaded one deleted) and the next source is
    /// tried; when none gives a manifest, hint "122" offers a retry.
    /// </summary>
    private IEnumerator LoadDepInfo(bool isFull)
    {
        var fileName = string.Format(isFull ? "{0}_res_version.bytes" : "{0}_res_init_version.bytes", ResourceSeams.Paths.GetUseResVersion());
        ShellServices.Report.TimeEvent(isFull ? "downloadFullVersion" : "downloadInitVersion");
        var sdPath = CommonHelper.CombinePath(BundleFolders.sdAbPath, fileName);
        var packagePath = CommonHelper.CombinePath(BundleFolders.appAbPath, fileName);
        var url = BundleFolders.serverVersionFilesRootUrl + "/" + fileName;
        LogHelper.Info("srcURL = " + url);

        var done = false;
        if (File.Exists(sdPath))
        {
            done = ReadCapped(sdPath, MAX_MANIFEST_FILE_BYTES) is { } file && TryManifest(isFull, file, ReadSignatureFile(sdPath), sdPath);
            if (!done)
            {
                DeleteQuietly(sdPath);
                DeleteQuietly(sdPath + ManifestSignature.SUFFIX);
            }
        }
        if (!done && File.Exists(packagePath))
        {
            done = ReadCapped(packagePath, MAX_MANIFEST_FILE_BYTES) is { } file && TryManifest(isFull, file, ReadSignatureFile(packagePath), packagePath);
        }
        if (!done)
        {
            var timeout = TimeSpan.FromSeconds(Math.Max(1, CommonHelper.HTTP_TIMEOUT));
            var fetch = CappedFetch.GetAsync(url, MAX_MANIFEST_FILE_BYTES, timeout);
            while (!fetch.IsCompleted)
            {
                yield return null;
            }
            var (bytes, error) = fetch.Result;
            if (bytes is null)
            {
                LogHelper.Error("manifest fetch failed: " + url + " " + error);
            }
            byte[]? signature = null;
            if (bytes is not null && PublicKey() is not null)
            {
                var sigFetch = CappedFetch.GetAsync(url + ManifestSignature.SUFFIX, MAX_SIGNATURE_BYTES, timeout);
                while (!sigFetch.IsCompleted)
                {
                    yield return null;
                }
                (signature, error) = sigFetch.Result;
                if (signature is null)
                {
                    LogHelper.Error("manifest signature fetch failed: " + url + ManifestSignature.SUFFIX + " " + error);
                }
            }
            done = bytes is not null && TryManifest(isFull, bytes, signature, url);
        }
        if (!done)
        {
            ShellServices.Panels.WaitForConfirm(ShellServices.Platform.GetHintMsg("122"), () => StartRoutine(LoadDepInfo(isFull)));
            yield break;
        }
        InitComplete();
        ShellServices.Report.Track(isFull ? "downloadFullVersion" : "downloadInitVersion");
    }

    private bool TryManifest(bool isFull, byte[] file, byte[]? signature, string source)
    {
        var key = PublicKey();
        if (key is null)
        {
            if (!s_WarnedNoKey)
            {
                s_WarnedNoKey = true;
                LogHelper.Warning("manifest signatures are not checked: no \"" + ManifestSignature.SETTING_KEY + "\" configured");
            }
        }
        else if (!ManifestSignature.Verify(file, signature, key))
        {
            LogHelper.Error("manifest signature does not verify: " + source);
            return false;
        }
        try
        {
            InitVersionInfo(isFull, CommonHelper.DecompressBytes(file, MAX_MANIFEST_BYTES));
            return true;
        }
        catch (Exception e)
        {
            LogHelper.Error("manifest is corrupt: " + source + " " + e.Message);
            return false;
        }
    }

    private static string? PublicKey()
    {
        var key = manifestPublicKey ?? LogManager.Instance.GetPlatFormCfg().GetValue(ManifestSignature.SETTING_KEY);
        return string.IsNullOrEmpty(key) ? null : key;
    }

    private static byte[]? ReadSignatureFile(string manifestPath)
    {
        var path = manifestPath + ManifestSignature.SUFFIX;
        return File.Exists(path) ? ReadCapped(path, MAX_SIGNATURE_BYTES) : null;
    }

    /// <summary>The file's bytes, or null (logged) when it is larger than the cap or cannot be read.</summary>
    private static byte[]? ReadCapped(string path, long maxBytes)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                LogHelper.Error(path + " has " + length + " bytes, over the cap of " + maxBytes);
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.Error("cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            LogHelper.Error("cannot delete " + path + ": " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            LogHelper.Error("cannot delete " + path + ": " + e.Message);
        }
    }
}
