/*
 * Carries a bundle request from path to loaded record, and later the record to its unloading. Load
 * finds the loader through the manifest reader and parks it; Loop starts the parked loaders, then
 * gives free read slots to loaders that have called Enqueue. A finished loader reports to
 * LoadComplete or LoadError, which gives its slot back and closes the batch once nothing is parked
 * or running. While a batch is open the sweep unloads nothing. InitVersionInfo has to put a
 * manifest in place first, since the reader is what turns names into bundle data.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Turns requests for the bundle of a path into loaded bundle records: one cached loader per bundle, a
/// request queue ordered by priority under a limit of reads in flight, the loaded records by lower-case
/// bundle name, and a sweep every 5 s that unloads records nothing holds any more. Main thread only.
/// </summary>
public partial class AssetBundleManager : KvSingleton<AssetBundleManager>
{
    public static readonly Version version = new(0, 1, 0);
    public const string NAME = "AssetBundleManager";
    public const int CHECK_TIME = 5;

    public static bool enableLog;
    public static int SYNC_LOAD_BUNDLE;
    public static int MAX_REQUEST = 50;
    public static int MAX_UNLOAD = 100;
    public static int MAX_WEBREQUEST = 30;

    private static readonly CultureInfo sNameCulture = CultureInfo.GetCultureInfo("en-US");
    private static readonly Comparison<AssetBundleLoader> sLoaderOrder = (a, b) => a.CompareTo(b);
    private static bool s_Exists;

    /// <summary>
    /// Counts free slots, not reads: CheckQueue takes one before LoadBundle and LoadComplete gives
    /// it back.
    /// </summary>
    private int _requestRemain = MAX_REQUEST;
    private readonly List<AssetBundleLoader> _requestQueue = new();
    /// <summary>
    /// Holds requested loaders from just before Start until LoadComplete; a dependency that was not
    /// itself requested through Load is not in it.
    /// </summary>
    private readonly HashSet<AssetBundleLoader> _currentLoadQueue = new();
    private readonly HashSet<AssetBundleLoader> _nonCompleteLoaderSet = new();
    private readonly HashSet<AssetBundleLoader> _thisTimeLoaderSet = new();
    /// <summary>
    /// Keyed by the lower-case name, while _loaderCache uses the manifest's own spelling: "UI/Font"
    /// there is "ui/font" here.
    /// </summary>
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleLoader> _loaderCache = new(StringComparer.Ordinal);
    private bool _isCurrentLoading;
    public readonly HashSet<string> curLoadByServerFile = new(StringComparer.Ordinal);
    /// <summary>
    /// InsertServerLoadSet clears an old failure so that it is not taken for one of the new
    /// download. TakeServerLoadFailure removes on reading, so one failure answers one asker: the
    /// first call returns true, the next false.
    /// </summary>
    private readonly HashSet<string> mServerLoadFailed = new(StringComparer.Ordinal);
    private AssetBundleLoadProgress _progress = new();
    public LoadProgressHandler? onProgress;
    public AssetBundlePathResolver pathResolver = new();
    private AssetBundleDataReader? _depInfoReader;
    public readonly Dictionary<CurLoadType, List<string>> loadInfoDic = new();
    public float countCheckTime;
    public readonly Dictionary<string, List<string>> dependDic = new(StringComparer.Ordinal);

    /// <summary>True while the manager's component is alive, without creating it.</summary>
    public static bool Exists => s_Exists;

    public bool isCurrentLoading => _isCurrentLoading;

    public AssetBundleDataReader? depInfoReader => _depInfoReader;

    /// <summary>Free read slots (tests and the debug tools).</summary>
    public int requestRemain => _requestRemain;

    protected override void Init()
    {
        s_Exists = true;
        _requestRemain = MAX_REQUEST;
        ScheduleRepeating(CheckUnusedBundle, 0f, CHECK_TIME);
    }

    protected override void Uninit()
    {
        s_Exists = false;
    }

    public virtual AssetBundleLoader CreateLoader() => new MobileAssetBundleLoader();

    /// <summary>
    /// Call it with no reads in flight: they still give their slots back, so with 10 running and a
    /// limit of 50 the count would end at 60.
    /// </summary>
    public void InitMaxRequestCount() => _requestRemain = MAX_REQUEST;

    public AssetBundleLoader? Load(string? path, LoadAssetCompleteHandler? handler, bool isBundleKey = false) =>
        Load(path, 0, handler, isBundleKey);

    /// <summary>Requests the bundle of a path; a loaded bundle calls the handler inside this call.</summary>
    public AssetBundleLoader? Load(string? path, int prority, LoadAssetCompleteHandler? handler, bool isBundleKey = false)
    {
        // A null path gives null without calling the handler; a path that IsResExist rejects does
        // call it, with null.
        if (path is null)
        {
            return null;
        }
        if (!isBundleKey)
        {
            path = ResLoaderMgr.GetConvertAddressName(path);
        }
        if (!IsResExist(path))
        {
            LogHelper.Warning("Cant load AB : " + path);
            handler?.Invoke(null);
            return null;
        }
        var loader = CreateLoader(path, 0, null);
        if (loader.isComplete)
        {
            handler?.Invoke(loader.bundleInfo);
            return loader;
        }
        // Zero means the caller has no preference and the name decides. As the loader is shared,
        // the latest request sets the priority for all of them.
        if (prority == 0)
        {
            prority = InitLoaderPrority(loader.bundleName);
        }
        loader.prority = prority;
        loader.onComplete += handler;
        _isCurrentLoading = true;
        // A loader already in flight is parked again too, so its Start can be called a second time
        // and has to tolerate that.
        _nonCompleteLoaderSet.Add(loader);
        _thisTimeLoaderSet.Add(loader);
        return loader;
    }

    /// <summary>The priority of a bundle by its name: UI first, then scenes, monsters, players, everything else, effects.</summary>
    public static int InitLoaderPrority(string? bundleName)
    {
        if (bundleName is null)
        {
            return 100;
        }
        // Prefixes match by exact case: "r_prefab_sep_assets_prefab/newrole/monster_a" gives 3,
        // while a name under newrole that is neither monster nor player falls through to 100.
        if (bundleName.StartsWith("r_prefab_sep_assets_prefab/ui", StringComparison.Ordinal))
        {
            return 1;
        }
        if (bundleName.StartsWith("scene_sep_scenes_levels", StringComparison.Ordinal)
            || bundleName.StartsWith("scene_sep_scenes_worlds", StringComparison.Ordinal))
        {
            return 2;
        }
        if (bundleName.StartsWith("r_prefab_sep_assets_prefab/newrole/monster", StringComparison.Ordinal))
        {
            return 3;
        }
        if (bundleName.StartsWith("r_prefab_sep_assets_prefab/newrole/player", StringComparison.Ordinal))
        {
            return 4;
        }
        return bundleName.StartsWith("r_prefab_sep_assets_prefab/neweffect", StringComparison.Ordinal) ? 101 : 100;
    }

    /// <summary>The cached loader of a bundle (by name or key, or by id for a dependency), a new one, or a miss loader.</summary>
    public AssetBundleLoader CreateLoader(string? abFileName, int bundleId, AssetBundleData? bundleData)
    {
        AssetBundleData? data = null;
        if (abFileName is not null)
        {
            data = _depInfoReader?.GetAssetBundleData(abFileName);
            if (data is null && abFileName.Length > 0)
            {
                data = _depInfoReader?.GetAssetBundleData(ResLoaderMgr.GetConvertAddressName(abFileName));
            }
        }
        // An id of 1 or more overrides the name lookup, even when the id finds nothing; 0 means
        // look up by name only.
        if (bundleId >= 1)
        {
            data = _depInfoReader?.GetAssetBundleDataByBundleId(bundleId, null);
        }
        if (data is null)
        {
            return new MissAssetBundleLoader
            {
                bundleName = string.IsNullOrEmpty(abFileName) ? bundleId.ToString(CultureInfo.InvariantCulture) : abFileName,
                bundleManager = this,
            };
        }
        var name = data.name;
        if (name is null)
        {
            LogHelper.Error("bundleName is null:" + abFileName);
            name = string.Empty;
        }
        if (_loaderCache.TryGetValue(name, out var cached))
        {
            // Complete without a record means the load failed; dropping that loader lets the next
            // request try again, while one in flight is shared.
            if (!(cached.isComplete && cached.bundleInfo is null))
            {
                return cached;
            }
            _loaderCache.Remove(name);
        }
        var loader = CreateLoader();
        loader.bundleManager = this;
        loader.bundleData = data;
        loader.bundleName = name;
        _loaderCache[name] = loader;
        return loader;
    }

    /// <summary>A loader whose dependencies are done joins the request queue.</summary>
    public void Enqueue(AssetBundleLoader loader)
    {
        if (_requestRemain < 0)
        {
            _requestRemain = 0;
        }
        // Only queues: a loader that gets here from its Start can still be read in the same frame,
        // because Loop runs CheckQueue after CheckNewLoaders.
        _requestQueue.Add(loader);
    }

    public void LoadError(AssetBundleLoader loader)
    {
        LogHelper.Warning("Cant load AB : " + loader.bundleName);
        LoadComplete(loader);
    }

    public void LoadComplete(AssetBundleLoader loader)
    {
        // isLoading marks a held slot; clearing it keeps a second call for the same loader from
        // giving the slot back twice.
        if (loader.isLoading)
        {
            _requestRemain++;
            loader.isLoading = false;
        }
        _currentLoadQueue.Remove(loader);
        if (onProgress is not null)
        {
            _progress.loader = loader;
            // With 5 loaders started and 3 still running this gives 2. When CheckNewLoaders adds
            // more, the total is taken afresh from those running, so the value can fall.
            _progress.complete = _progress.total - _currentLoadQueue.Count;
            try
            {
                onProgress(_progress);
            }
            catch (Exception e)
            {
                // A listener's exception must not skip the check below, or the batch could stay
                // open and block the sweep.
                LogHelper.Exception(e);
            }
        }
        // The parked set is checked too: a Load made by a handler or by onProgress keeps the batch
        // open for its own loader.
        if (_currentLoadQueue.Count == 0 && _nonCompleteLoaderSet.Count == 0 && _isCurrentLoading)
        {
            _isCurrentLoading = false;
            foreach (var done in _thisTimeLoaderSet)
            {
                done.bundleInfo?.ResetLifeTime();
            }
            _thisTimeLoaderSet.Clear();
        }
    }

    public AssetBundleInfo CreateBundleInfo(AssetBundleLoader loader, AssetBundleInfo? abi, IAssetBundle? assetBundle)
    {
        abi ??= new AssetBundleInfo();
        abi.bundle = assetBundle;
        // A fixed culture keeps the key independent of the device's language: under a Turkish one
        // "UI" would become "uı" and differ from names spelt in code.
        abi.bundleName = loader.bundleName.ToLower(sNameCulture);
        abi.data = loader.bundleData;
        _loadedAssetBundle[abi.bundleName] = abi;
        return abi;
    }

    public AssetBundleInfo? GetBundleInfo(string key) => _loadedAssetBundle.GetValueOrDefault(key);

    public AssetBundleData? GetAssetBundleDataByPath(string assetPath) =>
        _depInfoReader?.GetAssetBundleData(assetPath) ?? _depInfoReader?.GetAssetBundleData(ResLoaderMgr.GetConvertAddressName(assetPath));

    public AssetBundleInfo? GetAssetBundleInfo(string assetPath)
    {
        var name = GetAssetBundleDataByPath(assetPath)?.name;
        return name is null ? null : GetBundleInfo(name.ToLower(sNameCulture));
    }

    public int GetAssetBundleRefCount(string assetPath)
    {
        var info = GetAssetBundleInfo(assetPath);
        if (info is null)
        {
            LogHelper.Warning("=======can't get bundle info ：" + assetPath);
            return 0;
        }
        return info.GetRefCount();
    }

    /// <summary>Releases one reference of the path's loaded bundle; the new count, or 0.</summary>
    public int Release(string assetPath)
    {
        var data = GetAssetBundleDataByPath(assetPath);
        if (data?.name is not { } name)
        {
            LogHelper.Warning("=======can't get bundle data ：" + assetPath);
            return 0;
        }
        var info = GetBundleInfo(name.ToLower(sNameCulture));
        if (info is null)
        {
            return 0;
        }
        info.Release();
        return info.GetRefCount();
    }

    public void RemoveBundle(string key)
    {
        if (_loadedAssetBundle.TryGetValue(key, out var info))
        {
            RemoveBundleInfo(info);
        }
    }

    public void RemoveBundleInfo(AssetBundleInfo abi)
    {
        // CreateBundleInfo may have put a newer record under this name, so only the very record
        // given is taken out; it is disposed either way.
        if (_loadedAssetBundle.TryGetValue(abi.bundleName, out var held) && held == abi)
        {
            _loadedAssetBundle.Remove(abi.bundleName);
        }
        abi.Dispose(true);
    }

    public int GetLoadedAssetBundleCount() => _loadedAssetBundle.Count;

    public void InsertServerLoadSet(string path)
    {
        mServerLoadFailed.Remove(path);
        curLoadByServerFile.Add(path);
    }

    public bool IsInServerLoadSet(string path) => curLoadByServerFile.Contains(path);

    public void RemovePathInServerLoadSet(string path) => curLoadByServerFile.Remove(path);

    public bool HasAnyFileInServerLoad() => curLoadByServerFile.Count > 0;

    /// <summary>The downloader gave up on the file: the loader waiting for it fails instead of waiting for ever.</summary>
    public void ServerLoadFailed(string path)
    {
        curLoadByServerFile.Remove(path);
        mServerLoadFailed.Add(path);
    }

    /// <summary>Whether the download of the file failed for good; the failure is taken by the one asking.</summary>
    public bool TakeServerLoadFailure(string path) => mServerLoadFailed.Remove(path);

    public void UpdateLoadBundleDic(int updateType)
    {
    }

    /// <summary>The dependency names listed for a bundle, each followed by its own, depth first.</summary>
    public void GetDepList(string bundleName, List<string> deps)
    {
        if (!dependDic.TryGetValue(bundleName, out var names))
        {
            return;
        }
        // A dependency shared by two bundles is listed each time: if A lists B and C and both list
        // D, the result is B, D, C, D. The table must hold no cycle, or the recursion would not
        // end.
        foreach (var name in names)
        {
            deps.Add(name);
            GetDepList(name, deps);
        }
    }

    protected override void Loop()
    {
        if (_isCurrentLoading)
        {
            CheckNewLoaders();
            CheckQueue();
        }
        // Runs with or without a batch, apart from the scheduled sweep. The frame's time is added
        // after the test, so the call comes one frame after 5 s is reached.
        if (countCheckTime >= CHECK_TIME)
        {
            countCheckTime = 0f;
            ResourceHelper.resLoader?.CheckAwaitDestoryAsset();
        }
        countCheckTime += Time.DeltaTime;
    }

    /// <summary>The manager's own per-frame work outside an engine frame (benchmarks).</summary>
    internal void LoopOnce() => Loop();

    private void CheckNewLoaders()
    {
        if (_nonCompleteLoaderSet.Count == 0)
        {
            return;
        }
        var loaders = Kelvarn.Core.ListPool<AssetBundleLoader>.Get();
        // Copied and cleared first because Start can lead to a Load, which adds to the set; such a
        // loader waits for the next frame.
        loaders.AddRange(_nonCompleteLoaderSet);
        _nonCompleteLoaderSet.Clear();
        // All join before any starts: if the first of two finished inside its Start with the
        // second not yet counted, both sets would be empty and the batch would close early.
        foreach (var loader in loaders)
        {
            _currentLoadQueue.Add(loader);
        }
        _progress = new AssetBundleLoadProgress { total = _currentLoadQueue.Count };
        foreach (var loader in loaders)
        {
            try
            {
                loader.Start();
            }
            catch (Exception e)
            {
                // A loader left half started would keep the batch open for good.
                LogHelper.Exception(e);
                if (!loader.isComplete)
                {
                    loader.Error();
                }
            }
        }
        Kelvarn.Core.ListPool<AssetBundleLoader>.Release(loaders);
    }

    private void CheckQueue()
    {
        if (_requestRemain <= 0 || _requestQueue.Count == 0)
        {
            return;
        }
        _requestQueue.Sort(sLoaderOrder);
        var taken = 0;
        // Loaders enqueued while LoadBundle runs land behind the sorted ones and may still be
        // taken in this pass. With coCount at 30 reads go on; at 31 the rest wait for a later
        // frame.
        while (_requestRemain >= 1 && taken < _requestQueue.Count && ResourceSeams.Downloader.coCount <= MAX_WEBREQUEST)
        {
            var loader = _requestQueue[taken++];
            // It may have ended while it queued; it is skipped before a slot is taken, since
            // nothing would give that slot back.
            if (loader.isComplete)
            {
                continue;
            }
            _requestRemain--;
            try
            {
                loader.LoadBundle();
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
                if (!loader.isComplete)
                {
                    loader.Error();
                }
            }
        }
        _requestQueue.RemoveRange(0, taken);
    }

    public void CheckUnusedBundle() => UnloadUnusedBundle(false);

    /// <summary>Unloads records nothing holds, up to the unload limit, in passes so freed dependencies follow.</summary>
    public void UnloadUnusedBundle(bool force)
    {
        if (!force && _isCurrentLoading)
        {
            return;
        }
        var keys = Kelvarn.Core.ListPool<string>.Get();
        keys.AddRange(_loadedAssetBundle.Keys);
        var unloaded = 0;
        while (keys.Count > 0)
        {
            var thisPass = 0;
            for (var i = 0; i < keys.Count;)
            {
                // The limit spans all passes of one call: 250 unused records take three sweeps, of
                // 100, 100 and 50. Loading is tested for each key, so unloading stops as soon as a
                // batch opens.
                if (unloaded >= MAX_UNLOAD || _isCurrentLoading)
                {
                    break;
                }
                if (_loadedAssetBundle.TryGetValue(keys[i], out var info) && !info.isReleased && info.isUnused)
                {
                    RemoveBundleInfo(info);
                    keys.RemoveAt(i);
                    unloaded++;
                    thisPass++;
                }
                else
                {
                    i++;
                }
            }
            // Another pass is worth it only if this one removed something: when B is kept because
            // A holds it, and A comes later in the list, B can go in the second pass.
            if (thisPass == 0 || unloaded >= MAX_UNLOAD || _isCurrentLoading)
            {
                break;
            }
        }
        Kelvarn.Core.ListPool<string>.Release(keys);
    }

    /// <summary>
    /// Relogin clean-up: loads in flight are dropped with their slots, the batch ends, and every record and
    /// loader but the UI font's goes (records without destroying what was taken from them).
    /// </summary>
    public override void DoClean()
    {
        StopAllRoutines();
        AbandonLoads();
        foreach (var info in TakeRecords(AssetBundleDataReader.fontName))
        {
            info.Dispose(false);
        }
        // The font's loader stays along with its record. One name serves both tables, so it has to
        // equal the manifest's spelling and the lower-case form alike.
        _loaderCache.TryGetValue(AssetBundleDataReader.fontName, out var font);
        _loaderCache.Clear();
        if (font is not null)
        {
            _loaderCache[AssetBundleDataReader.fontName] = font;
        }
    }

    /// <summary>Full clean-up: every record disposed with its objects, every loader dropped.</summary>
    public void RemoveAll()
    {
        StopAllRoutines();
        AbandonLoads();
        foreach (var info in TakeRecords(null))
        {
            info.Dispose(true);
        }
        _loaderCache.Clear();
    }

    private void AbandonLoads()
    {
        foreach (var loader in _currentLoadQueue)
        {
            loader.Abandon();
        }
        foreach (var loader in _nonCompleteLoaderSet)
        {
            loader.Abandon();
        }
        // Dependencies in flight are in neither set but may hold a slot.
        foreach (var loader in _loaderCache.Values)
        {
            if (loader.state == LoadState.State_Loading)
            {
                loader.Abandon();
            }
        }
        _currentLoadQueue.Clear();
        _nonCompleteLoaderSet.Clear();
        _requestQueue.Clear();
        _thisTimeLoaderSet.Clear();
        _isCurrentLoading = false;
        // All slots become free at one stroke, so an abandoned loader must not give its slot back
        // afterwards, or the count would pass MAX_REQUEST.
        _requestRemain = MAX_REQUEST;
    }

    private List<AssetBundleInfo> TakeRecords(string? keep)
    {
        var taken = new List<AssetBundleInfo>();
        foreach (var pair in _loadedAssetBundle)
        {
            if (pair.Key != keep)
            {
                taken.Add(pair.Value);
            }
        }
        // They leave the table before the caller disposes them, so a lookup made during Dispose
        // finds none of these records.
        foreach (var info in taken)
        {
            _loadedAssetBundle.Remove(info.bundleName);
        }
        return taken;
    }
}
