/*
 * Decides for each bundle whether it is read from the download folder, the package or the server,
 * by comparing the manifest's MD5 with two name-to-MD5 records. WaitInit fills both records and
 * the package versions, and runs its callback once the publish file and package record have been
 * read. Downloads, patches and failed checks then change the downloaded record in memory under
 * HttpDownloadMgr.lockObj, and UpdateRecordInTxt writes a snapshot of it to disk. The stored
 * resource version is read by LoadPublishInSD and saved by CheckIsFinishDownloadAllAB when nothing
 * is missing.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Which content the client has and which it lacks: the package, downloaded and server versions, the package
/// and downloaded ("SD") file records, the download lists, and where each bundle is to be read from.
/// </summary>
public partial class VersionMgr : KvSingleton<VersionMgr>, IVersionService, IBundlePathSource
{
    public const string COMPRESS_VERSION_FILE_NAME = "version.7z";
    public const string VERSION_FILE_NAME = "version.bytes";
    public const string CATALOG_NAME = "aa/catalog.bundle";
    /// <summary>
    /// Preferences key of the downloaded resource version, written as decimal text and parsed again
    /// by LoadPublishInSD. Changing it loses the version that existing clients have stored.
    /// </summary>
    public const string SD_RESVERSION = "sd_version_xx";
    public const string UI_BUNDLE_PREFIX = "r_prefab_sep_assets_prefab/ui";
    public const string WORLD_SCENE_BUNDLE_PREFIX = "scene_sep_scenes_worlds";
    public const string LEVEL_SCENE_BUNDLE_PREFIX = "scene_sep_scenes_levels";
    public const string PLAYER_BUNDLE_PREFIX = "r_prefab_sep_assets_prefab/newrole/player";
    public const string MONSTER_BUNDLE_PREFIX = "r_prefab_sep_assets_prefab/newrole/monster";
    public const string EFFECT_BUNDLE_PREFIX = "r_prefab_sep_assets_prefab/neweffect";
    public const string PUBLISH_FILE_NAME = "publish.txt";
    public const string DIFF_FILE_NAME = "diff.txt";

    public static int UPDATE_FILERECORD_SECONDS = 10;

    /// <summary>
    /// Held while the record file is written. It is separate from HttpDownloadMgr.lockObj, so
    /// lookups and finished downloads do not wait for the disk.
    /// </summary>
    private static readonly object s_WriteLock = new();

    /// <summary>
    /// Bundle name to MD5 for the package. While it is empty, IsFileInApp answers true for every
    /// name.
    /// </summary>
    private Dictionary<string, string> mRecordFileInApp = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundle name to MD5 for downloads. Read or change it inside HttpDownloadMgr.lockObj, because
    /// finished downloads are recorded from any thread.
    /// </summary>
    private Dictionary<string, string> mRecordFileInSd = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> mTempRecordFileInSd = new(StringComparer.Ordinal);
    private int mAppVersionInPack;
    private int mResVersionInPack;
    private int mResVersionInSD;
    private int mCurrentResVersion;
    public int mServerAppVersion;
    public int mServerResVersion;
    private PublishFile? mAppPublishFile;
    private readonly bool mIsCoverInstall = false;
    private bool mIsInitPublish;
    private Action? OnFinish;
    /// <summary>
    /// Counts ReadPublish and ReadAppRecord as they end; the second one releases OnFinish.
    /// </summary>
    private int mReadsDone;
    private object? mAndroidJavaObject;
    /// <summary>
    /// The bridge that mAndroidJavaObject came from, kept to notice when the cached activity
    /// belongs to an earlier one.
    /// </summary>
    private IJavaBridge? mJavaBridgeOfActivity;

    public int currentResVersion
    {
        get => mCurrentResVersion;
        set => mCurrentResVersion = value;
    }

    public bool isInitPublish => mIsInitPublish;

    /// <summary>The downloaded files and their MD5 (a copy, taken under the downloader lock).</summary>
    public Dictionary<string, string> SdRecords()
    {
        lock (HttpDownloadMgr.lockObj)
        {
            return new Dictionary<string, string>(mRecordFileInSd, StringComparer.Ordinal);
        }
    }

    /// <summary>The package record (for tests and checks).</summary>
    public IReadOnlyDictionary<string, string> AppRecords => mRecordFileInApp;

    int IVersionService.serverVersion => mServerAppVersion;

    protected override void Uninit()
    {
        base.Uninit();
        mIsInitPublish = false;
        CloseDatabase();
        // Nothing may stay open once the manager is gone.
        ForceCloseDatabase();
    }

    // ---- versions ----

    public void SetServerVersion(int app, int res)
    {
        mServerAppVersion = app;
        mServerResVersion = res;
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "appVer:{0} resVer: {1}", app, res));
    }

    public int GetAppVersionInPack()
    {
        // 0 stands for "not known", as when the publish file is not read yet, is missing or does
        // not parse; the configured default then fills in. ReadPublish overwrites that default
        // when it gets a value from the file.
        if (mAppVersionInPack == 0)
        {
            mAppVersionInPack = ParamConfigHelper.GetInt("DefaultAppVersion", 0);
        }
        return mAppVersionInPack;
    }

    public int GetCodeVersion() => GetAppVersionInPack();

    public int GetResVersionInPack() => mResVersionInPack;

    public int GetServerAppVersion() => mServerAppVersion;

    public int GetServerResVersion() => mServerResVersion;

    /// <summary>
    /// The newest version held locally: package 100 with downloaded 120 gives 120, and a package
    /// updated to 130 over those downloads gives 130.
    /// </summary>
    public int GetResVersion() => Math.Max(mResVersionInPack, mResVersionInSD);

    /// <summary>
    /// Counts the server's version too, so the result can name content that is not here yet:
    /// package 100, downloaded 120 and server 130 give 130.
    /// </summary>
    public int GetUseResVersion() => Math.Max(Math.Max(mResVersionInSD, mResVersionInPack), mServerResVersion);

    public string GetPublishDate() => string.Empty;

    public bool GetIsCoverInstall() => mIsCoverInstall;

    public FlexBuffers.FlxValue GetVersionFile(byte[] bytes) => FlexBuffers.FlxValue.FromBytes(bytes);

    // ---- start-up reading ----

    /// <summary>Reads the downloaded resource version; a stored value that is no number is ignored with a warning.</summary>
    public void LoadPublishInSD()
    {
        // A test update drops the stored version, so the read below gets the empty default and
        // returns without setting mResVersionInSD.
        if (GlobalContext.isTestUpdate)
        {
            Preferences.DeleteKey(SD_RESVERSION);
        }
        var text = Preferences.GetString(SD_RESVERSION, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            mResVersionInSD = version;
        }
        else
        {
            LogHelper.Warning("stored " + SD_RESVERSION + " is no number, read as 0: " + text);
        }
    }

    /// <summary>
    /// Let one call finish before starting another: OnFinish and the counter are shared, so late
    /// reads of the first call would count towards the second. The stored resource version is not
    /// read here; LoadPublishInSD does that.
    /// </summary>
    public void WaitInit(Action callback)
    {
        OnFinish = callback;
        mReadsDone = 0;
        KvCoroutine.Execute(ReadPublish());
        KvCoroutine.Execute(ReadAppRecord());
        // Runs straight through, unlike the two coroutines, so it takes no part in the ReadDone
        // count.
        ReadSdRecord();
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "VersionMgr: LoadPublishPack appVer = {0} resVer = {1}", GetAppVersionInPack(), mResVersionInPack));
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "VersionMgr: LoadPublishInSD resVer = {0}", GetResVersion()));
    }

    private static string AppAbPath => BundleFolders.appAbPath;

    private static string SdAbPath => BundleFolders.sdAbPath;

    /// <summary>
    /// Takes the first that applies: LOCAL_RES_PATH, the app manager's recordPath, then the bundle
    /// folder. An overridden bundle folder rules out the app manager's path, so that record and
    /// bundles come from the same place.
    /// </summary>
    private static string AppRecordPath => !string.IsNullOrEmpty(GlobalConstant.LOCAL_RES_PATH)
        ? CommonHelper.PathCombine(GlobalConstant.LOCAL_RES_PATH, "record.txt")
        : EngineObject.Alive(GlobalContext.appMgr)?.recordPath is { Length: > 0 } record && BundleFolders.appAbPathOverride is null
            ? record
            : CommonHelper.PathCombine(AppAbPath, "record.txt");

    /// <summary>
    /// ReadSdRecord and WriteFileUpdateTxt both use this property, so they agree on the file. As
    /// with the package record, an overridden folder wins over the app manager's path.
    /// </summary>
    private static string SdRecordPath => EngineObject.Alive(GlobalContext.appMgr)?.fileUpdatePath is { Length: > 0 } updated && BundleFolders.sdAbPathOverride is null
        ? updated
        : CommonHelper.PathCombine(SdAbPath, "files_updated.txt");

    private IEnumerator ReadPublish()
    {
        string? text = null;
        yield return ReadText(AppAbPath + "/" + PUBLISH_FILE_NAME, t => text = t);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                mAppPublishFile = JsonSerializer.Deserialize<PublishFile>(text);
                // The JSON text "null" deserializes to null without an exception, so the versions
                // are taken only after this check.
                if (mAppPublishFile is not null)
                {
                    mAppVersionInPack = mAppPublishFile.appVersion;
                    mResVersionInPack = mAppPublishFile.resVersion;
                }
            }
            catch (JsonException e)
            {
                LogHelper.Warning("publish file does not parse, package versions stay 0: " + e.Message);
            }
        }
        // Set whatever the outcome: isInitPublish says that the read has ended, not that a publish
        // file was found. ReadDone must also run after a failure, or WaitInit's callback would
        // never come.
        mIsInitPublish = true;
        ReadDone();
    }

    private IEnumerator ReadAppRecord()
    {
        string? text = null;
        yield return ReadText(AppRecordPath, t => text = t);
        // Filled on the side and swapped in when complete, so lookups never see a half-parsed
        // record. Without text it stays empty, which IsFileInApp takes as a package that holds
        // everything.
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(text))
        {
            FileRecordText.Parse(text, record);
        }
        mRecordFileInApp = record;
        ReadDone();
    }

    private void ReadDone()
    {
        // The first read to end makes the count 1 and returns; the second makes it 2 and goes on
        // to the callback.
        if (++mReadsDone < 2)
        {
            return;
        }
        var finish = OnFinish;
        // Cleared before the call, so that a callback which calls WaitInit again does not have its
        // new OnFinish wiped.
        OnFinish = null;
        finish?.Invoke();
    }

    // A package inside an archive is reachable only as an address; files are read straight.
    private static IEnumerator ReadText(string path, Action<string?> done)
    {
        if (path.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(path);
            request.SendWebRequest();
            while (!request.IsDone)
            {
                yield return null;
            }
            done(request.Result == WebRequestResult.Success ? request.Text : null);
            yield break;
        }
        try
        {
            // This branch has no yield, so done is called during the first step. A missing file
            // gives null just like a failed request, and callers need to test only for empty text.
            done(File.Exists(path) ? File.ReadAllText(path) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.Warning("cannot read " + path + ": " + e.Message);
            done(null);
        }
    }

    private void ReadSdRecord()
    {
        lock (HttpDownloadMgr.lockObj)
        {
            // Records already in memory are kept, since they can include downloads of this run
            // that have not been written to the file.
            if (mRecordFileInSd.Count > 0)
            {
                return;
            }
            mRecordFileInSd = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(SdRecordPath))
                {
                    foreach (var line in File.ReadLines(SdRecordPath))
                    {
                        if (FileRecordText.TryParseLine(line, out var name, out var md5))
                        {
                            // A name listed twice keeps its last MD5, and lines taken before a
                            // read error stay in the record.
                            mRecordFileInSd[name] = md5;
                        }
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogHelper.Warning("SD record read stopped: " + e.Message);
            }
        }
    }

    // ---- record queries ----

    public static bool CheckMD5(string? value1, string? value2) =>
        !string.IsNullOrEmpty(value1) && !string.IsNullOrEmpty(value2) && string.Equals(value1, value2, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// With no package record the answer is true even for a null name, which keeps
    /// GetBundleFilePath off the server address. With a record, the MD5 must match too, so a bundle
    /// the manifest has since changed does not count as packaged.
    /// </summary>
    public bool IsFileInApp(string? fileName, string? targetMd5) =>
        mRecordFileInApp.Count == 0
        || (fileName is not null && mRecordFileInApp.TryGetValue(fileName, out var md5) && CheckMD5(md5, targetMd5));

    public bool IsFileInSd(string? fileName, string? targetMd5)
    {
        if (fileName is null)
        {
            return false;
        }
        lock (HttpDownloadMgr.lockObj)
        {
            return mRecordFileInSd.TryGetValue(fileName, out var md5) && CheckMD5(md5, targetMd5);
        }
    }

    private static AssetBundleDataReader? Manifest => AssetBundleManager.Exists ? AssetBundleManager.Instance.depInfoReader : null;

    /// <summary>
    /// Returns the path and sets state: 0 for an unknown key with an empty path, 1 for the download
    /// folder, 2 for the package, 3 for a server address. The choice rests on the records, not on a
    /// look at the disk.
    /// </summary>
    public string? GetBundleFilePath(string addressKey, out int state)
    {
        state = 0;
        var entry = Manifest?.GetAssetBundleData(addressKey);
        var name = entry?.name;
        if (entry is null || name is null)
        {
            return string.Empty;
        }
        // Checked before the package, so a video that HandleVideoRes has copied out is found here
        // on the next lookup.
        if (IsFileInSd(name, entry.md5))
        {
            state = 1;
            return SdAbPath + "/" + name;
        }
        if (!IsFileInApp(name, entry.md5))
        {
            // The entry's version is a folder of the address: ver 12 and name "ui/a" give root +
            // "/12/ui/a".
            state = 3;
            return BundleFolders.serverResFilesRootUrl + "/" + entry.ver.ToString(CultureInfo.InvariantCulture) + "/" + name;
        }
        // Reached only for bundles counted as packaged, since the copy is made from there. An
        // empty answer falls through to the package path.
        var video = HandleVideoRes(entry);
        if (!string.IsNullOrEmpty(video))
        {
            state = 1;
            return video;
        }
        state = 2;
        return AppAbPath + "/" + name;
    }

    /// <summary>The current activity of the app's Java side, fetched once; none where there is no Java side.</summary>
    public object? GetAndroidJavaObject()
    {
        var bridge = PlatformSettings.JavaBridge;
        if (!ReferenceEquals(bridge, mJavaBridgeOfActivity))
        {
            // A new Java side (a restarted channel SDK) has its own activity.
            mJavaBridgeOfActivity = bridge;
            mAndroidJavaObject = null;
        }
        // A null activity is not kept as an answer; the next call asks the bridge again.
        return mAndroidJavaObject ??= bridge?.GetCurrentActivity();
    }

    /// <summary>
    /// A video bundle is played from a file, not from inside the package: the activity copies it into the download
    /// folder once, and it is then recorded as downloaded. Empty for any other entry or without an activity.
    /// </summary>
    public string HandleVideoRes(AssetBundleData entry)
    {
        var key = entry.key;
        if (key is null || !key.StartsWith("video/", StringComparison.Ordinal))
        {
            return string.Empty;
        }
        var activity = GetAndroidJavaObject();
        var bridge = PlatformSettings.JavaBridge;
        if (activity is null || bridge is null)
        {
            return string.Empty;
        }
        var destination = DownloadFolder.PathOf(SdAbPath, entry.name);
        if (destination is null)
        {
            return string.Empty;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        try
        {
            bridge.Call(activity, "copyFile", "Android/" + entry.name, destination);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The package copy still serves the load.
            LogHelper.Warning("video bundle " + entry.name + " was not copied out of the package: " + e.Message);
            return string.Empty;
        }
        // Recorded only after the copy succeeded, with the manifest's MD5, so that IsFileInSd can
        // match it and no second copy is made.
        UpdateFileRecordInSdAsync(entry);
        return destination;
    }

    /// <summary>True when the downloaded file matches the manifest's MD5; a missing or wrong file loses its records.</summary>
    public bool CheckLocalFileMD5(string localPath, AssetBundleData entry)
    {
        // On the default channel nothing is checked, so true does not say there that the file
        // exists.
        if (ShellServices.Platform.IS_DEFAULT_CHANNEL)
        {
            return true;
        }
        var name = entry.name ?? string.Empty;
        if (!File.Exists(localPath))
        {
            DeleteRecordFileAppAndSd(name);
            return false;
        }
        // A file still being downloaded is incomplete: it is refused without hashing, and its
        // records stay as they are.
        if (HttpDownloadMgr.Exists && HttpDownloadMgr.Instance.GetFileIsDowning(name))
        {
            return false;
        }
        string md5;
        using (var stream = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // Gives upper-case hex; CheckMD5 ignores case, so a lower-case MD5 in the manifest
            // still matches.
            md5 = Convert.ToHexString(MD5.HashData(stream));
        }
        if (CheckMD5(md5, entry.md5))
        {
            return true;
        }
        DeleteRecordFileAppAndSd(name);
        return false;
    }

    // ---- record updates ----

    /// <summary>Records a finished download and takes it off the missing lists; any thread.</summary>
    public void UpdateFileRecordInSdAsync(AssetBundleData entry)
    {
        var name = entry.name;
        if (name is null)
        {
            return;
        }
        // The record and the missing lists change under one lock, so other holders of it see both
        // changes or neither. Only memory changes here; UpdateRecordInTxt does the saving.
        lock (HttpDownloadMgr.lockObj)
        {
            // A missing MD5 is stored as empty text, which CheckMD5 never accepts, so IsFileInSd
            // stays false for that name.
            mRecordFileInSd[name] = entry.md5 ?? string.Empty;
            UpdateMissingResourceFile(entry);
        }
    }

    public void UpdateFileRecordInSd(AssetBundleData entry)
    {
    }

    /// <summary>Forgets a download whose file is no longer good and lists it as missing again.</summary>
    public void DeleteFileRecordInSd(AssetBundleData entry)
    {
        var name = entry.name;
        lock (HttpDownloadMgr.lockObj)
        {
            // Removes the record only if it still carries this entry's MD5. A different MD5 means
            // another version of the file has been recorded under the name, and that record stays.
            if (name is null || !mRecordFileInSd.TryGetValue(name, out var md5) || !CheckMD5(md5, entry.md5))
            {
                return;
            }
            mRecordFileInSd.Remove(name);
            AddMissingResourceFile(entry);
        }
        UpdateRecordInTxt();
    }

    public void DeleteRecordFileAppAndSd(string bundleName)
    {
        // Unlike DeleteFileRecordInSd, this compares no MD5, lists nothing as missing and does not
        // rewrite the record file.
        mRecordFileInApp.Remove(bundleName);
        lock (HttpDownloadMgr.lockObj)
        {
            mRecordFileInSd.Remove(bundleName);
        }
    }

    /// <summary>Takes the bundles an unpacked patch lists in "diff.txt" into the downloaded record.</summary>
    public void RecordPatchFileDict()
    {
        var path = SdAbPath + "/" + DIFF_FILE_NAME;
        var taken = 0;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            foreach (var line in File.ReadLines(path))
            {
                if (!FileRecordText.TryParseLine(line, out var name, out var md5))
                {
                    continue;
                }
                // A name for which PathOf gives no path in the download folder is passed over, not
                // recorded.
                if (DownloadFolder.PathOf(SdAbPath, name) is null)
                {
                    continue;
                }
                // Locked line by line, so downloads can be recorded while the list is being read.
                lock (HttpDownloadMgr.lockObj)
                {
                    mRecordFileInSd[name] = md5;
                    RemoveCore(name);
                }
                taken++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.Warning("patch list read stopped: " + e.Message);
        }
        // Also reached after a read error, so the lines taken before it are saved. With none
        // taken, the file is left untouched.
        if (taken > 0)
        {
            UpdateRecordInTxt();
        }
    }

    /// <summary>Rewrites "files_updated.txt" from the downloaded record; rewrites run one at a time.</summary>
    public void UpdateRecordInTxt()
    {
        Dictionary<string, string> copy;
        lock (HttpDownloadMgr.lockObj)
        {
            // The snapshot lets the downloader lock go before the slow formatting and writing
            // begin.
            copy = new Dictionary<string, string>(mRecordFileInSd, StringComparer.Ordinal);
        }
        lock (s_WriteLock)
        {
            WriteFileUpdateTxt(FileRecordText.Format(copy), FileMode.Create);
        }
    }

    /// <summary>
    /// Writes the record file through a temporary file and a rename, so a crash mid-write keeps the old record.
    /// </summary>
    public void WriteFileUpdateTxt(string content, FileMode mode)
    {
        var path = SdRecordPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Placed beside the target, so the rename stays within one folder.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, mode, FileAccess.Write))
        {
            var bytes = new UTF8Encoding(false).GetBytes(content);
            stream.Write(bytes, 0, bytes.Length);
            // Pushes the bytes to the disk before the rename; otherwise a power loss could leave
            // the new name on incomplete content.
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>Stores the resource version in use once nothing is missing.</summary>
    public void CheckIsFinishDownloadAllAB()
    {
        if (mCoreUpdateDic.Count != 0 || mAfterUpdateDic.Count != 0)
        {
            return;
        }
        // Saved only with both lists empty, because GetUseResVersion includes the server's
        // version. Storing 130 while bundles are missing would make the next start report content
        // it lacks.
        Preferences.SetString(SD_RESVERSION, GetUseResVersion().ToString(CultureInfo.InvariantCulture));
        UpdateRecordInTxt();
        CloseDatabase();
    }

    /// <summary>
    /// Deletes downloaded files the manifest no longer lists and forgets their records, so no lookup answers
    /// with a file that is gone.
    /// </summary>
    public void DelUnuseFile()
    {
        var manifest = Manifest;
        // Without a manifest no file can be told to be unused, so nothing is deleted.
        if (manifest is null)
        {
            return;
        }
        var dropped = 0;
        // Walks a copy, so the lock is not held during file deletion and the live record can
        // change meanwhile.
        foreach (var name in SdRecords().Keys)
        {
            // Only the name counts here; an outdated file of a bundle that is still listed is
            // kept.
            if (manifest.IsAssetBundleExist(name) || manifest.patchMap.ContainsKey(name))
            {
                continue;
            }
            var path = DownloadFolder.PathOf(SdAbPath, name);
            if (path is not null && File.Exists(path))
            {
                File.Delete(path);
            }
            // The record goes even if the file was already gone or the name has no path in the
            // download folder.
            lock (HttpDownloadMgr.lockObj)
            {
                mRecordFileInSd.Remove(name);
            }
            dropped++;
        }
        if (dropped > 0)
        {
            UpdateRecordInTxt();
        }
    }
}
