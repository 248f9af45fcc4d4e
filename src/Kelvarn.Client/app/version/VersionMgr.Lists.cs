/*
 * Keeps track of which manifest files still have to be downloaded. A file counts as present when
 * the app or the download folder has it with the manifest's MD5; absent base and essential bundles
 * go to the core list, other absent files to the after-update list. InitCoreUpdateResourceFiles
 * rebuilds both, later calls add entries, and UpdateMissingResourceFile takes a file off again.
 * Each list has a running byte total that must change together with it, under
 * HttpDownloadMgr.lockObj.
 */
using System.Globalization;

namespace Kelvarn.Game;

public partial class VersionMgr
{
    private readonly Dictionary<string, AssetBundleData> mAfterUpdateDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleData> mCoreUpdateDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order they were added, because a dictionary promises no order. Holds the same
    /// names as mCoreUpdateDic, so both must be changed together.
    /// </summary>
    private readonly List<string> mCoreOrder = new();
    private readonly Dictionary<string, AssetBundleData> mPredownFiles = new(StringComparer.Ordinal);
    private long mCoreUpdateSize;
    private long mAfterUpdateSize;

    /// <summary>The patch archive name for the step from one resource version to another.</summary>
    public static string PatchName(int from, int to) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_patch.7z", from, to);

    public long coreUpdateSize => mCoreUpdateSize;

    /// <summary>Rebuilds the core and after-update lists; true when the only core item is the patch archive.</summary>
    public bool InitCoreUpdateResourceFiles(bool isCheckPatch)
    {
        var manifest = Manifest;
        // With no manifest the lists stay as they were.
        if (manifest is null)
        {
            return false;
        }
        LogHelper.Info("GetMissingResourceFiles generate miss files");
        lock (HttpDownloadMgr.lockObj)
        {
            ClearCore();
            mAfterUpdateDic.Clear();
            mAfterUpdateSize = 0;
        }
        ShellServices.Report.TimeEvent("checkUpdate");
        // From version 3 to 5 the key is "3_5_patch.7z". If the manifest has that patch and it is
        // not yet downloaded, it becomes the sole core item and the after-update list stays empty;
        // otherwise the files are compared one by one.
        if (isCheckPatch && manifest.patchMap.TryGetValue(PatchName(GetResVersion(), mServerResVersion), out var patch)
            && !IsFileInSd(patch.name, patch.md5))
        {
            AddCoreFile(patch.name!, patch);
            ShellServices.Report.Track("checkUpdate");
            return true;
        }
        foreach (var key in AssetBundleDefine.baseBundleKeys)
        {
            // A base bundle must be in the manifest; if it is not, the check stops with an
            // exception.
            var entry = manifest.GetAssetBundleData(key)
                ?? throw new InvalidDataException("the bundle manifest lacks the base bundle " + key);
            if (!IsFileInApp(entry.name, entry.md5) && !IsFileInSd(entry.name, entry.md5))
            {
                AddCoreFile(entry.name!, entry);
            }
        }
        // Base bundles come up again in this pass; AddCoreFile ignores a name it already has, so
        // their size is counted once.
        foreach (var entry in manifest.infoNameMap.Values)
        {
            if (IsFileInApp(entry.name, entry.md5) || IsFileInSd(entry.name, entry.md5))
            {
                continue;
            }
            if (entry.isEss())
            {
                AddCoreFile(entry.name!, entry);
            }
            else
            {
                SetAfter(entry);
            }
        }
        ShellServices.Report.Track("checkUpdate");
        return false;
    }

    /// <summary>Adds every missing non-essential file to the after-update list.</summary>
    public void InitAfterUpdateResourcesFiles()
    {
        var manifest = Manifest;
        if (manifest is null)
        {
            return;
        }
        foreach (var entry in manifest.infoNameMap.Values)
        {
            // Adds to the existing list without clearing it; names already queued keep their
            // entry.
            if (!entry.isEss() && !IsFileInApp(entry.name, entry.md5) && !IsFileInSd(entry.name, entry.md5)
                && !mAfterUpdateDic.ContainsKey(entry.name!))
            {
                SetAfter(entry);
            }
        }
    }

    public void AddCoreFile(string name, AssetBundleData entry)
    {
        lock (HttpDownloadMgr.lockObj)
        {
            // The order and the total change only when the name is new.
            if (mCoreUpdateDic.TryAdd(name, entry))
            {
                mCoreOrder.Add(name);
                mCoreUpdateSize += entry.size;
            }
        }
    }

    public void AddMissingResourceFile(AssetBundleData entry)
    {
        var name = entry.name;
        if (name is null)
        {
            return;
        }
        // Core entries are accepted here as well as essential ones, so either kind lands in the
        // core list.
        if (entry.isCore() || entry.isEss())
        {
            AddCoreFile(name, entry);
        }
        else if (!mAfterUpdateDic.ContainsKey(name))
        {
            SetAfter(entry);
        }
    }

    public void UpdateMissingResourceFile(AssetBundleData entry)
    {
        var name = entry.name;
        if (name is null)
        {
            return;
        }
        lock (HttpDownloadMgr.lockObj)
        {
            // Subtracts the size of the stored entry, not of the argument, so the total loses
            // exactly what was added for that name.
            if (mAfterUpdateDic.Remove(name, out var after))
            {
                mAfterUpdateSize -= after.size;
            }
            RemoveCore(name);
            mPredownFiles.Remove(name);
        }
    }

    public List<AssetBundleData> GetCoreUpdateList()
    {
        lock (HttpDownloadMgr.lockObj)
        {
            // Builds a new list, which callers can change without touching the queue.
            return mCoreOrder.Select(n => mCoreUpdateDic[n]).ToList();
        }
    }

    public List<AssetBundleData> GetAfterUpdateList()
    {
        List<AssetBundleData> list;
        lock (HttpDownloadMgr.lockObj)
        {
            list = mAfterUpdateDic.Values.ToList();
        }
        // Sorts the copy outside the lock. List.Sort is not stable, so entries of the same group
        // may come out in any order.
        list.Sort(CompareVersionFileInfo);
        return list;
    }

    public long GetAfterUpdateSize() => mAfterUpdateSize;

    public int GetMissingABsCount() => mAfterUpdateDic.Count + mCoreUpdateDic.Count;

    public int GetCoreABsCount() => mCoreUpdateDic.Count;

    public List<AssetBundleData> GetPredownFiles()
    {
        // Filled on first use with the manifest entries that have a downSortArr; whether a file is
        // already present plays no part.
        if (mPredownFiles.Count == 0 && Manifest is { } manifest)
        {
            foreach (var (name, entry) in manifest.infoNameMap)
            {
                if (!string.IsNullOrEmpty(entry.downSortArr))
                {
                    mPredownFiles.TryAdd(name, entry);
                }
            }
        }
        return mPredownFiles.Values.ToList();
    }

    /// <summary>
    /// Does not trigger the fill, so it gives 0 until GetPredownFiles has run.
    /// </summary>
    public int GetPredownFileCount() => mPredownFiles.Count;

    public bool IsMissingResourceFile(AssetBundleData entry) => IsMissingResourceFileByName(entry.name);

    /// <summary>
    /// Asks the after-update list only; a file waiting in the core list gives false.
    /// </summary>
    public bool IsMissingResourceFileByName(string? fileName) => fileName is not null && mAfterUpdateDic.ContainsKey(fileName);

    public bool IsMissingResourceFile(string assetPath)
    {
        // The asset path is first converted to the address the manifest is searched by; an unknown
        // asset counts as not missing.
        var entry = Manifest?.GetAssetBundleData(ResLoaderMgr.GetConvertAddressName(assetPath));
        return entry is not null && IsMissingResourceFileByName(entry.name);
    }

    /// <summary>UI bundles first, then scene bundles, then role bundles, then the rest.</summary>
    public static int CompareVersionFileInfo(AssetBundleData? file1, AssetBundleData? file2)
    {
        if (file1 is null || file2 is null)
        {
            return 0;
        }
        return SortKey(file1.name).CompareTo(SortKey(file2.name));
    }

    /// <summary>Entries with a rank before those without; lower ranks first.</summary>
    public static int CompareFileSort(AssetBundleData? file1, AssetBundleData? file2)
    {
        if (file1 is null || file2 is null)
        {
            return 0;
        }
        return RankKey(file1.downSort).CompareTo(RankKey(file2.downSort));
    }

    /// <summary>
    /// Rank 0 means no rank and goes last: ranks 3, 0, 1 sort as 1, 3, 0. The result is long so
    /// that even int.MaxValue stays ahead of it.
    /// </summary>
    internal static long RankKey(int rank) => rank == 0 ? long.MaxValue : rank;

    // Three flags, false before true: not UI, not scene, not role.
    private static int SortKey(string? name)
    {
        name ??= string.Empty;
        var notUi = !name.StartsWith(UI_BUNDLE_PREFIX, StringComparison.Ordinal);
        var notScene = !(name.StartsWith(WORLD_SCENE_BUNDLE_PREFIX, StringComparison.Ordinal) || name.StartsWith(LEVEL_SCENE_BUNDLE_PREFIX, StringComparison.Ordinal));
        var notRole = !(name.StartsWith(PLAYER_BUNDLE_PREFIX, StringComparison.Ordinal) || name.StartsWith(MONSTER_BUNDLE_PREFIX, StringComparison.Ordinal));
        // A UI name gives 0+2+1 = 3, a scene 4+0+1 = 5, a role 4+2+0 = 6 and anything else 7, so
        // ascending order is the download priority.
        return (notUi ? 4 : 0) + (notScene ? 2 : 0) + (notRole ? 1 : 0);
    }

    private void SetAfter(AssetBundleData entry)
    {
        lock (HttpDownloadMgr.lockObj)
        {
            // Replacing an entry first takes its old size off: 100 bytes replaced by 140 raises
            // the total by 40, not 140.
            if (mAfterUpdateDic.Remove(entry.name!, out var old))
            {
                mAfterUpdateSize -= old.size;
            }
            mAfterUpdateDic[entry.name!] = entry;
            mAfterUpdateSize += entry.size;
        }
    }

    /// <summary>
    /// Takes no lock itself; the caller must hold HttpDownloadMgr.lockObj, as for ClearCore.
    /// </summary>
    private void RemoveCore(string name)
    {
        if (mCoreUpdateDic.Remove(name, out var core))
        {
            mCoreOrder.Remove(name);
            mCoreUpdateSize -= core.size;
        }
    }

    private void ClearCore()
    {
        mCoreUpdateDic.Clear();
        mCoreOrder.Clear();
        mCoreUpdateSize = 0;
    }
}
